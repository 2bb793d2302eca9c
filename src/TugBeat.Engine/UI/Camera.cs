namespace TugBeat.Engine;

/// <summary>An orthographic camera onto the stage; the first active one tagged main is what the window shows.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 5.4f;

    public bool isMain = true;

    public Color background = new(0.02f, 0.01f, 0.06f, 1f);

    /// <summary>The first active main camera in the loaded scenes.</summary>
    public static Camera? Main => World.Current?.Scenes.FindFirstActive<Camera>();
}
