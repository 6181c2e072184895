/*
 * Checks the content of the final boss fight: the skeleton data, the two boss templates with their
 * beam and tentacle segment, the animator, and the fight itself in level two. Content() installs
 * the game content in a new fixture, after which Load fetches templates by path. Some tests read a
 * loaded template directly, others instantiate it, and the last one boots the whole level.
 * Expected numbers restate the values set in the content, so a deliberate change there has to be
 * made here too.
 */
using Skyvar.Content;
using Skyvar.Content.Skeletons;
using Skyvar.Content.Templates;
using Skyvar.Engine.Skeletal;
using MeshRenderer = Skyvar.Engine.Skeletal.MeshRenderer;

namespace Skyvar.Game.Tests.Bosses;

public class BossContentTests
{
    /// <summary>
    /// Installs the content before anything is loaded, because Load looks templates up in this
    /// engine's resources. The caller owns the fixture and disposes it.
    /// </summary>
    static GameFixture Content()
    {
        var f = new GameFixture();
        SkyvarContent.Install(f.Engine);
        return f;
    }

    static GameObject Load(GameFixture f, string path) => f.Engine.Resources.Load<GameObject>(path);

    /// <summary>
    /// Bones are compared sorted, so their order is free, while slots are compared in the order
    /// they are stored. The chest slot needs two attachments in the skin because the tentacle
    /// attack swaps the closed one for the open one.
    /// </summary>
    [Fact]
    public void The_krovak_skeleton_has_its_bones_slots_skin_and_five_animations()
    {
        var data = KrovakSkeleton.Asset.GetSkeletonData();
        Assert.Equal(new[] { "root", "身体", "胸口", "头", "下颚", "左臂", "右臂" }.OrderBy(n => n), data.Bones.Select(b => b.Name).OrderBy(n => n));
        Assert.Equal(new[] { "右臂", "身体", "胸口", "头", "下颚", "左臂" }, data.Slots.Select(s => s.Name));
        var skin = data.FindSkin("Krovak");
        Assert.NotNull(skin);
        Assert.NotNull(skin.GetAttachment(data.FindSlot("胸口").Index, "胸口"));
        Assert.NotNull(skin.GetAttachment(data.FindSlot("胸口").Index, "胸口_开"));
        var lengths = new Dictionary<string, float> { ["待机"] = 2f, ["受击"] = 0.4f, ["召唤"] = 1f, ["防御"] = 1.2f, ["蓄力触手发射"] = 0.45f };
        foreach (var (name, seconds) in lengths) Assert.Equal(seconds, data.FindAnimation(name).Duration, 4);
        // Together with the five lookups above, the count rules out any further animation in the
        // data.
        Assert.Equal(5, data.Animations.Count);
    }

