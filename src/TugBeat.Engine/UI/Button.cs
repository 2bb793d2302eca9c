namespace TugBeat.Engine;

/// <summary>
/// A clickable control over the object's rectangle. A click (pointer down and up on it, or a test's click)
/// runs <see cref="onClick"/> and then <see cref="Clicked"/>, only while it is interactable and active.
/// </summary>
public sealed class Button : Component, IRectComponent
{
    public bool interactable = true;

    public List<Binding> onClick = [];

    public Color normalColor = Color.White;
    public Color hoverColor = new(1f, 1f, 0.85f, 1f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f, 1f);
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 0.6f);

    /// <summary>Listeners added in code.</summary>
    public event Action? Clicked;

    public bool IsPressed { get; internal set; }

    public bool IsHovered { get; internal set; }

    /// <summary>The tint the backend multiplies into the button's image this frame.</summary>
    public Color CurrentTint => !interactable ? disabledColor : IsPressed ? pressedColor : IsHovered ? hoverColor : normalColor;

    /// <summary>Runs the click as the pointer would; returns false when the button is hidden or not interactable.</summary>
    public bool Click()
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        foreach (var b in onClick.ToArray())
        {
            World.RunGuarded(b.Invoke, this, $"click binding {b.component}.{b.method}");
        }

        Clicked?.Invoke();
        return true;
    }
}
