/*
 * Puts shipped templates under falling debris and in front of the hero's weapons, and compares
 * their health before and after. Content installs the game's content into a fixture and Place sets
 * a template down by its collider; both theories build on these two and read the result through
 * Health. The last test reads the layers straight from the templates, so a template that ends up
 * on the wrong layer is named there even when its behaviour is not tried.
 */
using Skyvar.Content;
using Skyvar.Content.Templates;
using Skyvar.Game.Tests.PlayerCharacter;
using static Skyvar.Game.Tests.Buildings.BuildingTestKit;

namespace Skyvar.Game.Tests.Buildings;

/// <summary>
/// Supporters, the bosses and the tentacles sit on a layer that falling debris never touches, and the hero's
/// laser and melee reach them as they reach every other actor.
/// </summary>
public class ShieldedActorTests
{
    const string Civilian = "Prefab/Human/Civilian_Office";
    const string Supporter = "Prefab/Human/Supporter_Fan";

    static GameFixture Content()
    {
        var f = new GameFixture();
        // Must come before any Resources.Load, since it puts the templates that Place asks for
        // into the engine.
        SkyvarContent.Install(f.Engine);
        WorldScrollRuntime.SetScrollSpeedMultiplier(0f); // as in a boss stage: nothing drifts out from under the debris
        return f;
    }

    /// <summary>A shipped template placed with its collider's centre on the point, ready to be hurt.</summary>
    static GameObject Place(string path, Vector2 colliderCentre)
    {
        var go = Object.Instantiate(Resources.Load<GameObject>(path));
        var col = go.GetComponent<Collider2D>();
        // Works back from the collider to the root: with an offset of (0, 0.5), a centre of (0,
        // -1) needs the root at (0, -1.5). This holds for a root that is neither scaled nor
        // turned.
        go.transform.position = new Vector3(colliderCentre.x - col.offset.x, colliderCentre.y - col.offset.y, 0f);
        if (go.GetComponent<KrovakTentacleSegment>() is { } seg)
        {
            seg.Initialize(null, 0, 20f, 6f); // a live link, as its tentacle makes it
            seg.SetSegmentActive(true);
        }
        return go;
    }

    /// <summary>
    /// A tentacle link is not a GameplayEntity and keeps its own health, hence the second lookup. A
    /// target with neither component would throw here.
    /// </summary>
    static float Health(GameObject go)
        => go.GetComponent<GameplayEntity>() is { } e ? e.CurrentHealth : go.GetComponent<KrovakTentacleSegment>().CurrentHealth;

