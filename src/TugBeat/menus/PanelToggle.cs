using TugBeat.Engine;

namespace TugBeat.Menus;

/// <summary>Lets a template's controls show and hide one of its panels (the credits) without code of their own.</summary>
public sealed class PanelToggle : Component
{
    /// <summary>The panel the controls show and hide.</summary>
    public SceneObject? panel;

    public void OnShowPanel() => panel?.SetActive(true);

    public void OnHidePanel() => panel?.SetActive(false);
}
