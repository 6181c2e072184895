/*
 * Tests the cryo chamber's death and the character it lets out, from charge and chest blast to
 * leap and removal. Most cases register a small character template, build a chamber that loads it,
 * kill the chamber, then run the engine clock and look at what the blast did. RegisterReleased has
 * to come before Chamber when a template is wanted, because Chamber loads it from Resources.
 * GameFixture supplies the engine, and each test disposes its own. The last class runs the same
 * sequence on the template that SkyvarContent installs, so wrong content values show up there.
 */
using Skyvar.Game.Tests.Buildings;
using Skyvar.Game.Tests.Foundation;
using Skyvar.Game.Tests.Interface;

namespace Skyvar.Game.Tests.Enemies;

/// <summary>A chamber whose death step a test can call twice.</summary>
sealed class TestChamber : IronhelmCryoChamber
{
    /// <summary>
    /// Calls the death step directly with an empty damage info, bypassing ApplyGameplayDamage and
    /// Kill, so the repeat call tests the step itself.
    /// </summary>
    public void DieAgain() => OnDied(default);
}

/// <summary>
/// Uses hand-built objects with known numbers: 30 health for the chamber, and by default 200 for
/// the entities around it.
/// </summary>
public class CryoChamberTests
{
    const string ReleasedPath = "Test/Released";

    /// <summary>
    /// The setup callback runs inside the factory, on the template itself, so a changed field such
    /// as jumpOutSpeed is in place before a chamber releases the character.
    /// </summary>
    static void RegisterReleased(GameFixture f, Action<IronhelmReleaseController> setup = null)
        => f.Engine.Resources.Register(ReleasedPath, () =>
        {
            var go = new GameObject("Released");
            go.AddComponent<SpriteRenderer>();
            var anim = go.AddComponent<SpriteFrameAnimator>();
            // Both clips get frames because the blast test expects the animator to go from Charge
            // to Fire.
            anim.chargeClip.frames = new[] { BuildingTestKit.Opaque(8, 8), BuildingTestKit.Opaque(8, 8) };
            anim.fireClip.frames = new[] { BuildingTestKit.Opaque(8, 8) };
            var c = go.AddComponent<IronhelmReleaseController>();
            setup?.Invoke(c);
            return go;
        });

    static TestChamber Chamber(GameFixture f, Vector3 at, bool withTemplate = true)
    {
        var go = new GameObject("CryoChamber");
        // The object stays inactive until team, health and template are set, so activation at the
        // end sees a fully configured chamber.
        go.SetActive(false);
        go.transform.position = at;
        go.AddComponent<SpriteRenderer>().sprite = BuildingTestKit.Opaque(16, 29);
        go.AddComponent<BoxCollider2D>().isTrigger = true;
        var chamber = go.AddComponent<TestChamber>();
        chamber.team = GameplayEntityTeam.Npc;
        chamber.maxHealth = chamber.currentHealth = 30f;
        chamber.baseScoreOnDeath = 0;
        if (withTemplate) chamber.ironhelmReleasePrefab = f.Engine.Resources.Load<GameObject>(ReleasedPath).GetComponent<IronhelmReleaseController>();
        go.SetActive(true);
        return chamber;
    }

    /// <summary>
    /// Gives null when no character is out and throws when there are several, so a test that
    /// releases two has to count them with FindObjectsOfType instead.
    /// </summary>
    static IronhelmReleaseController Released() => Object.FindObjectsOfType<IronhelmReleaseController>().SingleOrDefault();

    static RecordingEntity Entity(Vector3 at, float health = 200f)
    {
        var go = new GameObject("Entity");
        go.transform.position = at;
        var e = go.AddComponent<RecordingEntity>();
        e.maxHealth = e.currentHealth = health;
        e.useDeathFallMotion = false;
        return e;
    }

