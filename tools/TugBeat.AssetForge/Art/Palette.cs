/*
 * Fixes the shared colours and the direction order for the art classes. Names and colours of
 * directions are parallel arrays read with the same index.
 */
using SkiaSharp;

namespace TugBeat.AssetForge.Art;

public static class Palette
{
    /// <summary>Direction order used everywhere: down 0, left 1, right 2, up 3.</summary>
    public static readonly string[] Directions = ["Down", "Left", "Right", "Up"];

    public static readonly SKColor Pink = new(0xFF, 0x3C, 0xA6);
    public static readonly SKColor Cyan = new(0x22, 0xE4, 0xF2);
    public static readonly SKColor Green = new(0x52, 0xFF, 0x6E);
    public static readonly SKColor Gold = new(0xFF, 0xD2, 0x3A);
    public static readonly SKColor Violet = new(0xA8, 0x5C, 0xFF);
    public static readonly SKColor Red = new(0xFF, 0x35, 0x5E);
    public static readonly SKColor Orange = new(0xFF, 0x8A, 0x2A);
    public static readonly SKColor Blue = new(0x3A, 0x8C, 0xFF);
    public static readonly SKColor Night = new(0x0C, 0x06, 0x1E);

    /// <summary>
    /// Down, left, right and up, in the order of Directions. Static fields initialise from top to
    /// bottom, so this array and the two side colours must stay below the colours they copy.
    /// </summary>
    public static readonly SKColor[] DirectionColors = [Pink, Cyan, Green, Gold];

    /// <summary>The player's side of the tug-of-war bar, and the opponent's.</summary>
    public static readonly SKColor Player = Cyan;
    public static readonly SKColor Opponent = Red;
}
