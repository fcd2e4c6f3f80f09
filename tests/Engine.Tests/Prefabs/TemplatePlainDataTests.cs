/*
 * Checks that template fields can hold plain records, not just values and component references.
 * Doc wraps a fields fragment in a small two-object template, which is parsed and instantiated
 * with the shared Registry. Good records must point at the new objects, and a bad one must abort
 * the build with nothing left in the scene.
 */
using PoemHost.Engine.Prefabs;
using PoemHost.Engine.Scene;

namespace PoemHost.Engine.Tests.Prefabs;

/// <summary>
/// It is not a Component, so it is written inline in its owner's fields. Because obj is typed
/// object, a ref may resolve to a scene object or to a component.
/// </summary>
public sealed class NamedRef
{
    public string name = "";
    public object? obj;
}

/// <summary>Holds records the way a binder holds its named parts.</summary>
public sealed class RecordHolder : Component
{
    public NamedRef[]? items;
    public Holder? peer;
}

public class TemplatePlainDataTests
{
    private static readonly ComponentRegistry Registry = CreateRegistry();

    private static ComponentRegistry CreateRegistry()
    {
        var r = new ComponentRegistry();
        r.RegisterAssembly(typeof(Component).Assembly);
        r.RegisterAssembly(typeof(RecordHolder).Assembly);
        return r;
    }

    /// <summary>
    /// Ids in the result are 1 Panel, 2 its RecordHolder, 3 Title and 4 Title's Holder. With the $$
    /// prefix single braces stay literal JSON, and the double-braced fields is replaced by the
    /// fragment as it stands.
    /// </summary>
    private static string Doc(string fields) => $$"""
        { "format": "poemhost-template", "version": 1, "objects": [
          { "id": 1, "name": "Panel", "components": [ { "id": 2, "type": "RecordHolder", "fields": {{fields}} } ],
            "children": [ { "id": 3, "name": "Title", "components": [ { "id": 4, "type": "Holder" } ] } ] } ] }
        """;

    [Fact]
    public void Records_in_a_list_are_read_with_their_references_mapped_to_the_copy()
    {
        using var host = new EngineHost(new EngineOptions { Clock = new Timing.VirtualClock() });
        // Ref 3 must give the Title object and ref 4 its Holder. The third record leaves out obj,
        // which stays null.
        var json = Doc("""{ "items": [ { "name": "title", "obj": {"ref": 3} }, { "name": "titleHolder", "obj": {"ref": 4} }, { "name": "none" } ] }""");

        var panel = Template.Parse(json).Instantiate(host, registry: Registry);

        var items = panel.GetComponent<RecordHolder>()!.items!;
        var title = panel.Transform.Find("Title")!.SceneObject;
        Assert.Equal(["title", "titleHolder", "none"], items.Select(i => i.name));
        Assert.Same(title, items[0].obj);
        Assert.Same(title.GetComponent<Holder>(), items[1].obj);
        Assert.Null(items[2].obj);
    }

    /// <summary>
    /// An unknown field inside a record is an error, whereas one directly on a component is skipped
    /// with a log line. The last case fails because peer is a component, which must be given by
    /// reference and not inline.
    /// </summary>
    [Theory]
    [InlineData("""{ "items": [ { "name": "a", "colour": 3 } ] }""", "has no field 'colour'")]
    [InlineData("""{ "items": [ { "name": "a", "obj": {"ref": 99} } ] }""", "no object or component has id 99")]
    [InlineData("""{ "peer": { "name": "a" } }""", "needs \"ref\"")]
    public void Bad_records_fail_the_whole_template(string fields, string message)
    {
        using var host = new EngineHost(new EngineOptions { Clock = new Timing.VirtualClock() });

        var e = Assert.Throws<TemplateException>(() => Template.Parse(Doc(fields)).Instantiate(host, registry: Registry));

        Assert.Contains(message, e.Message);
        Assert.Empty(host.Scenes.ActiveScene.RootObjects);
    }
}