    [Fact]
    public void Destroying_the_chamber_lets_its_character_out_once_and_hides_the_chamber()
    {
        using var f = new GameFixture();
        InterfaceKit.RegisterCues(f, AudioCueIds.EnvironmentCryoChamberDestroy, AudioCueIds.EnemyIronhelmChestBlast);
        // Taken before the kill because the check is on growth: the release must add exactly two
        // one-shots to whatever was played earlier.
        int before = AudioManager.Instance.OneShotSfxAudioSource.oneShotCount;
        RegisterReleased(f);
        var chamber = Chamber(f, new Vector3(2f, -4f, 0f));
        var player = BuildingTestKit.MakePlayer();
        var released = new List<(float, float)>();
        chamber.IronhelmReleased += (c, d, r) => released.Add((d, r));
        bool announced = false;
        chamber.DestroyedAsNpc += _ => announced = true;

        // 50 damage against 30 health kills through the ordinary damage path; the other tests call
        // Kill.
        chamber.ApplyGameplayDamage(new GameplayDamageInfo(50f, GameplayDamageType.Laser, null, default));
        var character = Released();
        Assert.NotNull(character);
        // The character appears 0.75 above the chamber's position: -4 + 0.75 = -3.25.
        Assert.Equal(new Vector3(2f, -3.25f, 0f), character.transform.position);
        // It must have no parent, since a child of the chamber would be hidden along with it when
        // the chamber goes inactive.
        Assert.Null(character.transform.parent);
        Assert.Equal(new[] { (2f, 8f) }, released);
        Assert.Equal(before + 2, AudioManager.Instance.OneShotSfxAudioSource.oneShotCount); // the chamber's cue, then the chest's
        Assert.False(chamber.gameObject.activeSelf);
        Assert.False(chamber.GetComponent<SpriteRenderer>().enabled);
        Assert.False(chamber.GetComponent<BoxCollider2D>().enabled);
        Assert.Null(chamber.GetComponent<EntityDeathFallMotion>());
        Assert.Equal(0, player.Score);
        Assert.False(announced); // the chamber's own death step replaces the neutral one

        // A second death step on the hidden chamber must neither create another character nor
        // raise IronhelmReleased again.
        chamber.DieAgain();
        Assert.Single(Object.FindObjectsOfType<IronhelmReleaseController>());
        Assert.Single(released);
    }

    [Fact]
    public void Without_a_template_a_plain_stand_in_is_let_out()
    {
        using var f = new GameFixture();
        // RegisterReleased is not called here, so the character can only come from the chamber's
        // own fallback, recognised by its name, tint and sorting order.
        var chamber = Chamber(f, new Vector3(-1f, -4f, 0f), withTemplate: false);
        chamber.Kill(new GameplayDamageInfo(30f, GameplayDamageType.Melee, null, default));
        var character = Released();
        Assert.Equal(IronhelmCryoChamber.ReleasedFallbackName, character.name);
        Assert.Equal(new Vector3(-1f, -3.25f, 0f), character.transform.position);
        var sr = character.GetComponent<SpriteRenderer>();
        Assert.Equal(new Color(0.4f, 0.85f, 1f, 1f), sr.color);
        Assert.Equal(25, sr.sortingOrder);
    }

    [Fact]
    public void A_pooled_chamber_comes_back_whole_and_can_release_again()
    {
        using var f = new GameFixture();
        RegisterReleased(f);
        var chamber = Chamber(f, new Vector3(0f, -4f, 0f));
        chamber.Kill(new GameplayDamageInfo(30f, GameplayDamageType.Laser, null, default));
        Assert.False(chamber.gameObject.activeSelf);
        // A chamber hidden after death must not count as live, or the guard would still report one
        // while it waits for reuse.
        Assert.False(UniqueSceneEntitySpawnGuard.HasLive(typeof(IronhelmCryoChamber)));

        // Reuse takes two steps, activation and then ResetEntity; after both, the renderer,
        // collider, health and live entry must all be back.
        chamber.gameObject.SetActive(true);
        chamber.ResetEntity();
        Assert.True(chamber.GetComponent<SpriteRenderer>().enabled);
        Assert.True(chamber.GetComponent<BoxCollider2D>().enabled);
        Assert.Equal(30f, chamber.CurrentHealth);
        Assert.True(UniqueSceneEntitySpawnGuard.HasLive(typeof(IronhelmCryoChamber)));
        chamber.Kill(new GameplayDamageInfo(30f, GameplayDamageType.Laser, null, default));
        // No time passes between the two kills, so the first character is still present and the
        // second makes two.
        Assert.Equal(2, Object.FindObjectsOfType<IronhelmReleaseController>().Length);
    }

