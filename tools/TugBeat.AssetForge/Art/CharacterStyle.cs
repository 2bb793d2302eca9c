/*
 * Holds the data that sets the characters apart: one immutable record per character, with six
 * numbered skins and a separate default. Each entry combines shared neon colours from the palette
 * with its own skin, hair and clothing tones. Skins are found by array position, so position,
 * folder name and emblem number have to agree, and portrait sizes sit in a parallel array of the
 * same length.
 */
using SkiaSharp;

namespace TugBeat.AssetForge.Art;

/// <summary>
/// Seven styles for seven characters: skins 0 to 5 take Spiky to Mohawk in this order and the
/// default takes Beanie, so no two share a silhouette.
/// </summary>
public enum Hair { Spiky, Pompadour, Ponytail, Afro, Buzz, Mohawk, Beanie }

/// <summary>What tells one singer from another: colours, hair, build and frame size.</summary>
public sealed record CharacterStyle(
    string Folder,
    SKColor Neon,
    SKColor Accent,
    SKColor Skin,
    SKColor HairColor,
    SKColor Jacket,
    SKColor Pants,
    Hair Hair,
    bool Shades,
    bool Headphones,
    int Width,
    int Height,
    float Shoulders,
    int Emblem)
{
    /// <summary>Skins 0..5 in skin order (0 is the player's own character), then the default opponent.</summary>
    public static readonly CharacterStyle[] Skins =
    [
        new("Skin0", Palette.Cyan, Palette.Gold, new(0xF1, 0xC2, 0x8D), new(0x2A, 0x9D, 0xFF), new(0x12, 0x2A, 0x5C), new(0x1A, 0x1A, 0x3A), Hair.Spiky, false, false, 400, 500, 1.0f, 0),
        new("Skin1", Palette.Pink, Palette.Cyan, new(0xC6, 0x86, 0x42), new(0x2B, 0x14, 0x10), new(0x5A, 0x10, 0x3C), new(0x20, 0x10, 0x26), Hair.Pompadour, true, false, 420, 520, 1.08f, 1),
        new("Skin2", Palette.Violet, Palette.Pink, new(0xFF, 0xDB, 0xB4), new(0xFF, 0x6F, 0xC8), new(0x32, 0x16, 0x5C), new(0x1E, 0x12, 0x30), Hair.Ponytail, false, false, 380, 500, 0.9f, 2),
        new("Skin3", Palette.Orange, Palette.Green, new(0x8D, 0x55, 0x24), new(0x1A, 0x10, 0x0A), new(0x5C, 0x2A, 0x08), new(0x22, 0x18, 0x10), Hair.Afro, false, true, 440, 540, 1.18f, 3),
        new("Skin4", Palette.Green, Palette.Violet, new(0xE0, 0xAC, 0x69), new(0x30, 0x22, 0x14), new(0x0E, 0x3A, 0x22), new(0x10, 0x1E, 0x16), Hair.Buzz, false, true, 380, 480, 0.95f, 4),
        new("Skin5", Palette.Red, Palette.Gold, new(0xF5, 0xD0, 0xA8), new(0xFF, 0x3A, 0x4A), new(0x3A, 0x08, 0x12), new(0x16, 0x0A, 0x10), Hair.Mohawk, true, false, 400, 520, 1.02f, 5),
    ];

    /// <summary>
    /// Kept out of Skins so that array's indexes stay 0..5; its emblem, 6, follows on from the last
    /// skin's 5.
    /// </summary>
    public static readonly CharacterStyle Default =
        new("Default", Palette.Gold, Palette.Pink, new(0xD9, 0xA0, 0x6A), new(0x22, 0x22, 0x2A), new(0x3A, 0x30, 0x08), new(0x1A, 0x18, 0x10), Hair.Beanie, true, false, 400, 500, 1.0f, 6);

    /// <summary>Portrait sizes differ per skin on purpose: the dialogs scale them by width or height.</summary>
    public static readonly (int W, int H)[] PortraitSizes = [(410, 560), (300, 470), (205, 430), (350, 640), (260, 500), (380, 860)];
}