    /// <summary>
    /// Instantiated at the origin, so world bounds can be read as local sizes: x from -3.25 to 3.25
    /// is 6.5 wide, and y from 0 to 10 puts the feet at the object's position.
    /// </summary>
    [Fact]
    public void The_final_boss_template_stands_6_5_by_10_on_its_feet_and_carries_its_parts()
    {
        using var f = Content();
        var boss = Object.Instantiate(Load(f, BossTemplates.KrovakPath), Vector3.zero, Quaternion.identity);
        var k = boss.GetComponent<KrovakBossController>();
        var mesh = boss.transform.Find("SpineVisual").GetComponent<MeshRenderer>();
        // Read before the test runs any frame, so the idle animation has not yet moved the
        // outline.
        var b = mesh.bounds;
        Assert.Equal(-3.25f, b.min.x, 3);
        Assert.Equal(3.25f, b.max.x, 3);
        Assert.Equal(0f, b.min.y, 3);
        Assert.Equal(10f, b.max.y, 3);
        Assert.Equal("GameplayYSort", mesh.sortingLayerName);

        Assert.Equal(1500f, k.MaxHealth);
        Assert.Equal(1500f, k.CurrentHealth);
        Assert.Equal(2000, k.baseScoreOnDeath);
        Assert.False(k.canBeMeleeKnockedBack);
        Assert.Equal(-20f, k.deathDespawnY);
        // Movement of the visual root must act on the object that carries the mesh, not on the
        // boss's root.
        Assert.Same(mesh.transform, k.visualRoot);
        Assert.Equal(new Vector3(-1.4f, 5.6f, 0f), k.chestPoint.localPosition);
        Assert.Equal(new Vector3(0f, 5f, 0f), k.defenseVfxPoint.localPosition);
        Assert.Equal(new Vector3(-2.5f, 7f, 0f), k.tovinSpawnPoint.localPosition);
        Assert.NotNull(k.tovinPrefab.GetComponent<TovinBossController>());
        Assert.NotNull(k.tentacleSegmentPrefab.GetComponent<KrovakTentacleSegment>());
        Assert.NotNull(k.defenseVfxPrefab.GetComponent<SkeletonAnimation>());
        Assert.Equal((4, 8, 20f), (k.tentacleCount, k.segmentsPerTentacle, k.tentacleSegmentHealth));
        Assert.Equal("Mat_KrovakTentacle", k.tentacleSmoothVisualMaterial.name);
        Assert.NotNull(k.tentacleSmoothVisualMaterial.mainTexture);

        var box = boss.GetComponent<BoxCollider2D>();
        Assert.True(box.isTrigger);
        Assert.Equal(new Vector2(5f, 9.5f), box.size);
        // An offset of half the height, 9.5 / 2 = 4.75, sets the bottom of the box at the feet. At
        // 5 wide it is narrower than the drawn 6.5.
        Assert.Equal(new Vector2(0f, 4.75f), box.offset);
        Assert.Equal(RigidbodyType2D.Kinematic, boss.GetComponent<Rigidbody2D>().bodyType);
        Assert.Equal(LayerMask.NameToLayer("ShieldedActor"), boss.layer);
        Assert.Equal(3.2f, boss.GetComponent<WorldScrollMovement>().scrollSpeed);
        var region = boss.GetComponent<PrefabSpawnRegion2D>();
        Assert.Equal(new Vector2(1.3f, 0.5f), region.viewportMin);
        Assert.Equal(new Vector2(0f, -5.2f), region.worldOffset);
        Assert.Empty(f.Faults);
    }

    /// <summary>
    /// Timed animations are stretched or squeezed through TimeScale, which is the animation's
    /// length divided by the seconds asked for. The attack keeps its own speed. A missing animation
    /// or skin gives one warning per name and leaves the current animation playing.
    /// </summary>
    [Fact]
    public void The_boss_s_animator_puts_on_the_skin_loops_its_idle_and_fits_the_timed_animations_to_their_states()
    {
        using var f = Content();
        var boss = Object.Instantiate(Load(f, BossTemplates.KrovakPath), Vector3.zero, Quaternion.identity);
        var k = boss.GetComponent<KrovakBossController>();
        var anim = boss.GetComponent<KrovakSpineAnimator>();
        var skeleton = anim.SpineVisual;
        // Skin and looping idle are in place right after Instantiate, before any tick.
        Assert.Equal("Krovak", skeleton.Skeleton.Skin.Name);
        var idle = skeleton.AnimationState.GetCurrent(0);
        Assert.Equal(("待机", true), (idle.Animation.Name, idle.Loop));

        anim.PlayDefense(2.4f);
        // The defence animation lasts 1.2 s; asked to fill 2.4 s it runs at 1.2 / 2.4 = 0.5.
        Assert.Equal(0.5f, skeleton.AnimationState.GetCurrent(0).TimeScale, 4);
        anim.PlayHurt(k.hurtSeconds);
        // Here 0.4 s of animation has to fit hurtSeconds, expected to be 0.25, which gives a scale
        // of 1.6.
        Assert.Equal(0.4f / 0.25f, skeleton.AnimationState.GetCurrent(0).TimeScale, 4);
        anim.PlayTentacleAttack();
        var attack = skeleton.AnimationState.GetCurrent(0);
        Assert.Equal(("蓄力触手发射", false, 1f), (attack.Animation.Name, attack.Loop, attack.TimeScale));
        // Longer than the attack's 0.45 s, so the check below sees what remains after a
        // non-looping animation has run out.
        f.Engine.RunFor(0.6f);
        Assert.Equal("胸口_开", skeleton.Skeleton.FindSlot("胸口").AttachmentName); // held on its last frame
        anim.PlayIdle();
        // The attachment changes when the state is applied in a frame, so the chest does not close
        // at the PlayIdle call itself.
        f.Tick();
        Assert.Equal("胸口", skeleton.Skeleton.FindSlot("胸口").AttachmentName);

        anim.PlayAnimation("跳舞", false, 0f, true);
        // The repeated call proves that the warning is given once per name, not once per request.
        anim.PlayAnimation("跳舞", false, 0f, true);
        anim.krovakSkinName = "Missing";
        anim.SetKrovakSkin();
        anim.SetKrovakSkin();
        Assert.Single(f.Warnings, w => w == "找不到 Spine 动画：跳舞");
        Assert.Single(f.Warnings, w => w == "找不到 Spine 皮肤：Missing");
        Assert.Equal("待机", skeleton.AnimationState.GetCurrent(0).Animation.Name);
    }

