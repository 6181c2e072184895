/*
 * Checks what the hero's laser shows: its line segments, start and end effects, and heat gauge.
 * Each test opens its own GameFixture, builds a hero, sets mouse and fire input, advances frames
 * with Tick or RunFor, then reads the renderers, particles and images the laser exposes. Input has
 * to be set before the tick that should react to it. Expected positions follow from the eye, which
 * sits at (0.22, 0.55) from the hero, and from a beam 30 units long.
 */
using Skyvar.Engine.UI;

namespace Skyvar.Game.Tests.PlayerCharacter;

using static HeroKit;
using static HeroVisualKit;

public class LaserPresentationTests
{
    /// <summary>
    /// At the height of the eye of a hero at the origin, so the beam runs level and its end points
    /// can be checked by x alone.
    /// </summary>
    static readonly Vector2 Ahead = new(40f, 0.55f);

    /// <summary>
    /// Reads the shared material, which gives a value per segment only because the pool holds a
    /// separate material for each renderer.
    /// </summary>
    static float Thickness(LineRenderer r) => r.sharedMaterial.GetFloat("_LaserThickness");

    /// <summary>
    /// Without fire the copies must already match the template in parent, sorting, caps and
    /// gradient, yet stay disabled. The count of three distinct materials matters most: with a
    /// shared one, writing one segment's thickness would change the others.
    /// </summary>
    [Fact]
    public void The_pool_holds_the_template_and_copies_of_it_beside_it_each_with_its_own_material()
    {
        using var f = new GameFixture();
        var c = TemplateHero(f);
        var pool = c.Laser.LaserLineSegments;
        var template = pool[0];
        Assert.Equal(new[] { "Laser", "Laser_Segment_1", "Laser_Segment_2" }, pool.Select(r => r.gameObject.name));
        Assert.All(pool, r => Assert.Same(template.transform.parent, r.transform.parent));
        Assert.Equal(3, pool.Select(r => r.sharedMaterial).Distinct().Count());
        Assert.All(pool, r => Assert.Equal("Mat_HeroLaser", r.sharedMaterial.name));
        Assert.All(pool.Skip(1), r =>
        {
            Assert.False(r.enabled);
            Assert.Equal(("Projectiles", 20), (r.sortingLayerName, r.sortingOrder));
            Assert.Equal(template.numCapVertices, r.numCapVertices);
            Assert.Equal(template.colorGradient.Evaluate(1f), r.colorGradient.Evaluate(1f));
            Assert.True(r.useWorldSpace);
            Assert.Equal(2, r.positionCount);
        });
        Assert.Equal(10f, c.Laser.RuntimeBaseLaserThickness);
    }

    /// <summary>
    /// Two attenuating receivers split the beam into three segments, and each passage halves the
    /// thickness: 10, then 5, then 2.5. The first two ends lie at the receivers and the last at
    /// 0.22 + 30 = 30.22.
    /// </summary>
    [Fact]
    public void Each_segment_draws_its_own_thickness_and_an_end_effect_sits_at_each_segment_end()
    {
        using var f = new GameFixture();
        var c = TemplateHero(f);
        var a = ReceiverAt(3f, LaserHitBehavior.AttenuateAndPassThrough);
        var b = ReceiverAt(5f, LaserHitBehavior.AttenuateAndPassThrough);
        HoldFire(f, Ahead);
        f.Tick();
        var pool = c.Laser.LaserLineSegments;
        Assert.Equal(new[] { 10f, 5f, 2.5f }, pool.Select(Thickness));
        Assert.All(pool, r => Assert.True(r.enabled));
        var ends = c.Laser.LaserEndVfxInstances;
        Assert.Equal(3, ends.Count);
        Assert.Equal(new[] { "EndVFX", "EndVFX_Segment_1", "EndVFX_Segment_2" }, ends.Select(e => e.Root.gameObject.name));
        Assert.Equal(new[] { 2.75f, 4.75f, 30.22f }, ends.Select(e => MathF.Round(e.Root.position.x, 2)));
        Assert.All(ends, e => Assert.True(e.Visible && e.Root.gameObject.activeSelf && e.Particles.All(p => p.isPlaying)));

        // One attenuator gone: two segments, the third renderer off and the third effect hidden, not removed.
        Object.Destroy(b.gameObject);
        f.Tick();
        // The pool keeps its size and is reused by index, so a shorter beam switches off the tail
        // instead of shrinking the list.
        Assert.Equal(new[] { true, true, false }, pool.Select(r => r.enabled));
        Assert.Equal(3, ends.Count);
        Assert.Equal(new[] { true, true, false }, ends.Select(e => e.Root.gameObject.activeSelf));
        Assert.Equal(2.75f, ends[0].Root.position.x, 2);
        Assert.Equal(30.22f, ends[1].Root.position.x, 2); // the beam's free end, at its full length
        // Zero particles shows that the hidden effect was cleared as well, not merely stopped with
        // old particles left in it.
        Assert.Equal(0, ends[2].Particles[0].particleCount);
        _ = a;
    }

