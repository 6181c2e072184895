/*
 * Checks how sorting layer names resolve, how shader floats behave, and who owns a renderer's
 * material, from setting a value to the texture in the built draw list. The first two tests read
 * settings straight back from renderers, and the next two compare Material instances and their
 * floats. The last two add a camera and build a draw list, because the texture chosen for a line
 * shows only there. Tests that create game objects start a TestEngine first, and its Warnings list
 * is what shows whether a fallback was silent.
 */
using static Skyvar.Engine.Tests.Rendering.RenderFixture;

namespace Skyvar.Engine.Tests.Rendering;

public class SortingLayerAndMaterialTests
{
    /// <summary>
    /// The rank serves as both ID and layer value, so "BUILDINGS" must read back as "Buildings"
    /// with 1 for both. Null and empty names mean Default and, unlike unknown names, give no
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("Default", "Default", 0)]
    [InlineData("default", "Default", 0)]
    [InlineData("BUILDINGS", "Buildings", 1)]
    [InlineData("GameplayYSort", "GameplayYSort", 2)]
    [InlineData("projectiles", "Projectiles", 3)]
    [InlineData("BossBuildingLayer", "BossBuildingLayer", 4)]
    [InlineData(null, "Default", 0)]
    [InlineData("", "Default", 0)]
    public void Layer_names_resolve_ignoring_case_to_their_registered_spelling(string set, string name, int rank)
    {
        using var t = new TestEngine();
        var sr = new GameObject("S").AddComponent<SpriteRenderer>();
        // Moves the renderer off its starting layer first; otherwise the cases that expect Default
        // would pass even if the setter ignored the name.
        sr.sortingLayerName = "Projectiles";
        sr.sortingLayerName = set;
        Assert.Equal(name, sr.sortingLayerName);
        Assert.Equal(rank, sr.sortingLayerID);
        Assert.Equal(rank, SortingLayer.GetLayerValue(sr.sortingLayerID));
        Assert.Empty(t.Warnings);
    }

    [Fact]
    public void Unknown_layer_names_fall_back_to_Default_with_one_warning_per_name()
    {
        using var t = new TestEngine();
        var a = new GameObject("A").AddComponent<SpriteRenderer>();
        var b = new GameObject("B").AddComponent<LineRenderer>();
        a.sortingLayerName = "Foreground";
        // Differs from the first unknown name by case alone, so it must not add a second warning,
        // and neither must the repeat on the next line. "Sky" is a new name and does.
        b.sortingLayerName = "foreground";
        a.sortingLayerName = "Foreground";
        b.sortingLayerName = "Sky";
        Assert.Equal("Default", a.sortingLayerName);
        Assert.Equal(0, b.sortingLayerID);
        Assert.Equal(new[]
        {
            "SortingLayer: \"Foreground\" is not a sorting layer; \"Default\" is used.",
            "SortingLayer: \"Sky\" is not a sorting layer; \"Default\" is used.",
        }, t.Warnings);
        // An unregistered ID is accepted without an exception, and the name then reads as Default.
        // This comes after the warning check, so the test does not settle whether an ID warns.
        b.sortingLayerID = 99;
        Assert.Equal("Default", b.sortingLayerName);
    }

    [Fact]
    public void Shaders_declare_their_floats_and_undeclared_sets_are_stored_but_not_declared()
    {
        Assert.Null(Shader.Find("Missing/Shader"));
        Assert.Null(Shader.Find(null));
        var beam = new Material(Shader.Find("Skyvar/Beam"));
        var sprite = new Material(Shader.Find("Sprites/Default"));
        Assert.True(beam.HasProperty("_LaserThickness"));
        Assert.True(beam.HasProperty(Shader.PropertyToID("_WidthPerThickness")));
        Assert.Equal(10f, beam.GetFloat("_LaserThickness"));
        Assert.Equal(0.02f, beam.GetFloat(Shader.PropertyToID("_WidthPerThickness")));
        Assert.False(sprite.HasProperty("_LaserThickness"));
        // Setting a float the shader does not declare keeps the value for GetFloat but leaves
        // HasProperty false, so HasProperty answers for the shader and not for what was stored.
        sprite.SetFloat("_LaserThickness", 3f);
        Assert.False(sprite.HasProperty("_LaserThickness"));
        Assert.Equal(3f, sprite.GetFloat("_LaserThickness"));
        Assert.Equal(Shader.PropertyToID("_Falloff"), Shader.PropertyToID("_Falloff"));

        // The copy takes over the shader by reference but has its own floats: 20 on the copy must
        // leave the source at its declared 10.
        var copy = new Material(beam) { name = "Copy" };
        copy.SetFloat("_LaserThickness", 20f);
        Assert.Equal(10f, beam.GetFloat("_LaserThickness"));
        Assert.Same(beam.shader, copy.shader);
    }

    [Fact]
    public void Copies_of_a_renderer_share_its_shared_material_but_not_its_own_one()
    {
        using var t = new TestEngine();
        var template = new Material(Shader.Find("Skyvar/Beam"));
        var a = new GameObject("A").AddComponent<LineRenderer>();
        a.sharedMaterial = template;
        var b = Object.Instantiate(a);
        Assert.Same(template, b.sharedMaterial);
        // Reading material gives b a private copy, so the write of 30 does not reach the template
        // that a still shares.
        b.material.SetFloat("_LaserThickness", 30f);
        Assert.Equal(10f, a.sharedMaterial.GetFloat("_LaserThickness"));

        var own = a.material;
        own.SetFloat("_LaserThickness", 40f);
        // Here a already has its own material, so the clone must get a separate one that starts
        // from the same values: it reads 40, and changing it to 50 leaves a's at 40.
        var c = Object.Instantiate(a);
        Assert.NotSame(own, c.material);
        // Repeated reads must return one instance. If each read made a new copy, floats set
        // through material would be lost.
        Assert.Same(c.material, c.material);
        Assert.Equal(40f, c.material.GetFloat("_LaserThickness"));
        c.material.SetFloat("_LaserThickness", 50f);
        Assert.Equal(40f, own.GetFloat("_LaserThickness"));

        a.sharedMaterial = template;
        Assert.NotSame(own, a.material); // a new shared material means a new copy
    }

    [Fact]
    public void Built_in_shaders_cannot_be_destroyed_and_a_renderer_with_no_material_draws_white()
    {
        using var t = new TestEngine();
        MainCamera();
        Object.Destroy(Shader.Find("Skyvar/Beam"));
        Assert.True(Shader.Find("Skyvar/Beam").IsAlive());
        Assert.Single(t.Warnings);
        var lr = new GameObject("L").AddComponent<LineRenderer>();
        // Two points give the line something to draw, so it becomes item 0 of the draw list
        // although it has no material.
        lr.SetPositions(new[] { Vector3.zero, Vector3.right });
        Assert.Null(lr.sharedMaterial);
        Assert.Same(Texture2D.whiteTexture, Build(t).items[0].texture);
    }

    [Fact]
    public void Beam_lines_draw_a_baked_fall_off_that_follows_the_material_floats()
    {
        using var t = new TestEngine();
        MainCamera();
        // Zero keeps the shader's declared fall-off; a positive value goes on the renderer's own
        // material copy.
        LineRenderer Beam(float falloff)
        {
            var lr = new GameObject("Beam").AddComponent<LineRenderer>();
            lr.SetPositions(new[] { Vector3.zero, Vector3.right });
            lr.sharedMaterial = new Material(Shader.Find("Skyvar/Beam"));
            if (falloff > 0f) lr.material.SetFloat("_Falloff", falloff);
            return lr;
        }
        var a = Beam(0f);
        var b = Beam(0f);
        var c = Beam(4f);
        var list = Build(t);
        var ta = list.items[list.IndexOf(a)].texture;
        // The two lines have different Material instances with equal floats, yet must share one
        // baked texture. Baking therefore depends on the values, and a different fall-off gives
        // another texture.
        Assert.Same(ta, list.items[list.IndexOf(b)].texture);
        Assert.NotSame(ta, list.items[list.IndexOf(c)].texture);
        // Alpha varies over the texture's height: full in the middle row and below 40 at the edge.
        // Row 2 lies between them, where the fall-off of 4 must already be fainter than the
        // default.
        Assert.Equal(255, ta.GetPixel32(0, ta.height / 2).a);
        Assert.True(ta.GetPixel32(0, 0).a < 40);
        Assert.True(list.items[list.IndexOf(c)].texture.GetPixel32(0, 2).a < ta.GetPixel32(0, 2).a);

        var custom = new Texture2D(4, 4);
        c.material.mainTexture = custom;
        // A main texture set on the material takes the place of the baked one. The index comes
        // from the earlier list, which still fits because the renderers and their order have not
        // changed.
        Assert.Same(custom, Build(t).items[list.IndexOf(c)].texture);
        Object.Destroy(Texture2D.whiteTexture);
        Assert.True(Texture2D.whiteTexture.IsAlive());
    }
}