    [Fact]
    public void On_screen_after_the_charge_the_chest_blast_hits_the_view_flashes_and_irradiates()
    {
        using var f = new GameFixture();
        var charge = new GameObject("ChargeTemplate");
        charge.SetActive(false);
        RegisterReleased(f, c => c.gunVfxPrefab = charge);
        var player = BuildingTestKit.MakePlayer();
        var inView = Entity(new Vector3(5f, 1f, 0f));
        // 60 health is less than the blast's 80 damage, so this one dies from the blast and shows
        // that a killed entity gets no radiation.
        var weak = Entity(new Vector3(-5f, 1f, 0f), health: 60f);
        var padded = Entity(new Vector3(11f, 0f, 0f));    // viewport x 1.016: inside the 0.05 padding
        // The view is about 21.33 wide, so x 14 is at viewport 0.5 + 14 / 21.33 = 1.156, beyond
        // the padded limit of 1.05.
        var outside = Entity(new Vector3(14f, 0f, 0f));
        // The boss takes the blast damage (500 - 80 = 420) but must not receive the radiation
        // component.
        var boss = new GameObject("Boss").AddComponent<BossCombatEntity>();
        boss.maxHealth = boss.currentHealth = 500f;
        var chunk = BuildingTestKit.MakeChunk(BuildingTestKit.Opaque(32, 32), health: 100f);
        chunk.transform.position = new Vector3(3f, -3f, 0f);
        var chamber = Chamber(f, new Vector3(0f, -4f, 0f));
        f.Tick();

        chamber.Kill(new GameplayDamageInfo(30f, GameplayDamageType.Laser, null, default));
        var character = Released();
        var vfx = character.ActiveChargeVfx;
        Assert.NotNull(vfx);
        Assert.Same(character.transform, vfx.transform.parent);
        Assert.Equal(SpriteFrameAnimationKind.Charge, character.GetComponent<SpriteFrameAnimator>().CurrentKind);
        // The two runs bracket the end of the charge: nothing has happened at 1.4 s, and the blast
        // is out by 1.55 s.
        f.Engine.RunFor(1.4f);
        Assert.False(character.IsChestBlastReleased);
        Assert.Equal(200f, inView.CurrentHealth);

        f.Engine.RunFor(0.15f);
        Assert.True(character.IsChestBlastReleased);
        Assert.False(vfx.IsAlive());
        Assert.Equal(SpriteFrameAnimationKind.Fire, character.GetComponent<SpriteFrameAnimator>().CurrentKind);
        // Single also proves that the blast struck once and that no radiation tick has landed yet,
        // which keeps the health checks below at exactly 80 less.
        var blast = inView.hits.Single();
        Assert.Equal((80f, GameplayDamageType.AreaBurst), (blast.info.Damage, blast.info.DamageType));
        Assert.Same(character.gameObject, blast.info.SourceObject);
        Assert.Equal(120f, padded.CurrentHealth);
        Assert.Equal(200f, outside.CurrentHealth);
        Assert.Equal(420f, boss.CurrentHealth);
        Assert.Equal(20f, chunk.CurrentHealth);
        Assert.True(weak.IsDead);

        var flash = ScreenFlashEffect.Instance;
        Assert.True(flash.IsFading);
        Assert.Equal(new Color(1f, 1f, 1f, 0.85f), flash.FlashImage.color);

        var heroRadiation = player.GetComponent<PlayerRadiationDebuff>();
        Assert.InRange(heroRadiation.RemainingDuration, 7.8f, 8f); // a few frames since the blast
        Assert.Equal((5f, 0.5f), (heroRadiation.DamagePerSecond, heroRadiation.TickInterval));
        // Surviving entities carry a different component from the hero, at 10 damage per second
        // instead of 5, with the character as source.
        foreach (var e in new GameplayEntity[] { inView, padded })
        {
            var r = e.GetComponent<EntityRadiationDebuff>();
            Assert.Equal((8f, 10f, 0.5f), (r.duration, r.damagePerSecond, r.tickInterval));
            Assert.Same(character.gameObject, r.sourceObject);
        }
        Assert.Null(outside.GetComponent<EntityRadiationDebuff>());
        Assert.Null(boss.GetComponent<EntityRadiationDebuff>());
        Assert.Null(weak.GetComponent<EntityRadiationDebuff>()); // killed by the blast itself

        // Then the leap: up at 8 a second, gone above viewport y 1.2 (world y 8.4).
        float y = character.transform.position.y;
        // Half a second at speed 8 gives the 4 units checked next. From about -3.25 the whole
        // climb to 8.4 takes roughly 1.46 s, so the 1.5 s limit after this leaves a margin.
        f.Engine.RunFor(0.5f);
        Assert.Equal(y + 4f, character.transform.position.y, 1);
        Assert.True(f.Engine.RunUntil(() => !character.IsAlive(), 1.5f));
    }

    [Fact]
    public void Off_screen_when_the_charge_ends_the_character_vanishes_without_a_blast()
    {
        using var f = new GameFixture();
        RegisterReleased(f);
        var player = BuildingTestKit.MakePlayer();
        var inView = Entity(new Vector3(5f, 1f, 0f));
        // x 10.3 is just inside the right edge at about 10.67, so the character starts in view and
        // has left it when the charge ends.
        var chamber = Chamber(f, new Vector3(10.3f, -4f, 0f));
        chamber.Kill(new GameplayDamageInfo(30f, GameplayDamageType.Laser, null, default));
        var character = Released();
        character.gameObject.AddComponent<WorldScrollMovement>().scrollDirection = new Vector2(1f, 0f); // carried off to the right
        f.Engine.RunFor(1.6f);
        Assert.False(character.IsAlive());
        Assert.Empty(inView.hits);
        Assert.Null(player.GetComponent<PlayerRadiationDebuff>());
        // No flash instance may exist at all, whereas after a blast the other tests find one
        // fading.
        Assert.Null(ScreenFlashEffect.Instance);
    }

