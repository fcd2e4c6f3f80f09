namespace PoemHost.Engine.Skeletal;

/// <summary>A live armature: its skeleton, the animation state that poses it and the child armatures in its slots.</summary>
public sealed class Armature
{
    public ArmatureData Data { get; }
    public Skeleton Skeleton { get; }
    public AnimationState State { get; }
    public bool IsDisposed { get; private set; }

    /// <summary>The slot of a parent armature this one is drawn in, if it is a child armature.</summary>
    public Slot? Parent { get; set; }

    public Armature(ArmatureData data)
    {
        Data = data;
        Skeleton = new Skeleton(data);
        State = new AnimationState(Skeleton);
        foreach (var slot in Skeleton.Slots)
        {
            if (slot.Data.ChildArmature is not { } childName) continue;
            var childData = data.Owner.FindArmature(childName)
                ?? throw new SkeletonFormatException($"Slot '{slot.Name}' names unknown child armature '{childName}'.");
            if (childData == data) throw new SkeletonFormatException($"Armature '{data.Name}' cannot be its own child.");
            slot.ChildArmature = new Armature(childData) { Parent = slot };
        }
    }

    public string Name => Data.Name;

    /// <summary>Advances animation time, poses the skeleton, then the child armatures.</summary>
    public void AdvanceTime(float delta)
    {
        if (IsDisposed) return;
        State.Update(delta);
        State.Apply();
        foreach (var slot in Skeleton.Slots) slot.ChildArmature?.AdvanceTime(delta);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        State.ClearTracks();
        foreach (var slot in Skeleton.Slots) slot.ChildArmature?.Dispose();
    }

    public override string ToString() => Name;
}
