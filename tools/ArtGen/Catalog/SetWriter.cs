/*
 * Draws or renders each asset of a set in list order, encodes it, saves it under the set's root
 * and adds a README table row taken from the result. Sizes, durations and byte counts are
 * therefore measured from the output, not typed in the catalog. The README is saved last, once
 * every row is known, so an asset that throws leaves the previous README in place.
 */
using System.Globalization;
using System.Text;
using PoemHost.ArtGen.Audio;

namespace PoemHost.ArtGen.Catalog;

/// <summary>Renders a content set into the repository and writes its README from the same list, so the two never disagree.</summary>
public static class SetWriter
{
    public static void Write(ContentSet set, string repoRoot, TextWriter log)
    {
        string root = Path.Combine(repoRoot, set.Root);
        // Links must be relative to the README's own folder, which can lie below the set's root:
        // from art/README.md, audio/click.wav is linked as ../audio/click.wav.
        string readmeDir = Path.GetDirectoryName(Path.Combine(root, set.Readme))!;
        var readme = new StringBuilder();
        readme.Append("# ").AppendLine(set.Title).AppendLine().AppendLine(set.Intro).AppendLine();
        readme.AppendLine("Regenerate everything (same bytes every run) with `dotnet run --project tools/ArtGen`.").AppendLine();

        if (set.Images.Count > 0)
        {
            readme.AppendLine("| Image | Pixels | Bytes | Shows |").AppendLine("|---|---|---|---|");
            foreach (var image in set.Images)
            {
                var canvas = image.Draw();
                byte[] png = canvas.EncodePng();
                string path = Save(root, image.File, png, log);
                // The invariant culture keeps the separators in the numbers the same on every
                // machine, so the README does not change with the locale.
                readme.Append(CultureInfo.InvariantCulture, $"| {Link(readmeDir, path)} | {canvas.Width} × {canvas.Height} | {png.Length:N0} | {image.Shows} |").AppendLine();
            }
            readme.AppendLine();
        }

        // An empty list gets no heading or table at all.
        if (set.Sounds.Count > 0)
        {
            readme.AppendLine("| Sound | Format | Seconds | Bytes | Sounds like |").AppendLine("|---|---|---|---|---|");
            foreach (var sound in set.Sounds)
            {
                SampleBuffer buffer = sound.Render();
                byte[] wav = WavWriter.Encode(buffer);
                string path = Save(root, sound.File, wav, log);
                readme.Append(CultureInfo.InvariantCulture,
                    $"| {Link(readmeDir, path)} | {buffer.SampleRate} Hz mono 16-bit | {buffer.Seconds:0.00} | {wav.Length:N0} | {sound.Sounds} |").AppendLine();
            }
            readme.AppendLine();
        }

        Save(root, set.Readme, Encoding.UTF8.GetBytes(readme.ToString().TrimEnd() + "\n"), log);
    }

    private static string Save(string root, string file, byte[] bytes, TextWriter log)
    {
        string path = Path.Combine(root, file);
        // Creates missing parent folders first, since WriteAllBytes does not; an existing file is
        // then overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        log.WriteLine($"wrote {Path.GetRelativePath(Directory.GetCurrentDirectory(), path)} ({bytes.Length:N0} bytes)");
        return path;
    }

    private static string Link(string readmeDir, string path)
    {
        // Windows returns backslashes here, while Markdown links need forward slashes.
        string relative = Path.GetRelativePath(readmeDir, path).Replace('\\', '/');
        return $"[{relative}]({relative})";
    }
}
