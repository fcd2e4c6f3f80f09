/*
 * Turns skeletal JSON text into a SkeletonData tree, throwing SkeletonFormatException when one of
 * the format's rules is broken. Parse reads the root and hands each armature to ReadArmature,
 * which builds bones, slots, skins and animations in that order, since later sections turn names
 * into positions in the lists built earlier. Those positions are stored as plain ints, so
 * reordering a list afterwards would silently point them at the wrong entry. The small readers at
 * the end decide what optional values mean: String, Float and Array treat a missing property and
 * one of the wrong JSON kind alike.
 */
using System.Numerics;
using System.Text.Json;

namespace PoemHost.Engine.Skeletal;

/// <summary>A skeletal data file that does not follow the format.</summary>
public sealed class SkeletonFormatException(string message) : Exception(message);

/// <summary>
/// Reads the skeletal JSON format (docs/skeletal-format.md). Names are resolved to indices once
/// here so that posing never looks anything up by name.
/// </summary>
public static class SkeletonJson
{
    public static SkeletonData Parse(string json)
    {
        JsonDocument doc;
        // Comments and trailing commas are accepted. Malformed JSON is rethrown with the parser's
        // message, so callers can catch one exception type for syntax and for the format's own
        // checks.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new SkeletonFormatException($"Failed to read skeleton: {e.Message}"); }
        // JsonElement values are views into the document and become unusable once it is disposed,
        // so the tree built here must hold copied strings and numbers, not elements.
        using (doc)
        {
            var root = doc.RootElement;
            var name = RequiredString(root, "name", "skeleton");
            var armatures = new List<ArmatureData>();
            // A missing "armatures" yields an empty sequence, which the count check below turns
            // into an error.
            foreach (var a in Array(root, "armatures")) armatures.Add(ReadArmature(a));
            if (armatures.Count == 0) throw new SkeletonFormatException($"Skeleton '{name}' has no armatures.");
            var data = new SkeletonData
            {
                Name = name,
                FrameRate = Float(root, "frameRate", 30),
                TextureAtlas = String(root, "textureAtlas") ?? "",
                Armatures = armatures,
            };
            // The owner link closes a cycle: the data needs its armature list first, so Owner
            // stays null until this loop has run.
            foreach (var a in armatures) a.Owner = data;
            return data;
        }
    }

    /// <summary>
    /// File errors from the read pass through as they are; they are not wrapped in
    /// SkeletonFormatException.
    /// </summary>
    public static SkeletonData Load(string path) => Parse(File.ReadAllText(path));

    private static ArmatureData ReadArmature(JsonElement e)
    {
        var name = RequiredString(e, "name", "armature");
        var bones = new List<BoneData>();
        foreach (var b in Array(e, "bones"))
        {
            var boneName = RequiredString(b, "name", $"bone of '{name}'");
            var parentName = String(b, "parent");
            var parent = -1;
            if (parentName is not null)
            {
                // Searches the bones read so far, so a parent's index is always below its child's
                // and a bone cannot name itself. Root followed by an arm with parent root gives
                // parents -1 and 0. With duplicate names the first bone wins.
                parent = bones.FindIndex(x => x.Name == parentName);
                if (parent < 0) throw new SkeletonFormatException($"Bone '{boneName}' of '{name}' names parent '{parentName}', which is not listed before it.");
            }
            bones.Add(new BoneData(boneName, parent, new Vector2(Float(b, "x"), Float(b, "y")), Float(b, "rotation"),
                new Vector2(Float(b, "scaleX", 1), Float(b, "scaleY", 1))));
        }
        if (bones.Count == 0) throw new SkeletonFormatException($"Armature '{name}' has no bones.");

        var slots = new List<SlotData>();
        foreach (var s in Array(e, "slots"))
        {
            var slotName = RequiredString(s, "name", $"slot of '{name}'");
            // A slot without a bone follows the first one; the empty check above keeps this index
            // valid.
            var boneName = String(s, "bone") ?? bones[0].Name;
            var bone = bones.FindIndex(x => x.Name == boneName);
            if (bone < 0) throw new SkeletonFormatException($"Slot '{slotName}' of '{name}' names unknown bone '{boneName}'.");
            slots.Add(new SlotData(slotName, bone, String(s, "attachment"), ColorOf(s, "color"), String(s, "armature")));
        }

        var skins = new List<Skin>();
        foreach (var k in Array(e, "skins"))
        {
            var skin = new Skin(String(k, "name") ?? "default");
            // Attachments are nested by slot name, then attachment name. A name repeated within
            // one slot overwrites the earlier region.
            if (k.TryGetProperty("attachments", out var bySlot))
                foreach (var slotProp in bySlot.EnumerateObject())
                {
                    var slot = slots.FindIndex(x => x.Name == slotProp.Name);
                    if (slot < 0) throw new SkeletonFormatException($"Skin '{skin.Name}' of '{name}' names unknown slot '{slotProp.Name}'.");
                    foreach (var att in slotProp.Value.EnumerateObject())
                        skin.SetAttachment(slot, att.Name, ReadRegion(att.Name, att.Value));
                }
            skins.Add(skin);
        }

        var animations = new List<AnimationData>();
        foreach (var an in Array(e, "animations")) animations.Add(ReadAnimation(an, name, bones, slots));

        return new ArmatureData { Name = name, Bones = bones, Slots = slots, Skins = skins, Animations = animations };
    }

