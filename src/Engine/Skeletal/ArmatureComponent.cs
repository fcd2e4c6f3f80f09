using PoemHost.Engine.Rendering;
using PoemHost.Engine.UI;

namespace PoemHost.Engine.Skeletal;

/// <summary>
/// The armature face of the skeletal player: plays animations by name a number of times and
/// tells listeners of "start", "loopComplete", "complete" and key-frame events. Drawn as a UI
/// graphic: one quad per visible attachment, around the object's pivot.
/// </summary>
public sealed class ArmatureComponent : Graphic
{

    private readonly List<(string type, Action<string, ArmatureEvent> handler)> _listeners = new();

    public string armatureName { get; set; } = "";
    /// <summary>Skeletal data to build <see cref="armatureName"/> from when the component is created (templates set both).</summary>
    public string dataName { get; set; } = "";
    /// <summary>Built for a UI canvas (true) or for a world-space renderer.</summary>
    public bool isUGUI { get; set; } = true;
    public SkeletonData? unityData { get; private set; }
    public Armature? armature { get; private set; }
    public ArmatureAnimation? animation { get; private set; }
    /// <summary>The atlas the attachments' uv regions refer to; null draws plain colours.</summary>
    public Texture? texture { get; set; }

    public override Texture? MainTexture => texture;

    protected internal override void Awake()
    {
        base.Awake();
        if (armature is not null || dataName.Length == 0 || armatureName.Length == 0) return;
        var data = ArmatureFactory.Of(Host).GetSkeletonData(dataName);
        if (data?.FindArmature(armatureName) is null)
        {
            Logging.Log.Error($"Failed to build armature '{armatureName}' of '{Name}': no skeleton data '{dataName}' has it.");
            return;
        }
        Build(data, armatureName);
    }

    /// <summary>Replaces the armature with a new one built from <paramref name="data"/>.</summary>
    public void Build(SkeletonData data, string name)
    {
        var armatureData = data.FindArmature(name)
            ?? throw new ArgumentException($"Skeleton '{data.Name}' has no armature '{name}'.", nameof(name));
        DisposeArmature();
        unityData = data;
        armatureName = name;
        dataName = data.Name;
        armature = new Armature(armatureData);
        animation = new ArmatureAnimation(armature);
        Hook(armature);
        SetVerticesDirty();
    }

    /// <summary>Disposes the armature (the component stays, empty, until built again).</summary>
    public void DisposeArmature()
    {
        armature?.Dispose();
        armature = null;
        animation = null;
    }

    /// <summary>Restores the data reference after a dispose, so a rebuild can find its atlas.</summary>
    public void RestoreData(SkeletonData? data) => unityData = data;

    public void AddEventListener(string type, Action<string, ArmatureEvent> handler) => _listeners.Add((type, handler));

    public void RemoveEventListener(string type, Action<string, ArmatureEvent> handler) =>
        _listeners.RemoveAll(l => l.type == type && l.handler == handler);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    /// <summary>Advances this armature by <paramref name="delta"/> seconds (0 just applies pending changes).</summary>
    public void AdvanceTime(float delta)
    {
        if (armature is null || animation is null) return;
        armature.AdvanceTime(animation.IsPlaying ? delta : 0);
        SetVerticesDirty();
    }

    protected internal override void Update() => AdvanceTime(Host.Time.DeltaTime);

    /// <summary>The posed mesh in this object's local space.</summary>
    public void PopulateMesh(List<UIVertex> output)
    {
        if (armature is not null) SkeletonMesh.Build(armature, output, Color);
    }

    protected override void OnPopulateMesh(VertexHelper vh) => SkeletonMesh.AddTo(vh, armature, Color);

    protected internal override void OnDestroy()
    {
        DisposeArmature();
        _listeners.Clear();
    }

    private void Hook(Armature a)
    {
        a.State.Start += e => Raise(ArmatureEvent.START, e, null);
        a.State.Complete += e =>
        {
            Raise(ArmatureEvent.LOOP_COMPLETE, e, null);
            if (e.IsComplete) Raise(ArmatureEvent.COMPLETE, e, null);
        };
        a.State.Event += (e, ev) => Raise(ArmatureEvent.FRAME_EVENT, e, ev.Name);
    }

    private void Raise(string type, TrackEntry entry, string? name)
    {
        if (_listeners.Count == 0) return;
        var ev = new ArmatureEvent(type, this, entry, name);
        // Handlers may add or remove listeners (and start animations) while we dispatch.
        foreach (var (t, handler) in _listeners.ToArray())
            if (t == type && _listeners.Exists(l => l.handler == handler && l.type == t)) handler(type, ev);
    }
}
