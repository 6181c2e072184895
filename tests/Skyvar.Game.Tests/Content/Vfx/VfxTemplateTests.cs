/*
 * Checks the effect templates from registration to removal. The Skeletal and Particles tables name
 * the effects with their timings and feed the theories, while Fixture registers the templates and
 * Load fetches one by path. Skeletal effects are inspected as data first and then played through
 * SpineVfxPlayer as one-shots, plain loops or start, loop and finish; particle effects are simply
 * instantiated. Drawn and Pose turn a frame into something that can be asserted: whether the
 * effect can be seen, and whether it moves.
 */
using Skyvar.Content;
using Skyvar.Content.Templates;
using Skyvar.Engine.Skeletal;

namespace Skyvar.Game.Tests.Content.Vfx;

public class VfxTemplateTests
{
    /// <summary>
    /// Engine step of the timed tests, 60 to the second.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>The skeletal effects and their animations (seconds), as the project data lists them.</summary>
    public static TheoryData<string, string> Skeletal() => new()
    {
        { "Vfx_MeleeHit", "default 0.3" },
        { "Vfx_BulletHit", "default 0.25" },
        { "Vfx_ExplosionMedium", "default 0.6" },
        { "Vfx_ExplosionLarge", "default 0.9" },
        { "Vfx_DrivingDust", "loop 0.5" },
        { "Vfx_PickupGlow", "loop 1.0" },
        { "Vfx_MilkHeadLoop", "loop 1.0" },
        { "Vfx_LaserFadeLoop", "loop 1.0" },
        { "Vfx_VelrixDashLoop", "loop 0.3" },
        { "Vfx_VelrixJumpDust", "default 0.4" },
        { "Vfx_SayuneCharge", "start 0.3, loop 0.4, finish 0.33" },
        { "Vfx_LumethCharge", "start 0.3, loop 0.4, finish 0.3" },
        { "Vfx_LumethBodyLoop", "loop 1.2" },
        { "Vfx_GruntHitA", "default 0.3" },
        { "Vfx_GruntHitB", "default 0.3" },
        { "Vfx_GruntDashTrail", "loop 0.3" },
        { "Vfx_ChestBlastBackground", "default 1.0" },
        { "Vfx_KrovakDefense", "start 0.3, loop 0.6, finish 0.667" },
        { "Vfx_TovinDashHit", "default 0.3" },
        { "Vfx_TovinDashTrail", "loop 0.3" },
    };

    /// <summary>The particle effects, and whether each is a one-shot that removes itself (with its length).</summary>
    public static TheoryData<string, float> Particles() => new()
    {
        { "Vfx_TovinEyeCharge", 0f },
        { "Vfx_IronhelmChestCharge", 0f },
        { "Vfx_SmokeTrail", 0f },
        { "Vfx_LightMotes", 0f },
        { "Vfx_MissilePop", 0.5f },
    };

    /// <summary>
    /// Turns "start 0.3, loop 0.4" into ("start", 0.3) and ("loop", 0.4). Order is kept, because
    /// callers take the first entry as the animation that plays first. The invariant culture keeps
    /// the dot a decimal point on any machine.
    /// </summary>
    static (string name, float duration)[] Parse(string list)
        => list.Split(',').Select(p => p.Trim().Split(' ')).Select(p => (p[0], float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray();

    /// <summary>
    /// The caller owns the fixture and must dispose it.
    /// </summary>
    static GameFixture Fixture()
    {
        var f = new GameFixture();
        VfxTemplates.Register(f.Engine);
        return f;
    }

    static GameObject Load(GameFixture f, string name) => f.Engine.Resources.Load<GameObject>("Prefab/Vfx/" + name);

    [Fact]
    public void The_game_registers_every_effect_under_its_path()
    {
        using var f = new GameFixture(camera: false);
        // Goes through the whole game's installation instead of VfxTemplates alone, so it also
        // shows that the game includes the effects.
        SkyvarContent.Install(f.Engine);
        var expected = Skeletal().Select(r => (string)r[0]).Concat(Particles().Select(r => (string)r[0])).ToList();
        foreach (var name in expected) Assert.True(f.Engine.Resources.IsRegistered("Prefab/Vfx/" + name), name);
        // Works in both directions, so an effect registered but missing from the tables fails too.
        // Only the expected names are sorted, which means Paths has to list its entries in ordinal
        // order.
        Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal), f.Engine.Resources.Paths.Where(p => p.StartsWith("Prefab/Vfx/")).Select(p => p["Prefab/Vfx/".Length..]));
    }

