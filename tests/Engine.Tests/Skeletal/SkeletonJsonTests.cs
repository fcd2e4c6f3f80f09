/*
 * Checks the skeleton parser from both sides: the shared fixture must come out with the right
 * links and lengths, and malformed text must be refused with a message that names the problem.
 */
using PoemHost.Engine.Skeletal;

namespace PoemHost.Engine.Tests.Skeletal;

public class SkeletonJsonTests
{
    [Fact]
    public void Reads_bones_slots_skins_and_animation_lengths()
    {
        var data = SkeletonFixture.Data();
        var body = data.FindArmature("body")!;
        Assert.Equal(["root", "arm"], body.Bones.Select(b => b.Name));
        // Parents are stored as indices into the bone list, so 0 is the root. A slot's child
        // armature is kept as a name.
        Assert.Equal(0, body.Bones[1].Parent);
        Assert.Equal("hat", body.Slots[2].ChildArmature);
        Assert.Equal(["default", "gold"], body.Skins.Select(s => s.Name));
        Assert.Equal(0.5f, body.FindAnimation("idle")!.Duration);
    }

    /// <summary>
    /// The first row also has an empty armature list, yet the message must be about the name, so
    /// that check comes first. The last row is cut-off JSON, whose syntax error must surface as the
    /// same exception type.
    /// </summary>
    [Theory]
    [InlineData("""{ "armatures": [] }""", "needs a \"name\"")]
    [InlineData("""{ "name": "x", "armatures": [] }""", "no armatures")]
    [InlineData("""{ "name": "x", "armatures": [ { "name": "a", "bones": [ { "name": "b", "parent": "nope" } ] } ] }""", "not listed before it")]
    [InlineData("""{ "name": "x", "armatures": [ { "name": "a", "bones": [ { "name": "b" } ], "slots": [ { "name": "s", "bone": "zz" } ] } ] }""", "unknown bone 'zz'")]
    [InlineData("""{ "name": "x", "armatures": [ { "name": "a", "bones": [ { "name": "b" } ], "animations": [ { "name": "e" } ] } ] }""", "has no length")]
    [InlineData("""{ "name": "x", "armatures": [ { "name": "a", "bones": [ { "name": "b" } ], "animations": [ { "name": "e", "bones": { "b": { "rotate": [ { "time": 1, "angle": 0 }, { "time": 0.5, "angle": 1 } ] } } } ] } ] }""", "time order")]
    [InlineData("""{ "name": "x", "armatures": [ { "name": "a", "bones": [ { "name": "b" } ], "slots": [ { "name": "s", "color": "red" } ] } ] }""", "Colour 'red'")]
    [InlineData("""{ "name": """, "Failed to read skeleton")]
    public void Rejects_malformed_files_with_a_clear_message(string json, string expected)
    {
        // Assert.Throws wants this exact type; a derived or different exception fails the test.
        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonJson.Parse(json));
        Assert.Contains(expected, e.Message);
    }
}