    /// <summary>
    /// A designer value above zero wins, while 0 and -1 both count as unset. The material's own
    /// value comes next, and 10 is used when the material lacks the property or there is no
    /// material.
    /// </summary>
    public static TheoryData<string, float, float, float> BaseThicknesses => new()
    {
        // template material, its thickness value, baseLaserThickness, expected base
        { "beam", 14f, 0f, 14f },
        { "beam", 14f, 6f, 6f },
        { "sprite", 0f, 0f, 10f },
        { "none", 0f, -1f, 10f },
    };

    [Theory]
    [MemberData(nameof(BaseThicknesses))]
    public void The_base_thickness_comes_from_the_designer_else_the_material_else_ten(string material, float value, float designer, float expected)
    {
        using var f = new GameFixture();
        var go = new GameObject("Hero") { layer = 2 };
        var laserGo = new GameObject("Laser");
        laserGo.transform.SetParent(go.transform, false);
        var line = laserGo.AddComponent<LineRenderer>();
        if (material == "beam")
        {
            line.sharedMaterial = new Material(Shader.Find("Skyvar/Beam"));
            line.sharedMaterial.SetFloat("_LaserThickness", value);
        }
        else if (material == "sprite") line.sharedMaterial = new Material(Shader.Default);
        else line.sharedMaterial = null;
        // The object is inactive while the component is added, so the designer value is already
        // set when activation lets the laser work out its base thickness.
        go.SetActive(false);
        var laser = go.AddComponent<PlayerLaser>();
        laser.baseLaserThickness = designer;
        go.SetActive(true);
        Assert.Equal(expected, laser.RuntimeBaseLaserThickness);
        if (material == "sprite")
        {
            // without the property the copies keep their look: nothing is written to them
            Assert.All(laser.LaserLineSegments, r => Assert.False(r.sharedMaterial.HasProperty("_LaserThickness")));
        }
    }

    /// <summary>
    /// Runs with both settings of the flag. Releasing fire must stop and clear the sparks either
    /// way, but the flag decides whether the effect's object is also deactivated.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_effect_follows_the_eye_and_stops_and_clears_when_fire_is_released(bool controlActiveState)
    {
        using var f = new GameFixture();
        var c = TemplateHero(f, new Vector3(-2f, 1f, 0f));
        c.Laser.controlLaserVfxActiveState = controlActiveState;
        c.Laser.startVfxRotationOffset = 10f;
        var start = c.transform.Find("Laser/StartVFX");
        var sparks = start.GetComponent<ParticleSystem>();
        start.gameObject.SetActive(true);
        // The eye is at (-2 + 0.22, 1 + 0.55) = (-1.78, 1.55). A mouse 5 right and 5 up of it
        // gives 45°, and the rotation offset of 10 makes the expected 55°.
        HoldFire(f, new Vector2(-1.78f + 5f, 1.55f + 5f)); // up and to the right at 45°
        f.Tick(10);
        Assert.True(c.Laser.StartVfxVisible);
        Assert.True(sparks.isPlaying && sparks.particleCount > 0);
        AssertNear(new Vector3(-1.78f, 1.55f, 0f), start.position);
        Assert.Equal(55f, start.eulerAngles.z, 2);

        ReleaseFire(f);
        f.Tick();
        Assert.False(c.Laser.StartVfxVisible);
        Assert.False(sparks.isEmitting);
        Assert.Equal(0, sparks.particleCount);
        Assert.Equal(!controlActiveState, start.gameObject.activeSelf);

        // Firing again must bring the effect back from either state, including the one where its
        // object was switched off.
        HoldFire(f, new Vector2(10f, 1.55f));
        f.Tick(3);
        Assert.True(start.gameObject.activeSelf);
        Assert.True(sparks.isEmitting && sparks.particleCount > 0);
    }

