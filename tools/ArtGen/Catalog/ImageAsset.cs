using PoemHost.ArtGen.Raster;

namespace PoemHost.ArtGen.Catalog;

/// <summary>A generated picture: where it goes, what it shows (for the README), and how to draw it.</summary>
public sealed record ImageAsset(string File, string Shows, Func<Canvas> Draw);
