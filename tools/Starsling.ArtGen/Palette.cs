/*
 * Holds the shared opaque colours, built once through Gfx.C, which the drawing code imports
 * statically and thins with A or tints with Shade, so a change here recolours each motif that uses
 * the entry.
 */
using SkiaSharp;
using static Starsling.ArtGen.Gfx;

namespace Starsling.ArtGen;

/// <summary>The game's palette: night indigo and violet, neon accents, warm gold for rewards.</summary>
public static class Palette
{
    public static readonly SKColor Night = C(0x0B0B2A);
    public static readonly SKColor Indigo = C(0x1A1450);
    public static readonly SKColor Violet = C(0x3A2390);
    public static readonly SKColor Lilac = C(0xA98BFF);
    public static readonly SKColor Cyan = C(0x4FF2FF);
    public static readonly SKColor Pink = C(0xFF5FD2);
    public static readonly SKColor Gold = C(0xFFCF4A);
    public static readonly SKColor GoldDark = C(0xC7781A);
    public static readonly SKColor Orange = C(0xFF8A3D);
    public static readonly SKColor Red = C(0xFF3B4E);
    public static readonly SKColor Green = C(0x4BE38A);
    public static readonly SKColor Blue = C(0x3FA2FF);
    public static readonly SKColor Ice = C(0x9FEBFF);
    public static readonly SKColor Rock = C(0x6F7FA3);
    public static readonly SKColor RockDark = C(0x3B4463);
    public static readonly SKColor Steel = C(0xB7C3D3);
    /// <summary>
    /// Also serves at reduced alpha as the soft shadow behind glyphs and behind hulls without an
    /// aura.
    /// </summary>
    public static readonly SKColor Outline = C(0x140D33);
}
