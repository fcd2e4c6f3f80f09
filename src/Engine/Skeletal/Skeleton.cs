using System.Numerics;

namespace PoemHost.Engine.Skeletal;

/// <summary>A bone's current local pose and its world matrix (armature space, y up).</summary>
public sealed class Bone
{
    public BoneData Data { get; }
    public Bone? Parent { get; }
    public Vector2 Position;
    public float Rotation;
    public Vector2 Scale;
    public Matrix3x2 World { get; private set; } = Matrix3x2.Identity;

    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public string Name => Data.Name;

    public void SetToSetupPose()
    {
        Position = Data.Position;
        Rotation = Data.Rotation;
        Scale = Data.Scale;
    }

    internal void UpdateWorld()
    {
        var local = Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(Position);
        World = Parent is null ? local : local * Parent.World;
    }
}

/// <summary>A slot: its bone, colour, current attachment and, for nested animation, a child armature.</summary>
public sealed class Slot
{
    private readonly Skeleton _skeleton;

    public SlotData Data { get; }
    public int Index { get; }
    public Bone Bone { get; }
    public Color Color { get; set; }
    public string? AttachmentName { get; private set; }
    public RegionAttachment? Attachment { get; set; }

    /// <summary>An armature drawn and animated in this slot's place, following its bone.</summary>
    public Armature? ChildArmature { get; set; }

    internal Slot(Skeleton skeleton, SlotData data, int index, Bone bone)
    {
        _skeleton = skeleton;
        Data = data;
        Index = index;
        Bone = bone;
        Color = data.Color;
    }

    public string Name => Data.Name;

    /// <summary>Shows the attachment of this name from the current skin (or the default skin); null hides the slot.</summary>
    public void SetAttachment(string? name)
    {
        AttachmentName = name;
        Attachment = name is null ? null : _skeleton.GetAttachment(Index, name);
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        SetAttachment(Data.Attachment);
    }
}

/// <summary>The posable instance of an armature: bones, slots in draw order and the current skin.</summary>
public sealed class Skeleton
{
    public ArmatureData Data { get; }
    public Bone[] Bones { get; }
    public Slot[] Slots { get; }
    public Skin? Skin { get; private set; }

    public Skeleton(ArmatureData data)
    {
        Data = data;
        Bones = new Bone[data.Bones.Count];
        for (var i = 0; i < Bones.Length; i++)
        {
            var b = data.Bones[i];
            Bones[i] = new Bone(b, b.Parent < 0 ? null : Bones[b.Parent]);
        }
        Slots = new Slot[data.Slots.Count];
        for (var i = 0; i < Slots.Length; i++)
            Slots[i] = new Slot(this, data.Slots[i], i, Bones[data.Slots[i].Bone]);
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public Bone? FindBone(string name) => Array.Find(Bones, b => b.Name == name);
    public Slot? FindSlot(string name) => Array.Find(Slots, s => s.Name == name);

    /// <summary>Sets the skin by name; false (and no change) when the armature has no such skin.</summary>
    public bool SetSkin(string name)
    {
        foreach (var s in Data.Skins)
            if (s.Name == name) { SetSkin(s); return true; }
        return false;
    }

    /// <summary>Sets a skin (a data skin or one built at run time); slots keep their attachment names.</summary>
    public void SetSkin(Skin? skin)
    {
        Skin = skin;
        foreach (var slot in Slots) slot.SetAttachment(slot.AttachmentName);
    }

    /// <summary>The named attachment of a slot: the current skin first, then the default skin.</summary>
    public RegionAttachment? GetAttachment(int slot, string name) =>
        Skin?.GetAttachment(slot, name) ?? Data.DefaultSkin?.GetAttachment(slot, name);

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        foreach (var s in Slots) s.SetToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in Bones) b.SetToSetupPose();
    }

    public void UpdateWorldTransform()
    {
        foreach (var b in Bones) b.UpdateWorld();
    }
}
