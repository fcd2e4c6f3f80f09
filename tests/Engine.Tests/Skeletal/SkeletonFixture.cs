/*
 * Supplies the skeleton that the skeletal tests share, as JSON text that goes through the real
 * parser, so a parser failure shows up in those tests as well.
 */
using PoemHost.Engine.Skeletal;

namespace PoemHost.Engine.Tests.Skeletal;

/// <summary>A small armature: a root, an arm that turns 90° over 1 s, a blinking eye slot, an event at 0.5 s.</summary>
internal static class SkeletonFixture
{
    /// <summary>
    /// Tests rely on these numbers. The stick's x of 5 and width of 10, on a bone at x 10, make it
    /// span 10 to 20; the gold skin doubles that width. A bone's parent must be listed before it,
    /// or the parser refuses the file. The "hat" slot names the second armature instead of an
    /// attachment, which makes it a child armature, and the hat's only skin has no name.
    /// </summary>
    public const string Json = """
    {
      "name": "toy",
      "armatures": [
        {
          "name": "body",
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "x": 10, "y": 0 }
          ],
          "slots": [
            { "name": "armSlot", "bone": "arm", "attachment": "stick" },
            { "name": "eye", "bone": "root", "attachment": "open", "color": "#ffffff" },
            { "name": "hat", "bone": "arm", "armature": "hat" }
          ],
          "skins": [
            { "name": "default", "attachments": {
                "armSlot": { "stick": { "x": 5, "width": 10, "height": 2, "color": "#ff0000ff" } },
                "eye": { "open": { "width": 4, "height": 4 }, "shut": { "width": 4, "height": 1 } } } },
            { "name": "gold", "attachments": {
                "armSlot": { "stick": { "x": 5, "width": 20, "height": 2, "color": "#ffcc00ff" } } } }
          ],
          "animations": [
            { "name": "wave", "duration": 1,
              "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } },
              "slots": { "eye": { "attachment": [ { "time": 0, "name": "open" }, { "time": 0.6, "name": "shut" } ] } },
              "events": [ { "time": 0.5, "name": "hit" } ] },
            { "name": "idle", "duration": 0.5,
              "bones": { "arm": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.5, "x": 0, "y": 4 } ] } } }
          ]
        },
        {
          "name": "hat",
          "bones": [ { "name": "root" } ],
          "slots": [ { "name": "brim", "bone": "root", "attachment": "brim" } ],
          "skins": [ { "attachments": { "brim": { "brim": { "width": 6, "height": 1 } } } } ],
          "animations": [ { "name": "spin", "duration": 1,
              "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 360 } ] } } } ]
        }
      ]
    }
    """;

    /// <summary>
    /// Parses the text again on each call instead of keeping a result.
    /// </summary>
    public static SkeletonData Data() => SkeletonJson.Parse(Json);
}
