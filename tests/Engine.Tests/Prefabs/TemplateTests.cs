/*
 * Tests templates in both forms: JSON made by Template.Write and rebuilt through Parse and
 * Instantiate, and direct cloning of a live object. BuildCard makes a three-level hierarchy with
 * references across it, and AssertIsCardCopy checks that a copy has equal values but points at its
 * own objects. Later tests cover wake order, assets and damaged input. Parse rejects documents
 * whose outer shape is wrong, while bad ids and field values surface in Instantiate.
 */
using System.Numerics;
using PoemHost.Engine.Prefabs;
using PoemHost.Engine.Rendering;
using PoemHost.Engine.Rendering.Headless;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Tests.Prefabs;

public enum HolderMode { Idle, Busy }

/// <summary>
/// Has one member for each kind of value the templates must carry: object, component and transform
/// references, a list, numbers, text, vectors, a colour, an enum, an asset and nullables, spread
/// over fields and properties. A new kind also needs a value in BuildCard and a check in
/// AssertIsCardCopy.
/// </summary>
public sealed class Holder : Component
{
    public SceneObject? Target;
    public Holder? Peer { get; set; }
    public Transform? Anchor;
    public List<SceneObject> Items { get; set; } = new();
    public int Count;
    public string? Label;
    public Vector3 Offset;
    public Color32 Tint;
    public HolderMode Mode;
    public Texture? Icon { get; set; }
    /// <summary>
    /// Private, so it is saved because of the attribute; tests reach it through SetSpeed and Speed.
    /// </summary>
    [SerializeField] private float _speed;
    /// <summary>
    /// Excluded from copies: BuildCard sets 99 and the copy must hold the default 0.
    /// </summary>
    [NotSaved] public int Scratch;
    public Vector2? Size { get; set; }
    public int? Limit;

    public float Speed => _speed;
    public void SetSpeed(float speed) => _speed = speed;
}

/// <summary>Records what its peer looked like when it woke.</summary>
public sealed class WakeProbe : Component
{
    public Holder? Peer;
    public string? SeenAtAwake;
    /// <summary>
    /// The "&lt;null&gt;" text tells a Peer that was not yet assigned, or had no label, from a
    /// probe that never woke, whose field stays null.
    /// </summary>
    protected internal override void Awake() => SeenAtAwake = Peer?.Label ?? "<null>";
}

public class TemplateTests
{
    /// <summary>
    /// Shared by the tests, which read it without adding to it. It knows the engine's components
    /// and those of this test assembly.
    /// </summary>
    private static readonly ComponentRegistry Registry = CreateRegistry();

    private static ComponentRegistry CreateRegistry()
    {
        var r = new ComponentRegistry();
        r.RegisterAssembly(typeof(Component).Assembly);
        r.RegisterAssembly(typeof(Holder).Assembly);
        return r;
    }

    /// <summary>
    /// The Values are typed object, so KeyOf compares by reference. With no match FirstOrDefault
    /// gives an empty pair, whose Key is null.
    /// </summary>
    private sealed class Assets(Dictionary<string, object> byKey) : IAssetResolver
    {
        public object? Load(string key, Type type) => byKey.GetValueOrDefault(key);
        public string? KeyOf(object asset) => byKey.FirstOrDefault(kv => kv.Value == asset).Key;
    }