    [Theory]
    [MemberData(nameof(Skeletal))]
    public void Skeletal_effect_carries_its_skeleton_player_and_animations(string name, string animations)
    {
        using var f = Fixture();
        var t = Load(f, name);
        Assert.NotNull(t);
        Assert.Equal(name, t.name);
        var anim = t.GetComponent<SkeletonAnimation>();
        Assert.NotNull(anim);
        Assert.NotNull(t.GetComponent<MeshRenderer>());
        var data = anim.skeletonDataAsset.GetSkeletonData();
        Assert.NotNull(data);
        var p = t.GetComponent<SpineVfxPlayer>();
        Assert.NotNull(p);
        // The player keeps the same five names on each skeletal effect, even where the skeleton
        // has only some of those animations.
        Assert.Equal(("default", "default", "start", "loop", "finish"), (p.defaultSkinName, p.defaultAnimationName, p.startAnimationName, p.loopAnimationName, p.finishAnimationName));
        Assert.True(p.destroyAfterDefaultOneShot);
        Assert.Equal(("BossBuildingLayer", -10), (p.sortingLayerName, p.sortingOrder));
        Assert.NotNull(data.FindSkin("default"));
        // Bone 0 must be the root, and the next line allows one to three bones besides it.
        Assert.Equal("root", data.Bones[0].Name);
        Assert.InRange(data.Bones.Count, 2, 4);
        var expected = Parse(animations);
        // Both sides are sorted, so order does not matter here, but an extra or missing animation
        // does.
        Assert.Equal(expected.Select(e => e.name).OrderBy(n => n), data.Animations.Select(a => a.Name).OrderBy(n => n));
        foreach (var (n, d) in expected) Assert.Equal(d, data.FindAnimation(n).Duration, 4);
        // every slot shows a sprite from the default skin in the setup pose
        var skeleton = new Skeleton(data);
        // The skin has to be set before the slots are reset, since the reset looks up each slot's
        // attachment in it.
        skeleton.SetSkin("default");
        skeleton.SetSlotsToSetupPose();
        Assert.All(skeleton.Slots, s => Assert.NotNull(s.Attachment?.Sprite));
    }

    [Theory]
    [MemberData(nameof(Skeletal))]
    public void Setup_pose_is_the_first_frame_of_the_first_animation_played(string name, string animations)
    {
        // This is "default" for one-shots, "start" for staged effects and "loop" for the rest.
        string first = Parse(animations)[0].name;
        var data = VfxTemplates.SkeletonOf(name).GetSkeletonData();
        // Two skeletons share the same data: this one stays in the setup pose, and the other gets
        // the first animation applied at time 0. Any difference would show as a jump when the
        // effect starts to play.
        var setup = new Skeleton(data);
        setup.SetSkin("default");
        setup.SetSlotsToSetupPose();
        setup.UpdateWorldTransform();
        var posed = new Skeleton(data);
        posed.SetSkin("default");
        posed.SetSlotsToSetupPose();
        data.FindAnimation(first).Apply(posed, 0f, false);
        // World values are computed only by this call, so it must come after the animation is
        // applied and before the bones are compared.
        posed.UpdateWorldTransform();
        for (int i = 0; i < setup.Bones.Count; i++)
        {
            Bone a = setup.Bones[i], b = posed.Bones[i];
            // A to D hold the bone's rotation, scale and shear, and WorldX and WorldY its
            // position. Together they cover its whole world transform.
            foreach (var (x, y) in new[] { (a.A, b.A), (a.B, b.B), (a.C, b.C), (a.D, b.D), (a.WorldX, b.WorldX), (a.WorldY, b.WorldY) })
                Assert.True(MathF.Abs(x - y) < 1e-4f, $"{name}: bone {a.Data.Name} moves on the first frame of \"{first}\"");
        }
        for (int i = 0; i < setup.Slots.Count; i++)
        {
            Slot a = setup.Slots[i], b = posed.Slots[i];
            Assert.True(Same(a.Color, b.Color), $"{name}: slot {a.Data.Name} changes colour on the first frame");
            // The attachment must be the same object, so a first frame that swaps the sprite fails
            // even if the new one looks alike.
            Assert.Same(a.Attachment, b.Attachment);
        }
    }

