/*
 * Holds the shared colours that the drawing classes read, so a change here shows up in several
 * images at once. Callers derive translucent variants with WithAlpha at the point of use. Light
 * and dark partners usually serve as the two ends of a gradient.
 */
using PoemHost.ArtGen.Raster;

namespace PoemHost.ArtGen.Art;

/// <summary>The app's colours: rice paper and soft ink by day, deep blue and moonlight by night, with gentle accents.</summary>
public static class Palette
{
    public static readonly Rgba Paper = Rgba.Hex(0xF6EFDF);
    public static readonly Rgba PaperShade = Rgba.Hex(0xE9DCC2);
    public static readonly Rgba Ink = Rgba.Hex(0x33404C);
    public static readonly Rgba InkSoft = Rgba.Hex(0x7D8A93);
    public static readonly Rgba Mist = Rgba.Hex(0xF3F1EA);

    public static readonly Rgba NightTop = Rgba.Hex(0x17213F);
    public static readonly Rgba Night = Rgba.Hex(0x2B3F6B);
    public static readonly Rgba NightHorizon = Rgba.Hex(0x6A7FAE);
    /// <summary>
    /// Moon is the centre colour and MoonGlow the rim and halo; Moon also colours the stars.
    /// </summary>
    public static readonly Rgba Moon = Rgba.Hex(0xFFF7DA);
    public static readonly Rgba MoonGlow = Rgba.Hex(0xFFE7A3);
    public static readonly Rgba Frost = Rgba.Hex(0xDDEBFA);

    public static readonly Rgba Jade = Rgba.Hex(0x5FB38F);
    public static readonly Rgba JadeLight = Rgba.Hex(0x8AD3B1);
    public static readonly Rgba JadeDark = Rgba.Hex(0x3E8C6C);
    public static readonly Rgba Coral = Rgba.Hex(0xEF7D6B);
    public static readonly Rgba CoralDark = Rgba.Hex(0xC95A4B);
    public static readonly Rgba Gold = Rgba.Hex(0xFFC94D);
    public static readonly Rgba GoldDark = Rgba.Hex(0xE59A2A);
    public static readonly Rgba Sky = Rgba.Hex(0xA9D8F2);
    public static readonly Rgba Wood = Rgba.Hex(0xB9784A);
    public static readonly Rgba WoodDark = Rgba.Hex(0x8A5433);
    public static readonly Rgba Cream = Rgba.Hex(0xFFF9EC);
    public static readonly Rgba Trim = Rgba.Hex(0xE4C48E);
    /// <summary>
    /// Carries its own alpha of 0.22, and callers pass it straight to a feathered fill, so changing
    /// it alters the drop shadows of icons, buttons and panels together.
    /// </summary>
    public static readonly Rgba Shadow = Rgba.Hex(0x2A2118, 0.22f);
    public static readonly Rgba White = Rgba.Hex(0xFFFFFF);
}
