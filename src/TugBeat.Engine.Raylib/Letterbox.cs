using System.Numerics;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// Where the 1920 x 1080 canvas lands in the window: uniformly scaled, centred, black bars on the long side.
/// Canvas units have their origin at the centre with Y up; window pixels start top-left with Y down.
/// </summary>
internal readonly struct Letterbox
{
    internal Letterbox(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = Math.Min(WindowWidth / World.CanvasSize.X, WindowHeight / World.CanvasSize.Y);
        Width = World.CanvasSize.X * Scale;
        Height = World.CanvasSize.Y * Scale;
        Left = (WindowWidth - Width) / 2;
        Top = (WindowHeight - Height) / 2;
    }

    internal int WindowWidth { get; }

    internal int WindowHeight { get; }

    /// <summary>Window pixels per canvas unit.</summary>
    internal float Scale { get; }

    internal float Left { get; }

    internal float Top { get; }

    internal float Width { get; }

    internal float Height { get; }

    internal float CenterX => WindowWidth / 2f;

    internal float CenterY => WindowHeight / 2f;

    internal float ScreenX(float canvasX) => CenterX + (canvasX * Scale);

    internal float ScreenY(float canvasY) => CenterY - (canvasY * Scale);

    internal Vector2 ToCanvas(Vector2 screen) => new((screen.X - CenterX) / Scale, (CenterY - screen.Y) / Scale);
}