    static bool Same(Color a, Color b) => MathF.Abs(a.r - b.r) < 1e-4f && MathF.Abs(a.g - b.g) < 1e-4f && MathF.Abs(a.b - b.b) < 1e-4f && MathF.Abs(a.a - b.a) < 1e-4f;

    /// <summary>Whether the effect's renderer put a quad that can be seen into this frame's draw list.</summary>
    static bool Drawn(GameFixture f, Component fx)
    {
        var list = f.Engine.BuildDrawList();
        var mesh = fx.GetComponent<Renderer>();
        for (int i = 0; i < list.itemCount; i++)
        {
            ref var item = ref list.items[i];
            // Items from other renderers are passed over, so only this effect's own quads count.
            if (!ReferenceEquals(item.source, mesh)) continue;
            // One corner with an alpha above 8 of 255 is enough. This looks at the vertex colour
            // alone, not at the texture's own transparency.
            for (int k = 0; k < item.indexCount; k++)
                if (list.vertices[list.indices[item.firstIndex + k]].color.a > 8) return true;
        }
        return false;
    }

    [Theory]
    [MemberData(nameof(Skeletal))]
    public void Skeletal_effect_plays_by_itself_in_the_way_its_callers_use_it(string name, string animations)
    {
        using var f = Fixture();
        var list = Parse(animations);
        var t = Load(f, name);
        // Throws if the effect has no such animation, so a wrong table entry is noticed.
        float Length(string n) => list.First(a => a.name == n).duration;
        if (list[0].name == "default")
        {
            var fx = SpineVfxPlayer.PlayOneShot(t, new Vector3(1f, 1f, 0f), null);
            // No tick has run yet, so the effect must be visible in the very frame it is created.
            Assert.True(Drawn(f, fx), $"{name} shows nothing on its first frame");
            f.Engine.RunFor(Length("default") * 0.5f, Dt);
            Assert.True(fx.gameObject.IsAlive() && Drawn(f, fx));
            // The two halves make up the full length, and the extra 0.05 s, three steps, gives the
            // player time to remove the object.
            f.Engine.RunFor(Length("default") * 0.5f + 0.05f, Dt);
            Assert.False(fx.gameObject.IsAlive(), $"{name} outlived its animation");
        }
        else
        {
            SpineVfxPlayer fx = null;
            SpineVfxPlayer.GetOrCreateInstance(ref fx, t, null, Vector3.zero);
            // The instance is handed over switched off. Playing it has to switch it on, which the
            // loop below confirms.
            Assert.False(fx.gameObject.activeSelf);
            bool staged = list[0].name == "start";
            if (staged) fx.PlayStartThenLoop();
            else fx.PlayLoop();
            var state = fx.GetComponent<SkeletonAnimation>().AnimationState;
            // through several loops it keeps showing and keeps moving
            var seen = new HashSet<string>();
            // Twenty rounds of 7 steps are 140 steps, about 2.3 s, well past the 0.3 s start of
            // the staged effects.
            for (int i = 0; i < 20; i++)
            {
                // a step that no loop length divides, so the samples fall all over the loop
                f.Engine.RunFor(7 * Dt, Dt);
                Assert.True(fx.gameObject.activeSelf);
                // The set keeps distinct poses only, so an effect that stands still ends with a
                // single entry.
                if (Drawn(f, fx)) seen.Add(Pose(fx));
            }
            // For staged effects this shows that the start gave way to the loop without another
            // call.
            Assert.Equal("loop", state.GetCurrent(0).Animation.Name);
            Assert.True(seen.Count >= 3, $"{name} shows {seen.Count} distinct poses in its loop");
            if (staged)
            {
                fx.PlayFinishThenDisable();
                Assert.Equal("finish", state.GetCurrent(0).Animation.Name);
                f.Engine.RunFor(Length("finish") + 0.05f, Dt);
                // After the finish the object is switched off but not destroyed, so its owner can
                // play it again.
                Assert.True(fx.gameObject.IsAlive());
                Assert.False(fx.gameObject.activeSelf);
            }
        }
        Assert.Empty(f.Faults);
        Assert.Empty(f.Warnings);
    }