    /// <summary>
    /// Reads the templates as loaded, without instantiating them, so the values are those every
    /// spawned copy starts from.
    /// </summary>
    [Fact]
    public void The_mid_boss_its_beam_and_the_tentacle_segment_are_built_as_the_fight_needs_them()
    {
        using var f = Content();
        var tovin = Load(f, BossTemplates.TovinPath).GetComponent<TovinBossController>();
        Assert.Equal((300f, 300f, 500), (tovin.MaxHealth, tovin.CurrentHealth, tovin.baseScoreOnDeath));
        // Unlike the final boss, which has a separate visual child, this one is its own visual
        // root.
        Assert.Same(tovin.transform, tovin.visualRoot);
        Assert.Equal(new Vector3(-0.25f, 0.55f, 0f), tovin.eyePoint.localPosition);
        Assert.Equal(new Vector3(0.3f, 0f, 0f), tovin.dashTrailVfxPoint.localPosition);
        Assert.Equal(0.5f, tovin.laserTickInterval);
        Assert.Equal(20f, tovin.laserThickness);
        Assert.NotNull(tovin.laserChargeVfxPrefab.GetComponent<ParticleSystem>());
        Assert.NotNull(tovin.dashHitVfxPrefab.GetComponent<SkeletonAnimation>());
        Assert.NotNull(tovin.dashTrailVfxPrefab.GetComponent<SkeletonAnimation>());
        Assert.NotNull(tovin.GetComponent<ItemDropper>());
        var clips = tovin.GetComponent<SpriteFrameAnimator>();
        Assert.All(new[] { clips.idleClip, clips.moveClip, clips.attackClip, clips.hurtClip, clips.chargeClip, clips.fireClip, clips.deathClip },
            c => Assert.True(c.HasFrames));
        // It has no spawn region because the final boss brings it in at its tovinSpawnPoint.
        Assert.Null(tovin.GetComponent<PrefabSpawnRegion2D>());
        Assert.Equal(new Vector2(0.8f, 1.5f), tovin.GetComponent<BoxCollider2D>().size);

        var beam = tovin.laserPrefab;
        // The beam on the controller has to be the very object found under its path, not a second
        // copy.
        Assert.Same(Load(f, BossTemplates.TovinBeamPath), beam);
        var line = beam.GetComponent<LineRenderer>();
        // Two positions: the beam is a straight line from one end to the other.
        Assert.Equal(("Projectiles", 10, 2), (line.sortingLayerName, line.sortingOrder, line.positionCount));
        Assert.Equal(SuperPowerTemplates.EnemyBeamMaterialName, line.sharedMaterial.name);
        Assert.True(line.sharedMaterial.HasProperty("_LaserThickness"));
        // The end effect is found by the controller's own name constant, so renaming the child in
        // the template without the constant breaks this lookup.
        Assert.NotNull(SceneQuery.FindDescendant(beam.transform, TovinBossController.BeamEndName, true).GetComponent<ParticleSystem>());

        var seg = Load(f, BossTemplates.SegmentPath);
        var sr = seg.GetComponent<SpriteRenderer>();
        Assert.Equal(("Projectiles", 31), (sr.sortingLayerName, sr.sortingOrder));
        Assert.Equal("Tentacle_Segment", sr.sprite.name);
        Assert.Equal(0.6f, seg.GetComponent<KrovakTentacleSegment>().playerDistanceBindRadius);
        Assert.Equal(LayerMask.NameToLayer("ShieldedActor"), seg.layer);
        Assert.Empty(f.Faults);
    }