    /// <summary>
    /// The full bar is 0.45 wide, so heat 0.5 gives 0.225. The left edge must stay at -0.225, half
    /// the full width left of the hero; a bar shrinking about its centre would have it at -0.1125.
    /// </summary>
    [Fact]
    public void The_rectangle_gauge_grows_from_the_left_and_turns_red_while_overheated()
    {
        using var f = new GameFixture();
        var c = MakeHero(); // no gauge sprites: the plain bar
        var fill = c.Laser.LaserHeatBarFillImage;
        var background = c.Laser.LaserHeatBarBackgroundImage;
        Assert.Equal(Image.Type.Simple, fill.type);
        Assert.Equal(new Color(0f, 0f, 0f, 0.55f), background.color);
        HoldFire(f, Ahead);
        f.Engine.RunFor(1.5f); // heat 0.5
        Assert.Equal(0.5f, c.Laser.Heat, 2);
        var r = fill.rectTransform.rect;
        Assert.InRange(r.width, 0.224f, 0.226f);
        Assert.Equal(0.45f, r.height, 3);
        Assert.InRange(fill.rectTransform.TransformPoint(new Vector3(r.xMin, 0f, 0f)).x - c.transform.position.x, -0.2251f, -0.2249f); // the left edge
        Assert.Equal(c.Laser.laserHeatBarFillColor, fill.color);

        c.Laser.ForceFullOverheat();
        // No tick runs between the forced overheat and this check, so the call itself has to
        // refresh the gauge's colour and width.
        Assert.Equal(new Color(1f, 0.08f, 0.02f, 1f), fill.color);
        Assert.Equal(0.45f, fill.rectTransform.rect.width, 3);
        ReleaseFire(f);
        // Cooling must reach zero within 2 s; the tick after it gives the gauge a frame at zero
        // heat before its normal colour and empty width are checked.
        f.Engine.RunUntil(() => c.Laser.Heat <= 0f, 2f);
        f.Tick();
        Assert.Equal(new Color(1f, 0.78f, 0.08f, 0.95f), fill.color);
        Assert.Equal(0f, fill.rectTransform.rect.width, 4);
    }

    /// <summary>
    /// With gauge sprites the heat goes into fillAmount and the rectangle keeps its size, unlike
    /// the plain bar, whose width changes.
    /// </summary>
    [Fact]
    public void The_ring_gauge_fills_clockwise_from_the_top_by_the_heat()
    {
        using var f = new GameFixture();
        var c = TemplateHero(f);
        var fill = c.Laser.LaserHeatBarFillImage;
        Assert.Equal((Image.Type.Filled, Image.FillMethod.Radial360, (int)Image.Origin360.Top, true),
            (fill.type, fill.fillMethod, fill.fillOrigin, fill.fillClockwise));
        Assert.Same(c.Laser.laserHeatBarFillSprite, fill.sprite);
        Assert.Equal(Color.white, c.Laser.LaserHeatBarBackgroundImage.color);
        Assert.False(fill.raycastTarget || c.Laser.LaserHeatBarBackgroundImage.raycastTarget);
        HoldFire(f, Ahead);
        f.Engine.RunFor(1.5f);
        Assert.Equal(0.5f, fill.fillAmount, 2);
        Assert.Equal(0.45f, fill.rectTransform.rect.width, 3); // the ring keeps its size; the sweep shows the heat
        var canvas = c.Laser.LaserHeatCanvas;
        Assert.Equal((RenderMode.WorldSpace, true, 20), (canvas.renderMode, canvas.overrideSorting, canvas.sortingOrder));
    }

    /// <summary>
    /// The hero is turned 75° after the first tick, so the next one must place the gauge anew: 1.2
    /// above him in world space, -2 + 1.2 = -0.8, with no rotation of its own.
    /// </summary>
    [Fact]
    public void The_gauge_stays_upright_above_the_hero_whatever_his_rotation()
    {
        using var f = new GameFixture();
        var c = MakeHero(new Vector3(1f, -2f, 0f));
        f.Tick();
        c.transform.rotation = Quaternion.Euler(0f, 0f, 75f);
        f.Tick();
        var canvas = c.Laser.LaserHeatCanvas.transform;
        AssertNear(new Vector3(1f, -0.8f, 0f), canvas.position);
        Assert.Equal(0f, Quaternion.Angle(Quaternion.identity, canvas.rotation), 3);
    }

    [Fact]
    public void Destroying_the_laser_removes_its_material_and_effect_copies_and_keeps_the_designers_root()
    {
        using var f = new GameFixture();
        var c = TemplateHero(f);
        ReceiverAt(3f, LaserHitBehavior.AttenuateAndPassThrough);
        HoldFire(f, Ahead);
        f.Tick();
        // ToArray fixes the references now. A lazy query would be evaluated only after the laser
        // is destroyed and could no longer name the objects to check.
        var materials = c.Laser.LaserLineSegments.Select(r => r.sharedMaterial).ToArray();
        var copies = c.Laser.LaserEndVfxInstances.Skip(1).Select(e => e.Root.gameObject).ToArray();
        // One receiver makes two segments and so two end effects: the designer's EndVFX and a
        // single copy. Only the copy may vanish with the laser.
        Assert.Single(copies);
        var laserRoot = c.transform.Find("Laser");
        Object.Destroy(c.Laser);
        f.Tick();
        Assert.All(materials, m => Assert.False(m.IsAlive()));
        Assert.All(copies, g => Assert.False(g.IsAlive()));
        Assert.NotNull(laserRoot.Find("EndVFX"));
        Assert.Empty(f.Faults);
    }
}