    public static TheoryData<string, bool> Targets => new()
    {
        { Civilian, false },              // the fixture's control: debris does crush an actor
        { Supporter, true },
        { BossTemplates.KrovakPath, true },
        { BossTemplates.SegmentPath, true },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Debris_falling_on_a_shielded_actor_leaves_it_whole_and_costs_nothing(string path, bool shielded)
    {
        using var f = Content();
        var hero = MakePlayer();
        // Out of the way to the left, so that the debris has just the target beneath it.
        hero.transform.position = new Vector3(-8f, 0f, 0f);
        bool scoreFell = false;
        int lastScore = 0;
        // Remembers any drop, even one made good later: 0, 50, 0, 50 still sets the flag, which a
        // look at the final score would miss.
        hero.ScoreChanged += (_, score) => { scoreFell |= score < lastScore; lastScore = score; };
        var chunk = MakeChunk(Opaque(32, 32), health: 1f);
        chunk.transform.position = new Vector3(0f, 1f, 0f);
        // With all three pushes at zero the debris falls straight down from x = 0 onto the target
        // two units below the chunk.
        chunk.debrisExplosionImpulse = 0f;
        chunk.debrisUpwardImpulse = 0f;
        chunk.debrisLeftSpeed = 0f;
        var target = Place(path, new Vector2(0f, -1f));
        float before = Health(target);
        // Gives the chunk and the target a frame to start before the chunk is broken.
        f.Tick();

        chunk.ApplyDamage(1f);
        f.Engine.RunFor(1.5f);

        Assert.All(All<BuildingDebrisLifetime>(), d => Assert.True(d.GetComponent<Rigidbody2D>().position.y < -1f)); // it fell through
        if (shielded)
        {
            // Exact equality is meant: a shielded actor is not touched at all, so there is no
            // rounding to allow for.
            Assert.Equal(before, Health(target));
            Assert.False(scoreFell); // a supporter's death would cost 50
        }
        else Assert.True(target.GetComponent<GameplayEntity>().IsDead);
        Assert.Empty(f.Faults);
    }

    public static TheoryData<string> Shielded => new() { Supporter, BossTemplates.KrovakPath, BossTemplates.SegmentPath };

    [Theory]
    [MemberData(nameof(Shielded))]
    public void The_heros_laser_and_melee_still_reach_a_shielded_actor(string path)
    {
        using var f = Content();
        var hero = HeroVisualKit.TemplateHero(f, new Vector3(-4f, 0f, 0f));
        f.Tick();
        var eye = hero.Aim.EyePoint.position;
        // The target's collider is centred at eye height between the hero at x = -4 and the aim
        // point at x = 6, so a level beam has to cross it.
        var target = Place(path, new Vector2(2f, eye.y));
        float before = Health(target);
        HeroKit.HoldFire(f, new Vector2(6f, eye.y));
        f.Engine.RunFor(0.4f);
        HeroKit.ReleaseFire(f);
        float afterLaser = Health(target);
        Assert.True(afterLaser < before, $"the laser left {path} at {afterLaser}");
        Assert.True(afterLaser > 0f, $"the laser alone finished {path}, so the swing would prove nothing");

        f.Engine.RunFor(0.5f);
        // Shifts the target by a difference, which keeps its collider offset intact. Its centre
        // goes from (2, eye height) to 1.4 in front of the hero, at the hero's own height; for a
        // hero at x = -4 that is x = -2.6.
        target.transform.position += new Vector3(hero.transform.position.x + 1.4f - 2f, hero.transform.position.y - eye.y, 0f);
        f.Input.SetMouse(HeroKit.ToScreen(f.Camera, new Vector2(6f, hero.transform.position.y)));
        f.Tick();
        // The button is held for one full tick so that the press is seen, then let go; the swing
        // plays out in the 0.2 s that follow.
        f.Input.SetMouseButton(1, true);
        f.Tick();
        f.Input.SetMouseButton(1, false);
        f.Engine.RunFor(0.2f);
        Assert.True(Health(target) < afterLaser, $"the swing left {path} at {Health(target)}");
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Supporters_bosses_the_mid_boss_and_tentacle_links_are_on_the_shielded_layer_and_other_actors_are_not()
    {
        using var f = Content();
        int shieldedLayer = LayerMask.NameToLayer("ShieldedActor");
        Assert.Equal(11, shieldedLayer);
        var shielded = new[] { Supporter, BossTemplates.KrovakPath, BossTemplates.TovinPath, BossTemplates.SegmentPath };
        // Looks at each collider below the template, inactive ones included, because one child
        // left on another layer would still be hit by debris.
        foreach (var path in shielded)
            Assert.All(Resources.Load<GameObject>(path).GetComponentsInChildren<Collider2D>(true), c => Assert.Equal(shieldedLayer, c.gameObject.layer));
        // Heli_Supporter is here in spite of its name: it is an ordinary actor and must not be
        // shielded.
        foreach (var path in new[] { Civilian, "Prefab/Enemy/Security_Gunman", "Prefab/Enemy/Heli_Supporter", "Prefab/Npc/CryoChamber" })
            Assert.Equal(PhysicsLayers.Actor, Resources.Load<GameObject>(path).layer);
    }
}
