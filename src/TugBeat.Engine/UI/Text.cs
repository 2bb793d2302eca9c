namespace TugBeat.Engine;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text widget laid out inside the object's rectangle.</summary>
public sealed class Text : Component, IRectComponent
{
    public string text = "";
    public float fontSize = 48;
    public Color color = Color.White;
    public TextAlign alignment = TextAlign.Center;

    /// <summary>Vertical placement inside the rectangle: 0 bottom, 0.5 middle, 1 top.</summary>
    public float verticalAlign = 0.5f;

    /// <summary>Draws the neon display font when true, the plain interface font otherwise.</summary>
    public bool display = true;

    /// <summary>Soft outline so text stays readable over busy art.</summary>
    public bool outline = true;
}