    /// <summary>
    /// Describes a frame as text so that poses can be compared in a set. Rounding to two decimals
    /// makes tiny movements count as no change, and including the slots' alpha lets a pure fade
    /// count as movement.
    /// </summary>
    static string Pose(Component fx)
    {
        var s = fx.GetComponent<SkeletonAnimation>().Skeleton;
        return string.Join(";", s.Bones.Select(b => $"{b.WorldX:F2},{b.WorldY:F2},{b.A:F2},{b.D:F2}"))
            + "|" + string.Join(";", s.Slots.Select(x => $"{x.A:F2}"));
    }

    [Theory]
    [MemberData(nameof(Particles))]
    public void Particle_effect_runs_by_itself_from_creation(string name, float oneShotLength)
    {
        using var f = Fixture();
        var t = Load(f, name);
        Assert.NotNull(t);
        var ps = t.GetComponent<ParticleSystem>();
        Assert.NotNull(ps);
        // Particle effects carry no player. They start through playOnAwake, checked below, so
        // creating one is all a caller has to do.
        Assert.Null(t.GetComponent<SpineVfxPlayer>());
        var r = t.GetComponent<ParticleSystemRenderer>();
        Assert.Equal(("BossBuildingLayer", 0), (r.sortingLayerName, r.sortingOrder));
        Assert.NotNull(r.sprite);
        Assert.True(ps.main.playOnAwake);

        var go = Object.Instantiate(t, new Vector3(2f, 0f, 0f), Quaternion.identity);
        var copy = go.GetComponent<ParticleSystem>();
        // A few steps are needed before particles can be expected, unlike the skeletal effects,
        // which show at once.
        f.Engine.RunFor(0.1f, Dt);
        Assert.True(copy.particleCount > 0, $"{name} emits nothing");
        Assert.True(Drawn(f, copy));
        // For a length of 0.5 s the object is checked alive at 0.1 + 0.3 = 0.4 s and gone at 0.6
        // s, so it may neither vanish early nor linger.
        if (oneShotLength > 0f)
        {
            f.Engine.RunFor(oneShotLength - 0.2f, Dt);
            Assert.True(go.IsAlive());
            f.Engine.RunFor(0.2f, Dt);
            Assert.False(go.IsAlive(), $"{name} is still there after {oneShotLength} s");
        }
        else
        {
            Assert.True(ps.main.looping);
            // Four more seconds show that a looping effect neither stops emitting nor removes
            // itself.
            f.Engine.RunFor(4f, Dt);
            Assert.True(go.IsAlive());
            Assert.True(copy.isEmitting && copy.particleCount > 0);
        }
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void The_missile_pops_into_its_effect_when_the_laser_shoots_it_down()
    {
        using var f = Fixture();
        var missile = new GameObject("Missile_SAM");
        missile.transform.position = new Vector3(4f, 2f, 0f);
        var p = missile.AddComponent<LaserDestructibleProjectile>();
        // The effect is given as a template, so the projectile has to create its own copy when it
        // is destroyed.
        p.destroyVfxPrefab = Load(f, "Vfx_MissilePop");
        p.ApplyLaserDamage(10f);
        // Looks for the copy among objects without a parent: an effect attached to the missile
        // would disappear along with it.
        var pop = Object.FindObjectsOfType<ParticleSystem>().Select(s => s.gameObject).First(g => g.transform.parent == null);
        Assert.Equal(new Vector3(4f, 2f, 0f), pop.transform.position);
        // Longer than the effect's 0.5 s, so by now both the pop and the missile must be gone.
        f.Engine.RunFor(0.7f, Dt);
        Assert.False(pop.IsAlive());
        Assert.False(missile.IsAlive());
    }
}