    private static RegionAttachment ReadRegion(string name, JsonElement e)
    {
        // Without "uv" the region covers the full 0 to 1 range on both axes.
        var uv = new Vector4(0, 0, 1, 1);
        if (e.TryGetProperty("uv", out var u))
        {
            var v = u.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            if (v.Length != 4) throw new SkeletonFormatException($"Attachment '{name}' needs four uv numbers (u0, v0, u1, v1).");
            uv = new Vector4(v[0], v[1], v[2], v[3]);
        }
        return new RegionAttachment(name, new Vector2(Float(e, "x"), Float(e, "y")), Float(e, "rotation"),
            new Vector2(Float(e, "width", 1), Float(e, "height", 1)), ColorOf(e, "color"), uv);
    }

    private static AnimationData ReadAnimation(JsonElement e, string armature, List<BoneData> bones, List<SlotData> slots)
    {
        var name = RequiredString(e, "name", $"animation of '{armature}'");
        var boneTimelines = new List<BoneTimeline>();
        var slotTimelines = new List<SlotTimeline>();
        // Collects the latest time over bone keys, slot keys and events, to serve as the duration
        // when the file gives none.
        var maxTime = 0f;

        if (e.TryGetProperty("bones", out var bs))
            foreach (var p in bs.EnumerateObject())
            {
                var bone = bones.FindIndex(x => x.Name == p.Name);
                if (bone < 0) throw new SkeletonFormatException($"Animation '{name}' names unknown bone '{p.Name}'.");
                // Missing components fall back to no change: 0 for translate and rotate, which are
                // added to the setup pose, and 1 for scale, which multiplies it.
                var tl = new BoneTimeline(bone,
                    Keys(p.Value, "translate", k => new VectorKey(Time(k), new Vector2(Float(k, "x"), Float(k, "y")), Curve(k))),
                    Keys(p.Value, "rotate", k => new FloatKey(Time(k), Float(k, "angle"), Curve(k))),
                    Keys(p.Value, "scale", k => new VectorKey(Time(k), new Vector2(Float(k, "x", 1), Float(k, "y", 1)), Curve(k))));
                // Nested calls carry the larger time outwards: scale without keys gives 0, rotate
                // ending at 1.2 raises it to 1.2, and translate ending at 0.5 leaves it there.
                maxTime = Math.Max(maxTime, Last(tl.Translate.Select(k => k.Time), Last(tl.Rotate.Select(k => k.Time), Last(tl.Scale.Select(k => k.Time), 0))));
                boneTimelines.Add(tl);
            }

        if (e.TryGetProperty("slots", out var ss))
            foreach (var p in ss.EnumerateObject())
            {
                var slot = slots.FindIndex(x => x.Name == p.Name);
                if (slot < 0) throw new SkeletonFormatException($"Animation '{name}' names unknown slot '{p.Name}'.");
                var tl = new SlotTimeline(slot,
                    Keys(p.Value, "attachment", k => new AttachmentKey(Time(k), String(k, "name"))),
                    Keys(p.Value, "color", k => new ColorKey(Time(k), ColorOf(k, "color"), Curve(k))));
                maxTime = Math.Max(maxTime, Last(tl.Attachment.Select(k => k.Time), Last(tl.Color.Select(k => k.Time), 0)));
                slotTimelines.Add(tl);
            }

        var events = new List<EventData>();
        // The integer payload is read as a float and cut towards zero, so 2.9 becomes 2.
        foreach (var ev in Array(e, "events"))
            events.Add(new EventData(Time(ev), RequiredString(ev, "name", $"event of '{name}'"),
                (int)Float(ev, "int"), Float(ev, "float"), String(ev, "string") ?? ""));
        // Unlike key frames, events may be listed in any order. The sort is not stable, so events
        // at the same time may change places. It must precede the next line, which takes the last
        // event as the latest.
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        if (events.Count > 0) maxTime = Math.Max(maxTime, events[^1].Time);

        // A given duration wins even when keys lie beyond it. Zero is refused because TrackEntry
        // takes the track time modulo the duration; a lone key at 0 therefore needs an explicit
        // duration.
        var duration = Float(e, "duration", maxTime);
        if (duration <= 0) throw new SkeletonFormatException($"Animation '{name}' of '{armature}' has no length: give it a duration or key frames after 0.");
        return new AnimationData { Name = name, Duration = duration, Bones = boneTimelines, Slots = slotTimelines, Events = events };
    }