    /// <summary>
    /// Plays the fight from the level's start to its end through the director. The order checked is
    /// the summons by debug call, the walk in, the started event, the stop with the mid-boss
    /// present, and the final death that finishes the level.
    /// </summary>
    [Fact]
    public void In_level_two_the_boss_walks_in_stops_at_its_line_summons_the_mid_boss_and_its_death_completes_the_level()
    {
        // Shared by both fixtures: the first one saves level one as completed and is disposed,
        // then the second starts on the same store and finds that progress.
        var store = new MemoryPreferenceStore();
        using (new GameFixture(prefs: store, camera: false))
        {
            Preferences.SetInt("Skyvar_Level1Completed", 1);
            Preferences.Save();
        }
        using var f = new GameFixture(prefs: store, camera: false);
        SkyvarContent.Install(f.Engine);
        SkyvarContent.Boot(f.Engine, 2);
        f.Tick();
        var director = Object.FindObjectOfType<ConnectedLevelDirector>();
        Assert.Equal(ConnectedLevelPhase.SecondLevel, director.CurrentPhase);
        KrovakBossController started = null;
        int completed = 0;
        // Subscribed before the boss is called, so neither event can be missed.
        director.KrovakBossStarted += b => started = b;
        director.AllLevelsCompleted += _ => completed++;
        // Keeps the player alive through the seconds that follow, since a death could end the run
        // before the boss does.
        Object.FindObjectOfType<Player>().SetExternalDamageImmune(true);

        director.BeginKrovakBossForDebug();
        var boss = director.ActiveKrovak;
        Assert.NotNull(boss);
        // The boss object exists at once, but the started event comes only when the entrance walk
        // is over, for which 8 s are allowed.
        Assert.True(f.Engine.RunUntil(() => started != null, 8f));
        Assert.Same(boss, started);
        // the line is judged on the pose of the moment, which sways about the 6.5-wide setup pose
        float left = boss.transform.position.x - 3.25f;
        // The boss's left edge must stop at 3.167, give or take 0.6 for the sway: between 2.567
        // and 3.767.
        Assert.InRange(left, 10.667f - 7.5f - 0.6f, 10.667f - 7.5f + 0.6f);
        // The world stands still while the boss holds its line.
        Assert.Equal(0f, WorldScrollRuntime.ScrollSpeedMultiplier);
        Assert.True(boss.IsBossDamageImmune); // the entrance seconds
        Assert.NotNull(boss.ActiveTovin);
        // A precision of 0 compares whole units, which leaves room for small movement since the
        // spawn.
        Assert.Equal(boss.tovinSpawnPoint.position.x, boss.ActiveTovin.transform.position.x, 0);

        f.Engine.RunFor(2f);
        // Two seconds into the fight the phase must still be the boss's own, so the change to
        // Finished below can be put down to the kill.
        Assert.Equal(ConnectedLevelPhase.KrovakBoss, director.CurrentPhase);
        boss.Kill(default);
        // No tick separates this from Kill, so the level has to finish within the call, and
        // AllLevelsCompleted must have fired exactly once.
        Assert.Equal(ConnectedLevelPhase.Finished, director.CurrentPhase);
        Assert.Equal(1, completed);
        Assert.Empty(f.Faults);
    }
}