    [Fact]
    public void A_character_that_never_leaves_is_gone_after_its_lifetime()
    {
        using var f = new GameFixture();
        // With no leap speed he never rises out of view, which leaves the lifetime as the way he
        // is removed.
        RegisterReleased(f, c => c.jumpOutSpeed = 0f);
        Chamber(f, new Vector3(0f, -4f, 0f)).Kill(new GameplayDamageInfo(30f, GameplayDamageType.Laser, null, default));
        var character = Released();
        // 9.9 s and then 10.1 s bracket a lifetime of about 10 s, counted from the release and so
        // including the charge.
        f.Engine.RunFor(9.9f);
        Assert.True(character.IsAlive());
        Assert.True(character.IsChestBlastReleased);
        f.Engine.RunFor(0.2f);
        Assert.False(character.IsAlive());
    }

    [Fact]
    public void Without_a_camera_the_character_counts_as_on_screen_but_only_the_hero_and_the_flash_are_reached()
    {
        using var f = new GameFixture(camera: false);
        RegisterReleased(f);
        var player = BuildingTestKit.MakePlayer();
        // This entity stands close to the middle, where a camera view would include it; without a
        // camera it must get neither damage nor radiation.
        var entity = Entity(new Vector3(1f, 0f, 0f));
        Chamber(f, new Vector3(0f, -4f, 0f)).Kill(new GameplayDamageInfo(30f, GameplayDamageType.Laser, null, default));
        f.Engine.RunFor(1.6f);
        Assert.True(Released().IsChestBlastReleased);
        Assert.Empty(entity.hits);
        Assert.Null(entity.GetComponent<EntityRadiationDebuff>());
        Assert.NotNull(player.GetComponent<PlayerRadiationDebuff>());
        Assert.True(ScreenFlashEffect.Instance.IsFading);
    }
}

/// <summary>
/// Checks the values stored in the installed template, which the hand-built chambers above set for
/// themselves.
/// </summary>
public class CryoChamberContentTests
{
    [Fact]
    public void The_chamber_template_lets_out_the_charging_character_with_both_effects()
    {
        using var f = new GameFixture();
        Skyvar.Content.SkyvarContent.Install(f.Engine);
        var template = f.Engine.Resources.Load<GameObject>("Prefab/Npc/CryoChamber");
        var chamber = template.GetComponent<IronhelmCryoChamber>();
        Assert.Equal(GameplayEntityTeam.Npc, chamber.team);
        Assert.Equal(30f, chamber.maxHealth);
        Assert.Equal(chamber.maxHealth, chamber.currentHealth);
        Assert.Equal(0, chamber.baseScoreOnDeath);
        Assert.Equal(LayerMask.NameToLayer("Actor"), template.layer);
        Assert.True(template.GetComponent<BoxCollider2D>().isTrigger);
        Assert.NotNull(template.GetComponent<PrefabSpawnRegion2D>());
        Assert.Equal(3.2f, template.GetComponent<WorldScrollMovement>().scrollSpeed);

        var released = chamber.ironhelmReleasePrefab;
        Assert.Equal("Ironhelm_Released", released.name);
        Assert.Equal("ChestPoint", released.chargePoint.name);
        Assert.Equal(new Vector3(0f, 1f, 0f), released.chargePoint.localPosition);
        Assert.Equal("Vfx_IronhelmChestCharge", released.gunVfxPrefab.name);
        Assert.NotNull(released.chestBlastBackgroundVfxPrefab.GetComponent<SpineVfxPlayer>());
        Assert.Null(released.GetComponent<Collider2D>()); // nothing can hit him

        // Let out in a level: the charge effect sits at his chest.
        var copy = Object.Instantiate(template, new Vector3(0f, -4f, 0f), Quaternion.identity).GetComponent<IronhelmCryoChamber>();
        copy.ResetEntity();
        copy.Kill(new GameplayDamageInfo(30f, GameplayDamageType.Laser, null, default));
        var character = Object.FindObjectOfType<IronhelmReleaseController>();
        // The chamber's height, the release offset and the chest point add up: -4 + 0.75 + 1 =
        // -2.25.
        Assert.Equal(new Vector3(0f, -2.25f, 0f), character.ActiveChargeVfx.transform.position);
        // Two seconds cover the charge and the blast, yet end before the leap carries him out of
        // view, so his state can still be read.
        f.Engine.RunFor(2f);
        Assert.True(character.IsChestBlastReleased);
        Assert.Empty(f.Faults);
    }
}