    /// <summary>Root "Card" → "Face" → "Eye" (a RectTransform), with references across the three.</summary>
    private static SceneObject BuildCard(EngineHost host, Texture? icon = null)
    {
        var root = new SceneObject("Card", host) { Layer = 5, Tag = "Player" };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var face = new SceneObject("Face", host);
        // False keeps the local placement instead of the world one, so the values set here are the
        // ones the copy is compared with.
        face.Transform.SetParent(root.Transform, false);
        face.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var eye = SceneObject.CreateUI("Eye", host);
        eye.Transform.SetParent(face.Transform, false);
        var rt = (RectTransform)eye.Transform;
        rt.AnchorMin = new Vector2(0, 0.25f);
        rt.SizeDelta = new Vector2(40, 20);

        var eyeHolder = eye.AddComponent<Holder>();
        eyeHolder.Label = "eye";
        var holder = root.AddComponent<Holder>();
        holder.Target = eye;
        holder.Peer = eyeHolder;
        holder.Anchor = face.Transform;
        holder.Items = [face, eye];
        holder.Count = 7;
        holder.Label = "静夜思";
        holder.Offset = new Vector3(0.5f, -1, 2);
        holder.Tint = new Color32(10, 20, 30, 40);
        holder.Mode = HolderMode.Busy;
        holder.Icon = icon;
        holder.SetSpeed(2.5f);
        holder.Scratch = 99;
        holder.Size = new Vector2(4, 0.5f);
        // Both switches are turned off to show that inactive objects and disabled components are
        // still copied, with their state.
        face.SetActive(false);
        eyeHolder.Enabled = false;
        return root;
    }

    /// <summary>
    /// Looks up face and eye by path inside the copy, then expects the holder's references to be
    /// those same instances. Pass null as original to leave out the final check against the source.
    /// </summary>
    private static void AssertIsCardCopy(SceneObject copy, SceneObject? original)
    {
        var face = copy.Transform.Find("Face")!.SceneObject;
        var eye = face.Transform.Find("Eye")!.SceneObject;
        var holder = copy.GetComponent<Holder>()!;
        var eyeHolder = eye.GetComponent<Holder>()!;

        Assert.Equal((5, "Player"), (copy.Layer, copy.Tag));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // Compared to three decimals, which leaves room for rounding in the angle.
        Assert.Equal(90, face.Transform.LocalEulerAngles.Z, 3);
        var rt = Assert.IsType<RectTransform>(eye.Transform);
        Assert.Equal((new Vector2(0, 0.25f), new Vector2(40, 20)), (rt.AnchorMin, rt.SizeDelta));

        Assert.Same(eye, holder.Target);
        Assert.Same(eyeHolder, holder.Peer);
        Assert.Same(face.Transform, holder.Anchor);
        Assert.Equal([face, eye], holder.Items);
        Assert.Equal((7, "静夜思", new Vector3(0.5f, -1, 2)), (holder.Count, holder.Label, holder.Offset));
        Assert.Equal((new Color32(10, 20, 30, 40), HolderMode.Busy, 2.5f), (holder.Tint, holder.Mode, holder.Speed));
        Assert.Equal(0, holder.Scratch);
        // Limit was never set, so an empty nullable must stay null and not turn into 0.
        Assert.Equal((new Vector2(4, 0.5f), (int?)null), (holder.Size, holder.Limit));
        Assert.False(face.ActiveSelf);
        Assert.False(eyeHolder.Enabled);
        // Equal-looking values would not reveal a reference that still leads to the source card,
        // so identity is checked.
        if (original is not null) Assert.NotSame(original.GetComponent<Holder>()!.Target, holder.Target);
    }

    [Fact]
    public void Written_template_reads_back_into_an_equal_hierarchy_with_references_inside_the_copy()
    {
        using var host = TestHost.Create();
        var original = BuildCard(host);

        var json = Template.Write(original);
        var copy = Template.Parse(json, "card").Instantiate(host, registry: Registry);

        Assert.Equal("Card(Clone)", copy.Name);
        AssertIsCardCopy(copy, original);
        // Instantiate added "(Clone)". Restoring the name makes the two texts comparable, and
        // equality then also shows that ids and field order come out the same on a second write.
        copy.Name = original.Name;
        Assert.Equal(json, Template.Write(copy));
    }