    /// <summary>
    /// DefaultIfEmpty is needed because Max throws on an empty float sequence.
    /// </summary>
    private static float Last(IEnumerable<float> times, float other) => Math.Max(other, times.DefaultIfEmpty(0).Max());

    /// <summary>
    /// Gives an empty array when the property is missing. Neighbours are compared after reading:
    /// times 0, 0.5, 0.5 pass, while 0, 0.5, 0.4 throw.
    /// </summary>
    private static T[] Keys<T>(JsonElement e, string name, Func<JsonElement, T> read) where T : IKeyFrame
    {
        if (!e.TryGetProperty(name, out var arr)) return [];
        var keys = arr.EnumerateArray().Select(read).ToArray();
        for (var i = 1; i < keys.Length; i++)
            if (keys[i].Time < keys[i - 1].Time) throw new SkeletonFormatException($"Key frames of '{name}' must be in time order.");
        return keys;
    }

    /// <summary>
    /// A key without a time sits at 0.
    /// </summary>
    private static float Time(JsonElement k)
    {
        var t = Float(k, "time");
        if (t < 0) throw new SkeletonFormatException("Key frame times cannot be negative.");
        return t;
    }

    /// <summary>
    /// A missing curve means linear; names are matched case-sensitively.
    /// </summary>
    private static CurveKind Curve(JsonElement k) => String(k, "curve") switch
    {
        null or "linear" => CurveKind.Linear,
        "stepped" => CurveKind.Stepped,
        var other => throw new SkeletonFormatException($"Unknown curve '{other}' (use \"linear\" or \"stepped\")."),
    };

    private static IEnumerable<JsonElement> Array(JsonElement e, string name) =>
        e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : [];

    /// <summary>
    /// JSON null, a number or a missing property all give null, so RequiredString reports a numeric
    /// name as absent. An empty string counts as present.
    /// </summary>
    private static string? String(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string RequiredString(JsonElement e, string name, string what) =>
        String(e, name) ?? throw new SkeletonFormatException($"The {what} needs a \"{name}\".");

    /// <summary>
    /// A quoted number such as "2" is a string and yields the fallback. The element itself must be
    /// an object, or TryGetProperty throws InvalidOperationException.
    /// </summary>
    private static float Float(JsonElement e, string name, float fallback = 0) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>
    /// No colour means white, which leaves the other factors unchanged when colours are multiplied;
    /// text that cannot be parsed is an error.
    /// </summary>
    private static Color ColorOf(JsonElement e, string name)
    {
        var text = String(e, name);
        if (text is null) return Color.White;
        return Color.TryParseHtml(text, out var c) ? c : throw new SkeletonFormatException($"Colour '{text}' is not #RRGGBB or #RRGGBBAA.");
    }
}
