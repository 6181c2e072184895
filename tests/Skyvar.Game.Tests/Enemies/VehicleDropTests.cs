/*
 * Checks VehicleSecurityBurstDropper, which plays an entry cue, runs a driving trail and throws
 * people out when its vehicle is wrecked. Car builds a vehicle with the landing ranges pinned to
 * single values, Wreck kills its entity, and Thrown counts the people by template name. The drop
 * happens inside the kill, so counts are read with no tick between. The last tests cover the
 * flight of a thrown gunman, the chance roll and the clamping of edited values.
 */
using Skyvar.Content.Templates;
using static Skyvar.Game.Tests.Enemies.GroundUnitKit;

namespace Skyvar.Game.Tests.Enemies;

public class VehicleDropTests
{
    /// <summary>
    /// The first callback adds the components the dropper needs beside it, the second sets its
    /// fields. A tank carries its own controller as the entity, so entity matters only when tank is
    /// false.
    /// </summary>
    static VehicleSecurityBurstDropper Car(Vector3 at, Action<VehicleSecurityBurstDropper> setup = null, bool entity = true, bool tank = false)
        => Make<VehicleSecurityBurstDropper>(at, go =>
        {
            // One pixel at 0.5 pixels per unit gives a sprite 2 units wide, so the car's left edge
            // lies 1 unit left of its position.
            go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0f), 0.5f);
            if (tank) go.AddComponent<TankEnemyController>().entryExtraMoveDistance = 0f;
            else if (entity) go.AddComponent<GameplayEntity>();
        }, d =>
        {
            // Equal minimum and maximum leave nothing to chance: a person lands at (1, -0.5) from
            // the car after 0.5 s, with an arc 1 unit high.
            d.landingOffsetXRange = new Vector2(1f, 1f);
            d.landingOffsetYRange = new Vector2(-0.5f, -0.5f);
            d.landingMotionDurationRange = new Vector2(0.5f, 0.5f);
            d.landingMotionArcHeightRange = new Vector2(1f, 1f);
            // Runs last, so a test can override the pinned values.
            setup?.Invoke(d);
        });

    static void Wreck(VehicleSecurityBurstDropper d)
        => d.GetComponent<GameplayEntity>().Kill(new GameplayDamageInfo(1000f, GameplayDamageType.Laser, null, Vector2.zero));

    /// <summary>
    /// Instantiate adds "(Clone)" to the name, so it is removed before comparing with the
    /// template's name.
    /// </summary>
    static int Thrown(string name) => Object.FindObjectsOfType<HumanBurstLandingMotion>().Count(m => m.name.Replace("(Clone)", "").Trim() == name);

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 1)]
    public void The_car_entry_cue_plays_once_per_enable_when_the_car_is_first_seen_and_never_for_a_tank(bool tank, bool camera, int cuesPerEnable)
    {
        using var f = new GroundFixture(camera);
        var d = Car(new Vector3(20f, -4f, 0f), tank: tank);
        f.Tick(3);
        // With a camera the car at x 20 is still out of view and silent; without one it counts as
        // seen at once, so the cue has already played.
        Assert.Equal(camera ? 0 : cuesPerEnable, f.Cues.Count(AudioCueIds.EnvironmentCarEntry));
        d.transform.position = new Vector3(10.9f, -4f, 0f); // its left edge just inside the view
        f.Tick(3);
        // Without a camera the count must not rise here, as the cue belongs to the enable and not
        // to the move.
        Assert.Equal(cuesPerEnable, f.Cues.Count(AudioCueIds.EnvironmentCarEntry));
        // Switching the object off and on starts a new enable, which may play the cue again: 1
        // becomes 2 for a car, and a tank stays at 0.
        d.gameObject.SetActive(false);
        d.gameObject.SetActive(true);
        f.Tick();
        Assert.Equal(2 * cuesPerEnable, f.Cues.Count(AudioCueIds.EnvironmentCarEntry));
    }

    [Theory]
    // gunmen: on, template, chance, range; civilians: set entries, chance, range; expected gunmen, civilians
    [InlineData(true, true, 1f, 2, 2, false, 0f, 0, 0, 2, 0)]
    [InlineData(false, true, 1f, 2, 2, false, 0f, 0, 0, 0, 0)]
    [InlineData(true, false, 1f, 2, 2, false, 0f, 0, 0, 0, 0)]
    [InlineData(true, true, 0f, 2, 2, false, 0f, 0, 0, 0, 0)]
    [InlineData(false, false, 0f, 0, 0, true, 1f, 3, 3, 0, 3)]
    [InlineData(false, false, 0f, 0, 0, true, 0f, 3, 3, 0, 0)]
    [InlineData(true, true, 1f, 1, 1, true, 1f, 2, 2, 1, 2)]
    public void A_wreck_throws_gunmen_and_civilians_by_its_own_rolls(bool enable, bool template, float chance, int smin, int smax,
        bool humans, float humanChance, int hmin, int hmax, int gunmen, int civilians)
    {
        using var f = new GroundFixture();
        var gunman = PersonTemplate(f, "Test/Gunman");
        var civilian = PersonTemplate(f, "Test/Civilian");
        var d = Car(Vector3.zero, x =>
        {
            x.enableSecurityDrop = enable;
            x.securityPrefab = template ? gunman : null;
            x.dropChance = chance;
            x.securityCountRange = new Vector2Int(smin, smax);
            // The null entry must be passed over without costing a person: the row that asks for 3
            // still gets 3 civilians.
            x.humanPrefabs = humans ? new List<GameObject> { null, civilian } : new List<GameObject> { null };
            x.humanDropChance = humanChance;
            x.humanCountRange = new Vector2Int(hmin, hmax);
        });
        Wreck(d);
        // Gunmen and civilians are counted apart; the last row expects 1 and 2, so neither drop
        // may replace the other or borrow its range.
        Assert.Equal(gunmen, Thrown("Gunman"));
        Assert.Equal(civilians, Thrown("Civilian"));
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void A_tank_never_plays_the_car_cue_but_still_throws_its_gunmen()
    {
        using var f = new GroundFixture();
        var soldier = PersonTemplate(f, "Test/Soldier");
        var d = Car(new Vector3(2f, -4f, 0f), x => { x.securityPrefab = soldier; x.dropChance = 1f; x.securityCountRange = new Vector2Int(2, 2); }, tank: true);
        // Gives the tank a second in full view, time in which a car would have played its cue.
        f.RunFor(1f);
        Wreck(d);
        Assert.Equal(2, Thrown("Soldier"));
        Assert.Equal(0, f.Cues.Count(AudioCueIds.EnvironmentCarEntry));
    }

    [Fact]
    public void A_vehicle_without_its_own_entity_never_drops_anyone()
    {
        using var f = new GroundFixture();
        var gunman = PersonTemplate(f, "Test/Gunman");
        // The car itself gets no entity. One is put on a child below, and its death must not count
        // as the wreck of the vehicle.
        var d = Car(Vector3.zero, x => { x.securityPrefab = gunman; x.dropChance = 1f; }, entity: false);
        var child = new GameObject("Body").AddComponent<GameplayEntity>();
        child.transform.SetParent(d.transform, false);
        child.Kill(new GameplayDamageInfo(1000f, GameplayDamageType.Laser, null, Vector2.zero));
        Assert.Equal(0, Thrown("Gunman"));
    }

    [Fact]
    public void The_driving_trail_runs_from_enable_stops_on_the_wreck_and_goes_with_the_dropper()
    {
        using var f = new GroundFixture();
        // The effect templates must be registered before one can be loaded.
        VfxTemplates.Register(f.Engine);
        var dust = f.Engine.Resources.Load<GameObject>(VfxTemplates.PathOf("Vfx_DrivingDust"));
        var d = Car(new Vector3(3f, -4f, 0f), x =>
        {
            var point = new GameObject("Exhaust").transform;
            point.SetParent(x.transform, false);
            // Added to the car at (3, -4) this gives (4.2, -3.7), the position checked for the
            // trail.
            point.localPosition = new Vector3(1.2f, 0.3f, 0f);
            x.drivingTrailVfxPrefab = dust;
            x.drivingTrailVfxPoint = point;
        });
        // Read without a tick, so the trail has to be created as the dropper is enabled.
        var trail = d.DrivingTrailVfxPlayer;
        Assert.NotNull(trail);
        Assert.Equal("Exhaust", trail.transform.parent.name);
        Assert.Equal(new Vector3(4.2f, -3.7f, 0f), trail.transform.position);
        Assert.True(trail.gameObject.activeSelf);

        Wreck(d);
        Assert.True(trail.IsAlive());
        // The wreck only switches the trail off; the object lives on until the dropper itself is
        // disabled.
        Assert.False(trail.gameObject.activeSelf);

        d.enabled = false;
        // Destroy takes effect at the end of a frame, so a tick has to pass before the trail is
        // gone.
        f.Tick();
        Assert.False(trail.IsAlive());
    }

    /// <summary>A gunman template with an entry run and a mover, the kind a car throws out.</summary>
    static GameObject GunmanTemplate(GroundFixture f) => Template(f, "Test/ThrownGunman", () =>
    {
        var go = new GameObject("ThrownGunman");
        Animator(go);
        // Speed 0 leaves the entry run as the only sideways motion after landing, while the flag
        // can still be checked.
        go.AddComponent<WorldScrollMovement>().scrollSpeed = 0f;
        var g = go.AddComponent<SecurityMercenaryController>();
        g.initialState = EnemyInitialState.Move;
        // Five units at 5 units a second make the entry run last one second.
        g.entryRunDistance = 5f;
        g.entryRunSpeed = 5f;
        g.maxHealth = g.currentHealth = 20f;
        return go;
    });

    [Fact]
    public void A_thrown_gunman_is_paused_on_the_arc_lands_reset_and_runs_its_entry_from_the_landing_point()
    {
        using var f = new GroundFixture();
        var d = Car(Vector3.zero, x => { x.securityPrefab = GunmanTemplate(f); x.dropChance = 1f; x.securityCountRange = new Vector2Int(1, 1); });
        Wreck(d);
        var g = Object.FindObjectsOfType<SecurityMercenaryController>().Single();
        var mover = g.GetComponent<WorldScrollMovement>();
        var immunity = g.GetComponent<BuildingDebrisDamageImmunity>();
        // Checked straight after the wreck: the gunman must be paused before its first update, or
        // its entry run would start in the air.
        Assert.False(g.enabled);
        Assert.False(mover.enabled);
        Assert.True(immunity.IsImmune);
        Assert.Equal(20f, g.CurrentHealth);

        // Hurt in mid-air: halfway along the arc it is a unit above the line.
        f.RunFor(0.25f);
        // Halfway the straight line is at y -0.25 and the arc adds 1, so about 0.75; the range
        // allows for a frame either way.
        Assert.InRange(g.transform.position.y, 0.6f, 0.85f);
        // The immunity is against debris only, so the laser takes 20 down to 15 and the refill on
        // landing can be seen.
        g.ApplyGameplayDamage(new GameplayDamageInfo(5f, GameplayDamageType.Laser, null, Vector2.zero));
        Assert.Equal(15f, g.CurrentHealth);

        // Brings the total to 0.55 s, just past the flight of 0.5 s.
        f.RunFor(0.3f);
        Assert.Equal(new Vector3(1f, -0.5f, 0f), g.transform.position);
        Assert.True(g.enabled);
        Assert.True(mover.enabled);
        Assert.False(immunity.IsImmune);
        Assert.Equal(20f, g.CurrentHealth);
        // Landing puts the gunman back in its spawn state, so the entry run starts from the
        // landing point and not from the car.
        Assert.IsType<EnemySpawnState>(g.CurrentState);

        f.RunFor(1.5f);
        // The run of 5 units to the left starts at x 1 and so ends at x -4; it takes 1 s of the
        // 1.5 s.
        Assert.Equal(-4f, g.transform.position.x, 3);
        Assert.IsType<EnemyIdleState>(g.CurrentState);
    }

    [Fact]
    public void A_person_killed_on_the_arc_stays_where_it_was_hit_with_its_controller_off()
    {
        using var f = new GroundFixture();
        var d = Car(Vector3.zero, x => { x.securityPrefab = GunmanTemplate(f); x.dropChance = 1f; x.securityCountRange = new Vector2Int(1, 1); });
        Wreck(d);
        var g = Object.FindObjectsOfType<SecurityMercenaryController>().Single();
        f.RunFor(0.2f);
        g.Kill(new GameplayDamageInfo(1000f, GameplayDamageType.Laser, null, Vector2.zero));
        var motion = g.GetComponent<HumanBurstLandingMotion>();
        Assert.False(motion.IsPlaying);
        // Unlike a landing, a death must not give the controller back.
        Assert.False(g.enabled);
        Assert.False(g.GetComponent<BuildingDebrisDamageImmunity>().IsImmune);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_chance_roll_spends_one_draw_whatever_the_chance_so_seeded_runs_stay_in_step(float chance)
    {
        using var f = new GroundFixture();
        Random.InitState(99);
        bool rolled = VehicleDropUtility.RollChance(chance);
        // The draw right after the roll shows how far the shared stream has moved.
        float next = Random.value;

        var same = new RandomStream(99);
        float first = same.value;
        // A second stream with the same seed gives the expected order. Its second value equals
        // next only if the roll used exactly one draw, also for chances of 0 and 1.
        Assert.Equal(same.value, next);
        Assert.Equal(chance > 0f && first <= chance, rolled); // a chance of 0 never succeeds
    }

    [Fact]
    public void Designer_values_are_clamped_when_edited()
    {
        using var f = new GroundFixture();
        var d = Car(Vector3.zero, x =>
        {
            x.dropChance = -1f; x.humanDropChance = 3f;
            x.securityCountRange = new Vector2Int(-2, -5);
            x.humanCountRange = new Vector2Int(4, 1);
            // Both ends lie below the shortest duration allowed, so both become 0.01.
            x.landingMotionDurationRange = new Vector2(-1f, 0f);
            x.landingMotionArcHeightRange = new Vector2(3f, -1f);
        });
        // Values are clamped and reversed pairs put in order: (4, 1) becomes (1, 4), and (3, -1)
        // becomes (0, 3) since a height may not be negative.
        d.Validate();
        Assert.Equal((0f, 1f), (d.dropChance, d.humanDropChance));
        Assert.Equal((new Vector2Int(0, 0), new Vector2Int(1, 4)), (d.securityCountRange, d.humanCountRange));
        Assert.Equal((new Vector2(0.01f, 0.01f), new Vector2(0f, 3f)), (d.landingMotionDurationRange, d.landingMotionArcHeightRange));
    }
}
