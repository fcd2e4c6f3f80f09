using PoemHost.ArtGen.Audio;

namespace PoemHost.ArtGen.Catalog;

/// <summary>A synthesised sound: where it goes, what it sounds like (for the README), and how to render it.</summary>
public sealed record SoundAsset(string File, string Sounds, Func<SampleBuffer> Render);
