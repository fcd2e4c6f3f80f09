/*
 * Builds the served tree in one run: Build compares a fingerprint of the sources with the stored
 * stamp and, if they differ or a rebuild is forced, collects each manifest group into a file
 * table, zips it and names the bundle by its hash. CollectGroup fills the asset, label and address
 * collections that the groups share, so an address must be unique across the whole manifest. The
 * catalog, label tables and package bundles follow, and the stamp is written last. Source paths
 * are sorted ordinally, so the order in which the file system lists them does not reach the
 * output.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using PoemHost.Engine.Assets;
using PoemHost.Engine.Prefs;

namespace PoemHost.ContentBuild;

/// <summary>What to build from where, and the cipher for scripts.</summary>
public sealed record ContentBuildOptions
{
    /// <summary>Content sources with their "content.json".</summary>
    public required string SourceFolder { get; init; }

    /// <summary>The served tree.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The content cipher for groups that are encrypted.</summary>
    public required Func<byte[], byte[]> Encrypt { get; init; }

    /// <summary>Rebuild even when the tree is newer than its sources.</summary>
    public bool Force { get; init; }
}

/// <summary>The outcome of a build: the catalog and how much work it took.</summary>
public sealed record ContentBuildResult(bool WasUpToDate, ContentCatalog Catalog, int BundlesWritten);

/// <summary>
/// Turns a content folder into the tree the content server serves:
/// "DEV-APP-RESOURCE/catalog.json" (+ ".hash") and "DEV-APP-RESOURCE/bundles/*", the label table
/// "APP-RESOURCE/{app version}/{platform}/{channel}/labels.json", and the app package's legacy
/// bundles under "package/res/". The same sources give the same bytes; a tree whose stamp matches
/// its sources is left alone.
/// </summary>
public static class ContentBuilder
{
    public const string ManifestFile = "content.json";
    public const string ContentRoot = "DEV-APP-RESOURCE";
    public const string LabelsRoot = "APP-RESOURCE";
    public const string PackageRoot = "package/res";
    private const string StampFile = ".build-stamp";

    /// <summary>The platform segment of the label path for a channel ("9" is the iOS channel).</summary>
    public static string PlatformOf(string channel) => channel == "9" ? "iOS" : "Android";

    /// <summary>
    /// For version "1.0" and channel "9" this gives APP-RESOURCE/1.0/iOS/9/labels.json under the
    /// output folder.
    /// </summary>
    public static string LabelsPath(string outputFolder, string appVersion, string channel) =>
        Path.Combine(outputFolder, LabelsRoot, appVersion, PlatformOf(channel), channel, "labels.json");

    /// <summary>True when the output's stamp matches the sources (and cipher) as they are now.</summary>
    public static bool IsUpToDate(ContentBuildOptions options)
    {
        // The existence checks come first: reading a missing stamp would throw, and the
        // fingerprint has to list the whole source tree.
        var stamp = Path.Combine(options.OutputFolder, StampFile);
        return File.Exists(stamp) && File.Exists(Path.Combine(options.OutputFolder, ContentRoot, "catalog.hash"))
               && File.ReadAllText(stamp) == Fingerprint(options);
    }

    public static ContentBuildResult Build(ContentBuildOptions options, Action<string>? log = null)
    {
        log ??= _ => { };
        var catalogPath = Path.Combine(options.OutputFolder, ContentRoot, "catalog.json");
        // An up-to-date tree still yields a full result, because its catalog is read back from
        // disk; the bundle count is then zero.
        if (!options.Force && IsUpToDate(options))
        {
            log($"Content is up to date: {options.OutputFolder}");
            return new ContentBuildResult(true, ContentCatalog.FromJson(File.ReadAllBytes(catalogPath)), 0);
        }

        var manifestPath = Path.Combine(options.SourceFolder, ManifestFile);
        var manifest = ContentManifest.Load(manifestPath);
        var bundlesDir = Path.Combine(options.OutputFolder, ContentRoot, "bundles");
        Directory.CreateDirectory(bundlesDir);

        var bundles = new List<BundleInfo>();
        var assets = new List<AssetEntry>();
        var labels = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        // Lives across the groups, so the same address in two groups fails the build.
        var addresses = new HashSet<string>(StringComparer.Ordinal);
        var written = 0;
        foreach (var group in manifest.Groups)
        {
            var files = CollectGroup(options, group, assets, labels, addresses);
            var bytes = BundleWriter.Write(files, compress: !group.Encrypt);
            var hash = BundleWriter.HashOf(bytes);
            // The hash in the name ties it to the content: a changed group gets a new file name,
            // while an unchanged one keeps the name it had.
            var name = $"{group.Name}_{hash[..12]}.bundle";
            var path = Path.Combine(bundlesDir, name);
            // The same name and length are taken to mean the same content, so the file is left
            // alone and not counted. The length check gets a truncated file written again.
            if (!File.Exists(path) || new FileInfo(path).Length != bytes.Length)
            {
                AtomicFile.WriteAllBytes(path, bytes);
                written++;
            }
            bundles.Add(new BundleInfo(name, bytes.Length, hash));
            // CollectGroup could record only the group name, since the bundle name depends on the
            // hash of the finished archive. The real name is put in here; ToList takes a snapshot
            // because the loop replaces items of the list it reads from.
            foreach (var a in assets.Where(a => a.Bundle == group.Name).ToList())
                assets[assets.IndexOf(a)] = a with { Bundle = name };
            log($"Bundle {name}: {files.Count} files, {bytes.Length} bytes");
        }
        // Runs only after the group loop has finished, because a bundle not yet listed would count
        // as stale and be deleted.
        foreach (var stale in Directory.GetFiles(bundlesDir).Where(f => bundles.All(b => b.Name != Path.GetFileName(f))))
            File.Delete(stale);

        // The version comes from the bundle hashes alone, sorted so that the order of groups in
        // the manifest does not change it. It keeps the first 16 hex digits.
        var version = BundleWriter.HashOf(Encoding.UTF8.GetBytes(string.Join("\n", bundles.Select(b => b.Hash).Order(StringComparer.Ordinal))))[..16];
        var catalog = new ContentCatalog(version, bundles, assets,
            labels.ToDictionary(p => p.Key, p => (IReadOnlyList<string>)p.Value.Order(StringComparer.Ordinal).ToList(), StringComparer.Ordinal));
        var catalogBytes = catalog.ToJsonBytes();
        AtomicFile.WriteAllBytes(catalogPath, catalogBytes);
        // Hashes the very bytes written to catalog.json, so the two files agree. On a first build
        // this file appears only after the catalog, and IsUpToDate relies on its presence.
        AtomicFile.WriteAllText(Path.Combine(options.OutputFolder, ContentRoot, "catalog.hash"), ContentCatalog.HashOf(catalogBytes));

        var labelTable = JsonSerializer.SerializeToUtf8Bytes(
            manifest.LabelTable.OrderBy(p => p.Key, StringComparer.Ordinal).ToDictionary(p => p.Key, p => p.Value),
            new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        foreach (var channel in manifest.Channels)
            AtomicFile.WriteAllBytes(LabelsPath(options.OutputFolder, manifest.AppVersion, channel), labelTable);

        if (manifest.PackageFolder is { } packageFolder) written += BuildPackage(options, packageFolder, log);

        // Must stay the last write: if an earlier step throws, no new stamp claims that the tree
        // is complete.
        AtomicFile.WriteAllText(Path.Combine(options.OutputFolder, StampFile), Fingerprint(options));
        log($"Catalog {version}: {assets.Count} assets in {bundles.Count} bundles, {written} bundles written");
        return new ContentBuildResult(false, catalog, written);
    }

    /// <summary>
    /// Returns the group's bundle content by path and, as a side effect, adds its entries to the
    /// shared assets, labels and addresses. A file that goes into the returned table without
    /// passing through Add is in the bundle but has no address in the catalog.
    /// </summary>
    private static Dictionary<string, byte[]> CollectGroup(ContentBuildOptions options, ContentGroup group,
        List<AssetEntry> assets, Dictionary<string, List<string>> labels, HashSet<string> addresses)
    {
        var root = SafeFolder(options.SourceFolder, group.Folder);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        void Add(string address, string kind, string path, byte[] bytes)
        {
            if (!addresses.Add(address))
                throw new InvalidDataException($"Address '{address}' of group '{group.Name}' is already used by another file.");
            files[path] = bytes;
            // Only templates are searched for references; other kinds carry null. The group name
            // stands in the bundle field until Build knows the final name.
            assets.Add(new AssetEntry(address, kind, group.Name, path, kind == AssetKinds.Template ? TemplateReferences(address, bytes) : null));
            foreach (var label in group.Labels)
            {
                if (!labels.TryGetValue(label, out var list)) labels[label] = list = new List<string>();
                list.Add(address);
            }
        }

        // Atlas folders are found before the loose files, because the loop over those must skip
        // whatever lies inside them.
        var atlasFolders = Directory.GetDirectories(root, "*" + AssetKinds.AtlasFolderSuffix, SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal).ToArray();
        foreach (var atlas in atlasFolders)
        {
            var rel = Relative(root, atlas);
            var pictures = Directory.GetFiles(atlas, "*.png").Order(StringComparer.Ordinal)
                .ToDictionary(f => Path.GetFileNameWithoutExtension(f), File.ReadAllBytes);
            // With the address pattern "{stem}", the folder "ui/icons.spriteatlas" gets the
            // address "ui/icons" and its page becomes "ui/icons.png".
            var address = AddressOf(group, rel);
            var (json, png) = AtlasPacker.Pack(address + ".png", pictures);
            // The page bypasses Add, so it gets no catalog entry or label; the description names
            // it as its texture.
            files[address + ".png"] = png;
            Add(address, AssetKinds.SpriteAtlas, address, json);
        }

        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // The trailing separator limits the match to files inside the folder, so a sibling
            // whose name merely begins the same way is still collected. Files other than PNGs in
            // an atlas folder are left out here too.
            if (atlasFolders.Any(a => file.StartsWith(a + Path.DirectorySeparatorChar, StringComparison.Ordinal))) continue;
            if (IsNotContent(file)) continue;
            var rel = Relative(root, file);
            var address = AddressOf(group, rel);
            var bytes = File.ReadAllBytes(file);
            if (group.Encrypt) bytes = options.Encrypt(bytes);
            // The kind is taken from the relative path, not the address, because a "{stem}"
            // address has lost its extension.
            Add(address, AssetKinds.Of(rel), address, bytes);
            if (group.Borders.TryGetValue(rel, out var border)) files[address + SpriteBorder.FileSuffix] = BorderFile(group, rel, border);
        }
        // Catches a border key with no file behind it, which the loop above would pass over
        // without notice.
        if (group.Borders.Keys.FirstOrDefault(k => !File.Exists(Path.Combine(root, k))) is { } missing)
            throw new InvalidDataException($"Group '{group.Name}' gives a border for '{missing}', which is not a file of its folder.");
        return files;
    }

    // Each top folder of the package folder becomes "{folder in lower case}.bundle" holding
    // "Assets/GameRes/{path}", as the legacy bundle loader expects.
    private static int BuildPackage(ContentBuildOptions options, string packageFolder, Action<string> log)
    {
        var root = SafeFolder(options.SourceFolder, packageFolder);
        var outDir = Path.Combine(options.OutputFolder, PackageRoot);
        Directory.CreateDirectory(outDir);
        var written = 0;
        // Only folders become bundles; files lying directly in the package root are not packed.
        foreach (var top in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            var atlases = Directory.GetDirectories(top, "*" + AssetKinds.AtlasFolderSuffix, SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
            // Paths are relative to the package root, not to the top folder, so "UI/login.png"
            // goes into "ui.bundle" as "Assets/GameRes/UI/login.png".
            var files = Directory.GetFiles(top, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                .Where(f => !IsNotContent(f) && !atlases.Any(a => f.StartsWith(a + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
                .ToDictionary(f => "Assets/GameRes/" + Relative(root, f), File.ReadAllBytes);
            foreach (var atlas in atlases)
            {
                // Unlike group atlases, these keep the folder suffix in their key, and the page
                // adds ".png" after it.
                var path = "Assets/GameRes/" + Relative(root, atlas);
                var pictures = Directory.GetFiles(atlas, "*.png").Order(StringComparer.Ordinal).ToDictionary(f => Path.GetFileNameWithoutExtension(f), File.ReadAllBytes);
                (files[path], files[path + ".png"]) = AtlasPacker.Pack(path + ".png", pictures);
            }
            var bytes = BundleWriter.Write(files, compress: true);
            var name = Path.GetFileName(top).ToLowerInvariant() + ".bundle";
            // The name carries no hash, so an existing file says nothing about its content; the
            // bundle is rewritten and counted on each build that gets this far.
            AtomicFile.WriteAllBytes(Path.Combine(outDir, name), bytes);
            written++;
            log($"Package bundle {name}: {files.Count} files");
        }
        return written;
    }

    // The keys a template names as {"asset": key}: their bundles must be there before it is instantiated.
    private static IReadOnlyList<string>? TemplateReferences(string address, byte[] json)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { throw new InvalidDataException($"Template '{address}' is not JSON: {e.Message}", e); }
        // Sorted and free of duplicates, so a key used twice is listed once and the catalog bytes
        // stay repeatable.
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        void Walk(JsonNode? node)
        {
            switch (node)
            {
                // Only an object whose single property is a string "asset" counts as a reference.
                // {"asset": "a", "x": 1} falls to the next case and is walked as ordinary data, so
                // "a" is not collected. This case must stay ahead of the general one, which would
                // match first.
                case JsonObject o when o.Count == 1 && o["asset"] is JsonValue v && v.TryGetValue<string>(out var key):
                    keys.Add(key);
                    break;
                case JsonObject o:
                    foreach (var (_, child) in o) Walk(child);
                    break;
                case JsonArray a:
                    foreach (var child in a) Walk(child);
                    break;
            }
        }
        Walk(root);
        return keys.Count == 0 ? null : keys.ToList();
    }

    // Notes for content authors and hidden files stay out of bundles.
    private static bool IsNotContent(string file) =>
        Path.GetFileName(file).StartsWith('.') || Path.GetFileName(file).Equals("README.md", StringComparison.OrdinalIgnoreCase);

    private static string SafeFolder(string root, string folder)
    {
        var full = Path.GetFullPath(Path.Combine(root, folder));
        // Both sides are compared with a closing separator, so "/src/content2" does not pass as a
        // folder inside "/src/content". GetFullPath has already resolved any "..", and the root
        // itself is accepted.
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        if (!(full + Path.DirectorySeparatorChar).StartsWith(rootFull, StringComparison.Ordinal) || !Directory.Exists(full))
            throw new DirectoryNotFoundException($"Content folder '{folder}' is not a folder inside '{root}'.");
        return full;
    }

    // The border travels beside the picture in the bundle, as the sprite kind reads it.
    private static byte[] BorderFile(ContentGroup group, string path, float[] border)
    {
        // Zero is allowed. The finiteness test is needed besides the sign test because NaN is not
        // less than zero.
        if (border.Length != 4 || border.Any(b => b < 0 || !float.IsFinite(b)))
            throw new InvalidDataException($"The border of '{path}' in group '{group.Name}' must be four pixel counts (left, bottom, right, top).");
        return JsonSerializer.SerializeToUtf8Bytes(border);
    }

    // "{path}" is the path inside the group's folder; "{stem}" the same without its extension,
    // for keys that name an asset rather than a file ("login_new", "LoginPanel").
    private static string AddressOf(ContentGroup group, string relativePath) =>
        group.Address.Replace("{path}", relativePath)
            .Replace("{stem}", Path.ChangeExtension(relativePath, null)!.Replace('\\', '/'));

    private static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    // Sources by path, size and time, the build tool itself, and the cipher (by what it makes of a probe, never by its key).
    private static string Fingerprint(ContentBuildOptions options)
    {
        var sb = new StringBuilder();
        foreach (var file in Directory.GetFiles(options.SourceFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // File contents are not read, so touching a file triggers a rebuild even if its bytes
            // are the same; bundles that come out unchanged are then not rewritten.
            var info = new FileInfo(file);
            sb.Append(Relative(options.SourceFolder, file)).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        sb.Append(typeof(ContentBuilder).Assembly.ManifestModule.ModuleVersionId).Append('\n');
        // Relies on Encrypt giving the same output for the same input; with a random element the
        // stamp would not match on the next run, and each build would start over.
        sb.Append(Convert.ToHexString(SHA256.HashData(options.Encrypt(Encoding.UTF8.GetBytes("fingerprint")))));
        return BundleWriter.HashOf(Encoding.UTF8.GetBytes(sb.ToString()));
    }
}
