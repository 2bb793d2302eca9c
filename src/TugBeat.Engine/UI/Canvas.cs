namespace TugBeat.Engine;

/// <summary>
/// The root of a user-interface tree: its rectangle is the 1920 x 1080 reference canvas, scaled to the
/// window and letterboxed by the backend. Canvases draw above the stage, lower <see cref="sortOrder"/> first.
/// </summary>
public sealed class Canvas : Component, IRectComponent
{
    public int sortOrder;

    protected internal override void OnCreate()
    {
        SceneObject.IsRect = true;
        SceneObject.FixedRectSize = World.CanvasSize;
    }
}