    [Fact]
    public void Instantiating_a_live_object_remaps_inner_references_and_keeps_outer_ones()
    {
        using var host = TestHost.Create();
        var backend = new HeadlessBackend();
        var icon = backend.CreateTexture(new PixelImage(2, 2));
        var outsider = new SceneObject("Outsider", host);
        var card = BuildCard(host, icon);
        // Outsider is not under the card, so it has no counterpart in the copy and must stay the
        // same object. It becomes entry 2, after face and eye.
        card.GetComponent<Holder>()!.Items.Add(outsider);
        var parent = new SceneObject("Table", host);
        parent.Transform.Position = new Vector3(100, 0, 0);

        var copy = Template.Instantiate(card, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        // Under a parent the local position is kept: 100 from the table plus 1 from the card gives
        // X = 101.
        Assert.Equal(new Vector3(101, 2, 3), copy.Transform.Position);
        var holder = copy.GetComponent<Holder>()!;
        Assert.Same(outsider, holder.Items[2]);
        Assert.Same(icon, holder.Icon);
        // Drops the outsider so that the list matches the two entries AssertIsCardCopy expects.
        holder.Items.RemoveAt(2);
        AssertIsCardCopy(copy, card);
    }

    [Fact]
    public void Clone_without_parent_keeps_the_world_placement_of_a_nested_original()
    {
        using var host = TestHost.Create();
        var holderObj = new SceneObject("Shelf", host);
        holderObj.Transform.Position = new Vector3(10, 0, 0);
        var item = new SceneObject("Book", host);
        item.Transform.SetParent(holderObj.Transform, false);
        item.Transform.LocalPosition = new Vector3(1, 1, 0);

        var copy = Template.Instantiate(item);

        Assert.Null(copy.Transform.Parent);
        // With no parent the world position is kept instead: shelf 10 plus local 1 gives X = 11.
        // Copying the local position would give 1.
        Assert.Equal(new Vector3(11, 1, 0), copy.Transform.Position);
        Assert.Contains(copy, host.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Copied_camera_keeps_its_settings_but_follows_the_screen_size()
    {
        using var host = TestHost.Create();
        var backend = new HeadlessBackend();
        backend.OpenWindow(new WindowOptions { Width = 320, Height = 180 });
        host.Services.Add<IRenderBackend>(backend);
        var obj = new SceneObject("Main Camera", host);
        var camera = obj.AddComponent<PoemHost.Engine.Rendering.Camera>();
        camera.Depth = 3;
        camera.OrthographicSize = 7;
        camera.CullingMask = 1 << 5;
        var json = Template.Write(obj);

        // The window doubles in width between writing and building. A copy that had stored the old
        // screen size as its viewport would report 320 instead of 640.
        backend.Resize(640, 360);
        var copy = Template.Parse(json).Instantiate(host).GetComponent<PoemHost.Engine.Rendering.Camera>()!;

        Assert.Equal((3f, 7f, 1 << 5), (copy.Depth, copy.OrthographicSize, copy.CullingMask));
        Assert.False(copy.HasViewport);
        Assert.Equal(640, copy.PixelWidth);
    }

    [Fact]
    public void Components_wake_after_every_field_of_the_copy_is_set()
    {
        using var host = TestHost.Create();
        var root = new SceneObject("Root", host);
        var probe = root.AddComponent<WakeProbe>();
        var child = new SceneObject("Child", host);
        child.Transform.SetParent(root.Transform, false);
        var peer = child.AddComponent<Holder>();
        peer.Label = "ready";
        probe.Peer = peer;

        // The probe sits on the root and its peer on a child, so waking objects while they are
        // being built would run Awake before the label is set.
        var copy = Template.Parse(Template.Write(root)).Instantiate(host, registry: Registry);

        Assert.Equal("ready", copy.GetComponent<WakeProbe>()!.SeenAtAwake);
    }

    [Fact]
    public void Assets_are_saved_by_key_and_resolved_when_built()
    {
        using var host = TestHost.Create();
        var backend = new HeadlessBackend();
        var icon = backend.CreateTexture(new PixelImage(2, 2));
        var assets = new Assets(new() { ["ui/icon.png"] = icon });
        var card = BuildCard(host, icon);

        var json = Template.Write(card, assets);
        // The exact text is matched, so a change in the writer's JSON spacing also fails here.
        Assert.Contains("\"asset\": \"ui/icon.png\"", json);

        var withAssets = Template.Parse(json).Instantiate(host, assets: assets, registry: Registry);
        // This resolver knows no keys and returns null, which must leave Icon empty without
        // failing the build.
        var withoutAssets = Template.Parse(json).Instantiate(host, assets: new Assets(new()), registry: Registry);

        Assert.Same(icon, withAssets.GetComponent<Holder>()!.Icon);
        Assert.Null(withoutAssets.GetComponent<Holder>()!.Icon);
    }

    /// <summary>
    /// Smallest document that builds: Holder's Target points back at root id 1. Tests below break
    /// it with string.Replace, which does nothing when the text is not found, so changes to spacing
    /// or ids here must be repeated there.
    /// </summary>
    private const string Valid = """
        { "format": "poemhost-template", "version": 1, "objects": [
          { "id": 1, "name": "A", "components": [ { "id": 2, "type": "Holder", "fields": { "Target": { "ref": 1 } } } ] } ] }
        """;

    /// <summary>
    /// Cases also fix the order of checks. The 'other' document has an empty list yet must report
    /// its format, and the version 9 document has one root so that the count cannot be what fails.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("""{ "format": "other", "version": 1, "objects": [] }""", "format is 'other'")]
    [InlineData("""{ "format": "poemhost-template", "version": 9, "objects": [ {} ] }""", "version 9 is not supported")]
    [InlineData("""{ "format": "poemhost-template", "version": 1, "objects": [ {}, {} ] }""", "exactly one root object, found 2")]
    [InlineData("""{ "format": "poemhost-template", "version": 1 }""", "\"objects\" is missing")]
    public void Files_that_are_not_templates_are_refused_when_parsed(string json, string message)
    {
        var e = Assert.Throws<TemplateException>(() => Template.Parse(json, "broken"));
        Assert.Contains(message, e.Message);
        // The name given to Parse opens the message and tells the reader which template is at
        // fault.
        Assert.StartsWith("broken:", e.Message);
    }

    [Theory]
    [InlineData("""{ "ref": 42 }""", "no object or component has id 42")]
    [InlineData("\"text\"", "is not a SceneObject")]
    [InlineData("""{ "oops": 1 }""", "needs \"ref\", \"asset\" or \"external\"")]
    public void Bad_field_values_fail_the_build_and_leave_nothing_behind(string target, string message)
    {
        using var host = TestHost.Create();
        // Parsing must succeed here, since field values are examined during Instantiate.
        var template = Template.Parse(Valid.Replace("""{ "ref": 1 }""", target), "bad");
        var before = host.Scenes.ActiveScene.RootObjects.Count;

        var e = Assert.Throws<TemplateException>(() => template.Instantiate(host, registry: Registry));

        Assert.Contains(message, e.Message);
        // The failure comes while objects are being built, so the unchanged count shows the
        // partial hierarchy was removed.
        Assert.Equal(before, host.Scenes.ActiveScene.RootObjects.Count);
    }

    [Fact]
    public void Duplicate_ids_are_refused()
    {
        using var host = TestHost.Create();
        // Gives the component the id of its own object. Objects and components share one id space,
        // because a ref does not say which it means.
        var template = Template.Parse(Valid.Replace("\"id\": 2", "\"id\": 1"));
        Assert.Contains("id 1 is used twice", Assert.Throws<TemplateException>(() => template.Instantiate(host, registry: Registry)).Message);
    }

    [Fact]
    public void Unknown_component_types_and_fields_are_skipped_with_a_log_line()
    {
        using var host = TestHost.Create();
        var logs = new List<string>();
        host.Logs.AddListener(e => logs.Add(e.Message));
        // Puts an unknown component ahead of Holder and an unknown field after Target, so a loader
        // that stopped at either would lose something checked below.
        var json = Valid.Replace("""{ "id": 2, "type": "Holder",""", """{ "id": 3, "type": "Game.FutureThing" }, { "id": 2, "type": "Holder", """)
            .Replace("""{ "Target": { "ref": 1 } }""", """{ "Target": { "ref": 1 }, "Gone": 5 }""");

        var copy = Template.Parse(json).Instantiate(host, registry: Registry);

        Assert.Same(copy, copy.GetComponent<Holder>()!.Target);
        Assert.Contains(logs, m => m.Contains("unknown component type 'Game.FutureThing'"));
        Assert.Contains(logs, m => m.Contains("no field 'Gone'"));
    }
}
