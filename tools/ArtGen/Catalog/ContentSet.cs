namespace PoemHost.ArtGen.Catalog;

/// <summary>
/// A folder of generated files with a README describing them. <see cref="Root"/> and the files'
/// paths are relative to the repository; <see cref="Readme"/> is relative to <see cref="Root"/>.
/// </summary>
public sealed record ContentSet(string Root, string Readme, string Title, string Intro,
    IReadOnlyList<ImageAsset> Images, IReadOnlyList<SoundAsset> Sounds);
