using System.Numerics;

namespace PoemHost.Engine.Skeletal;

/// <summary>One skeletal data file: a name (the data name factories load it under) and its armatures.</summary>
public sealed class SkeletonData
{
    public required string Name { get; init; }
    public float FrameRate { get; init; } = 30;
    /// <summary>Texture atlas the attachments' regions refer to; empty draws plain colours.</summary>
    public string TextureAtlas { get; init; } = "";
    public required IReadOnlyList<ArmatureData> Armatures { get; init; }

    public ArmatureData? FindArmature(string name)
    {
        foreach (var a in Armatures)
            if (a.Name == name) return a;
        return null;
    }
}

/// <summary>Setup pose and animations of one armature.</summary>
public sealed class ArmatureData
{
    public required string Name { get; init; }
    /// <summary>Bones in parent-first order.</summary>
    public required IReadOnlyList<BoneData> Bones { get; init; }
    /// <summary>Slots in draw order.</summary>
    public required IReadOnlyList<SlotData> Slots { get; init; }
    public required IReadOnlyList<Skin> Skins { get; init; }
    public required IReadOnlyList<AnimationData> Animations { get; init; }
    public SkeletonData Owner { get; internal set; } = null!;

    public Skin? DefaultSkin => Skins.Count > 0 ? Skins[0] : null;

    public AnimationData? FindAnimation(string name)
    {
        foreach (var a in Animations)
            if (a.Name == name) return a;
        return null;
    }

    public int FindBoneIndex(string name)
    {
        for (var i = 0; i < Bones.Count; i++)
            if (Bones[i].Name == name) return i;
        return -1;
    }

    public int FindSlotIndex(string name)
    {
        for (var i = 0; i < Slots.Count; i++)
            if (Slots[i].Name == name) return i;
        return -1;
    }
}

public sealed record BoneData(string Name, int Parent, Vector2 Position, float Rotation, Vector2 Scale);

/// <summary>A slot in draw order: the bone it follows, its setup attachment, colour and optional child armature.</summary>
public sealed record SlotData(string Name, int Bone, string? Attachment, Color Color, string? ChildArmature);

/// <summary>A rectangular image attachment placed relative to its slot's bone.</summary>
public sealed record RegionAttachment(string Name, Vector2 Position, float Rotation, Vector2 Size, Color Color, Vector4 Uv);

/// <summary>Attachments by slot index and attachment name.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int slot, string name), RegionAttachment> _attachments = new();

    public string Name { get; }

    public Skin(string name) => Name = name;

    public IEnumerable<KeyValuePair<(int slot, string name), RegionAttachment>> Attachments => _attachments;

    public void SetAttachment(int slot, string name, RegionAttachment attachment) => _attachments[(slot, name)] = attachment;

    public RegionAttachment? GetAttachment(int slot, string name) =>
        _attachments.TryGetValue((slot, name), out var a) ? a : null;
}

public enum CurveKind { Linear, Stepped }

public interface IKeyFrame
{
    float Time { get; }
}

public readonly record struct VectorKey(float Time, Vector2 Value, CurveKind Curve) : IKeyFrame;
public readonly record struct FloatKey(float Time, float Value, CurveKind Curve) : IKeyFrame;
public readonly record struct AttachmentKey(float Time, string? Name) : IKeyFrame;
public readonly record struct ColorKey(float Time, Color Value, CurveKind Curve) : IKeyFrame;

/// <summary>Key frames of one bone; values are offsets from the setup pose (scale multiplies).</summary>
public sealed record BoneTimeline(int Bone, VectorKey[] Translate, FloatKey[] Rotate, VectorKey[] Scale);

public sealed record SlotTimeline(int Slot, AttachmentKey[] Attachment, ColorKey[] Color);

/// <summary>A named key-frame event with its optional payload.</summary>
public sealed record EventData(float Time, string Name, int Int, float Float, string String);

public sealed class AnimationData
{
    public required string Name { get; init; }
    public required float Duration { get; init; }
    public required IReadOnlyList<BoneTimeline> Bones { get; init; }
    public required IReadOnlyList<SlotTimeline> Slots { get; init; }
    /// <summary>Events sorted by time.</summary>
    public required IReadOnlyList<EventData> Events { get; init; }
}
