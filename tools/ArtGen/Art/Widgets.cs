using PoemHost.ArtGen.Raster;
using PoemHost.ArtGen.Raster.Paints;
using PoemHost.ArtGen.Raster.Shapes;

namespace PoemHost.ArtGen.Art;

/// <summary>
/// 9-slice friendly UI pieces: every corner detail lies within <see cref="ButtonBorder"/> /
/// <see cref="PanelBorder"/> / <see cref="BarBorder"/> pixels of the edge, the same on all four sides,
/// and the middle bands are uniform so they stretch cleanly.
/// </summary>
public static class Widgets
{
    public const int ButtonSize = 96, ButtonBorder = 36;
    public const int PanelSize = 160, PanelBorder = 60;
    public const int BarWidth = 64, BarHeight = 44, BarBorder = 18;

    /// <summary>A candy-like rounded button with a darker lip below; pressed, it sinks onto the lip.</summary>
    public static Canvas Button(Rgba light, Rgba face, Rgba lip, bool pressed)
    {
        var c = new Canvas(ButtonSize, ButtonSize);
        const float inset = 4, radius = 28, lipHeight = 7;
        float top = pressed ? inset + lipHeight - 2 : inset;
        float bottom = ButtonSize - inset - (pressed ? 0 : lipHeight);
        c.Fill(new RoundedRect(new Bounds(inset - 1, inset + 2, ButtonSize - inset + 1, ButtonSize - inset + 3), radius + 1), Palette.Shadow, feather: 4);
        if (!pressed) c.Fill(new RoundedRect(new Bounds(inset, inset + lipHeight, ButtonSize - inset, ButtonSize - inset), radius), lip);
        var body = new RoundedRect(new Bounds(inset, top, ButtonSize - inset, bottom), radius);
        var shade = pressed ? Rgba.Lerp(face, lip, 0.35f) : face;
        c.Fill(body, LinearGradient.Vertical(top, bottom, GradientStops.Between(pressed ? face : light, shade)));
        // A soft gloss along the top edge; it stays inside the border so the middle band is flat.
        c.Fill(new RoundedRect(new Bounds(inset + 10, top + 5, ButtonSize - inset - 10, top + 24), 10),
            Palette.White.WithAlpha(pressed ? 0.12f : 0.28f), feather: 4);
        return c;
    }

    /// <summary>A cream card with a soft shadow and a thin trim line: dialogs and panels.</summary>
    public static Canvas Panel(Rgba top, Rgba bottom, Rgba trim)
    {
        var c = new Canvas(PanelSize, PanelSize);
        const float inset = 10, radius = 36;
        c.Fill(new RoundedRect(new Bounds(inset - 2, inset + 2, PanelSize - inset + 2, PanelSize - inset + 6), radius + 2), Palette.Shadow, feather: 10);
        var body = new RoundedRect(new Bounds(inset, inset, PanelSize - inset, PanelSize - inset), radius);
        c.Fill(body, new ShapeDepthGradient(body, 30, GradientStops.Between(bottom, top)));
        c.Stroke(new RoundedRect(new Bounds(inset + 9, inset + 9, PanelSize - inset - 9, PanelSize - inset - 9), radius - 9), 2.5f, trim);
        return c;
    }

    /// <summary>The empty trough of a progress bar.</summary>
    public static Canvas BarFrame()
    {
        var c = new Canvas(BarWidth, BarHeight);
        var trough = new RoundedRect(new Bounds(1.5f, 1.5f, BarWidth - 1.5f, BarHeight - 1.5f), BarBorder - 1.5f);
        c.Fill(trough, Palette.NightTop.WithAlpha(0.55f));
        c.Stroke(trough, 2, Palette.Moon.WithAlpha(0.75f));
        return c;
    }

    /// <summary>The bar's fill, drawn in the same box as the frame so the two line up at any width.</summary>
    public static Canvas BarFill()
    {
        var c = new Canvas(BarWidth, BarHeight);
        const float inset = 5;
        var fill = new RoundedRect(new Bounds(inset, inset, BarWidth - inset, BarHeight - inset), BarBorder - inset);
        c.Fill(fill, LinearGradient.Vertical(inset, BarHeight - inset, GradientStops.Between(Palette.Moon, Palette.Gold)));
        c.Fill(new RoundedRect(new Bounds(inset + 6, inset + 2, BarWidth - inset - 6, inset + 7), 3), Palette.White.WithAlpha(0.45f), feather: 2);
        return c;
    }
}
