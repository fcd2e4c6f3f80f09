/*
 * Checks when a graphic rebuilds its mesh, how mesh effects alter it, and who owns material
 * properties. CountingGraphic counts builds, and ShiftQuads moves finished vertices so that its
 * effect can be read from the mesh. The mesh tests step the host once to get a settled baseline,
 * make one change, step again and compare with that baseline.
 */
using System.Numerics;
using PoemHost.Engine.UI;

namespace PoemHost.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// Counts each call that fills the mesh and still lets the base class build it, so the graphic
    /// behaves as usual.
    /// </summary>
    private sealed class CountingGraphic : Graphic
    {
        public int Builds;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            Builds++;
            base.OnPopulateMesh(vh);
        }
    }

    /// <summary>Moves every quad of the mesh down by a fixed amount, as vertical-text effects move glyphs.</summary>
    private sealed class ShiftQuads : BaseMeshEffect
    {
        public float By = 100;

        protected override void Modify(VertexHelper vh)
        {
            // Shifts each vertex by the same amount, so the quads keep their size and number.
            for (var i = 0; i < vh.CurrentVertCount; i++)
            {
                var v = vh.GetVert(i);
                v.Position.Y -= By;
                vh.SetVert(i, v);
            }
        }
    }

    /// <summary>
    /// Position, group alpha and tint must take effect without touching the vertices, so they cost
    /// no rebuild. Colour and size are part of the mesh and cost exactly one.
    /// </summary>
    [Theory]
    [InlineData("move", 0)]
    [InlineData("group alpha", 0)]
    [InlineData("tint", 0)]
    [InlineData("colour", 1)]
    [InlineData("resize", 1)]
    public void Mesh_is_rebuilt_only_when_its_shape_or_colour_changes(string change, int rebuilds)
    {
        using var ui = new UiFixture();
        var g = ui.Add<CountingGraphic>("g", new Vector2(100, 100), new Vector2(50, 50));
        var group = g.SceneObject.AddComponent<CanvasGroup>();
        // The first step does the initial build, which must not be counted against the change.
        ui.Host.Step();
        var before = g.Builds;

        switch (change)
        {
            case "move": g.RectTransform.AnchoredPosition = new Vector2(300, 300); break;
            case "group alpha": group.Alpha = 0.5f; break;
            case "tint": g.TintColor = Color.Gray; break;
            case "colour": g.Color = Color.Red; break;
            case "resize": g.RectTransform.SizeDelta = new Vector2(80, 80); break;
        }
        // Two steps, so that a rebuild repeated in the following frame would be counted too.
        ui.Host.Step();
        ui.Host.Step();

        Assert.Equal(rebuilds, g.Builds - before);
    }

    [Fact]
    public void Mesh_effects_rewrite_text_quads_and_rebuild_when_toggled()
    {
        using var ui = new UiFixture();
        var text = ui.Add<Text>("t", new Vector2(500, 250), new Vector2(200, 100));
        text.FontSize = 20;
        text.text = "明月";
        ui.Host.Step();
        // Read before the effect exists; both later checks compare with this height.
        var plainTop = text.Mesh[0].Position.Y;

        var effect = text.SceneObject.AddComponent<ShiftQuads>();
        ui.Host.Step();
        Assert.Equal(plainTop - 100, text.Mesh[0].Position.Y, 3);
        Assert.Equal(8, text.Mesh.Length); // the generator's quads are untouched in number

        // The height returns to the plain value because the effect works on newly built quads; a
        // shift applied to the old mesh would remain or add up.
        effect.Enabled = false;
        ui.Host.Step();
        Assert.Equal(plainTop, text.Mesh[0].Position.Y, 3);
    }

    [Fact]
    public void Material_properties_are_per_material_and_the_shared_default_stays_unchanged()
    {
        using var ui = new UiFixture();
        var image = ui.Add<Image>("i", new Vector2(100, 100), new Vector2(50, 50));
        // The image starts on the shared default material, which refuses writes since they would
        // show in other graphics that use it.
        Assert.Throws<InvalidOperationException>(() => image.MaterialForRendering.SetFloat("_GrayScale", 1));

        // A copy can be written to, and it affects this image only once it is assigned.
        var material = new PoemHost.Engine.Rendering.Material(image.MaterialForRendering);
        material.SetFloat("_GrayScale", 0.5f);
        material.SetVector("_Center", new Vector4(1, 2, 0, 0));
        image.Material = material;

        Assert.Equal(0.5f, image.MaterialForRendering.GetFloat("_GrayScale"));
        Assert.Equal(new Vector4(1, 2, 0, 0), image.MaterialForRendering.GetVector("_Center"));
        Assert.False(PoemHost.Engine.Rendering.Material.Default.HasProperty("_GrayScale"));
    }
}
