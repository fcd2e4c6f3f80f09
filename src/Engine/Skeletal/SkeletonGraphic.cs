using PoemHost.Engine.Rendering;
using PoemHost.Engine.UI;

namespace PoemHost.Engine.Skeletal;

/// <summary>
/// The skeleton-graphic face of the skeletal player: an animation state with tracks, skins by
/// name and direct access to slots and attachments. Drawn as a UI graphic.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{

    private Armature? _armature;

    public SkeletonData? skeletonDataAsset { get; set; }
    /// <summary>The armature of the data to show; the first one when empty.</summary>
    public string armatureName { get; set; } = "";
    public string initialSkinName { get; set; } = "";
    public string startingAnimation { get; set; } = "";
    public bool startingLoop { get; set; }
    public float timeScale { get; set; } = 1;
    /// <summary>Holds the pose: time stops advancing.</summary>
    public bool freeze { get; set; }
    /// <summary>The atlas the attachments' uv regions refer to; null draws plain colours.</summary>
    public Texture? texture { get; set; }

    public override Texture? MainTexture => texture;

    public bool IsValid => _armature is not null;
    public Skeleton? Skeleton => _armature?.Skeleton;
    public AnimationState? AnimationState => _armature?.State;

    /// <summary>Builds the skeleton from the data (again, when <paramref name="overwrite"/>).</summary>
    public void Initialize(bool overwrite = false)
    {
        if (_armature is not null && !overwrite) return;
        if (skeletonDataAsset is null) { _armature = null; return; }
        var data = armatureName.Length > 0 ? skeletonDataAsset.FindArmature(armatureName) : skeletonDataAsset.Armatures[0];
        if (data is null) throw new ArgumentException($"Skeleton '{skeletonDataAsset.Name}' has no armature '{armatureName}'.");
        _armature?.Dispose();
        _armature = new Armature(data);
        if (initialSkinName.Length > 0) _armature.Skeleton.SetSkin(initialSkinName);
        if (startingAnimation.Length > 0) _armature.State.SetAnimation(0, startingAnimation, startingLoop);
        _armature.State.Apply();
        SetVerticesDirty();
    }

    /// <summary>A new empty skin, to fill with attachments and set on the skeleton.</summary>
    public static Skin NewSkin(string name) => new(name);

    protected internal override void Awake()
    {
        base.Awake();
        Initialize();
    }

    protected internal override void Update()
    {
        if (_armature is null || freeze) return;
        _armature.AdvanceTime(Host.Time.DeltaTime * timeScale);
        SetVerticesDirty();
    }

    public void PopulateMesh(List<UIVertex> output)
    {
        if (_armature is not null) SkeletonMesh.Build(_armature, output, Color);
    }

    protected override void OnPopulateMesh(VertexHelper vh) => SkeletonMesh.AddTo(vh, _armature, Color);

    protected internal override void OnDestroy() => _armature?.Dispose();
}
