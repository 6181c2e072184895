/*
 * Checks what milk bottles and the V1 and V5 compounds do to the hero. Items enter through the
 * inventory, which counts bottles and passes compounds to the effect controller; that one rolls
 * the good and bad parts and times them. The results are read from the laser's item multipliers,
 * the damage the player takes and his current state. Tests that need a certain outcome fix the
 * chances with FixV1 or FixV5 before the pick-up, since the roll happens inside CollectItem. A
 * started effect needs a frame before its multipliers are read from the laser.
 */
namespace Skyvar.Game.Tests.PlayerCharacter.Items;

using static HeroKit;
using static ItemKit;

public class ItemEffectTests
{
    static readonly Vector2 Ahead = new(8f, 0.55f);

    /// <summary>
    /// Reads all six item multipliers together, so a comparison also catches an effect that changes
    /// one it should leave alone. The order is damage, thickness, heat gain, cooling, jitter angle,
    /// jitter frequency, and every expected tuple must follow it.
    /// </summary>
    static (float damage, float thickness, float heat, float cool, float angle, float freq) Modifiers(PlayerLaser l)
        => (l.ItemDamageMultiplier, l.ItemThicknessMultiplier, l.ItemHeatGainMultiplier, l.ItemCooldownMultiplier,
            l.ItemJitterAngleMultiplier, l.ItemJitterFrequencyMultiplier);

    static readonly (float, float, float, float, float, float) Neutral = (1f, 1f, 1f, 1f, 1f, 1f);

    /// <summary>A hero who has just taken a V1 whose bad side is the fading laser.</summary>
    static PlayerController HeroTakingAFadingLaser(GameFixture f, bool positive)
    {
        var c = MakeHero();
        // With positive set, the boost runs together with the fade, so the laser starts fading
        // from 2 instead of 1. Callers must run a frame before they read the multipliers.
        FixV1(c.ItemEffects, positive, V1NegativeEffectType.LaserFadeOut);
        f.Tick();
        c.ItemInventory.CollectItem(ItemType.V1Compound);
        return c;
    }

    // ----- bottles -----

    [Fact]
    public void Collected_items_go_to_the_bottle_count_or_to_the_effects()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        var inv = c.ItemInventory;
        f.Tick();
        var counts = new List<int>();
        inv.MilkCountChanged += (s, n) => { Assert.Same(inv, s); counts.Add(n); };
        inv.CollectItem(ItemType.MilkBottle);
        inv.AddMilkBottle(0);
        inv.AddMilkBottle(-3);
        inv.AddMilkBottle(2);
        inv.CollectItem(ItemType.None);
        // The event is raised only when the count really changes: 0 to 1, then 1 to 3. Adding 0 or
        // -3 and collecting None raise nothing.
        Assert.Equal(new[] { 1, 3 }, counts);
        Assert.True(inv.TryConsumeMilkBottle());
        Assert.Equal(2, inv.MilkCount);
        inv.CollectItem(ItemType.V5Compound);
        Assert.True(c.ItemEffects.V5Active);

        // Writing the field skips the checks of AddMilkBottle. Validate lifts -4 to 0, and at 0
        // there is nothing to consume.
        inv.milkCount = -4;
        inv.Validate();
        Assert.Equal(0, inv.MilkCount);
        Assert.False(inv.TryConsumeMilkBottle());
    }

    [Fact]
    public void Without_an_effect_runner_a_compound_is_lost_and_no_drink_starts()
    {
        using var f = new GameFixture();
        var inv = new GameObject("Bag").AddComponent<PlayerItemInventory>();
        inv.milkCount = 2;
        inv.CollectItem(ItemType.V1Compound);
        // The drink must be refused before a bottle is spent, so the count stays at 2.
        Assert.False(inv.TryUseMilkBottle(false, true, true));
        Assert.Equal(2, inv.MilkCount);
    }

    [Fact]
    public void A_drink_spends_a_bottle_plays_both_loops_and_shows_the_head_effect_until_it_ends()
    {
        using var f = new GameFixture();
        Audio(f);
        var c = MakeHero();
        var fx = c.ItemEffects;
        var point = new GameObject("MilkVfxPoint");
        point.transform.SetParent(c.transform, false);
        // The effect should become a child of this point with no offset of its own, so it sits 1.2
        // above the hero's origin and moves with him.
        point.transform.localPosition = new Vector3(0f, 1.2f, 0f);
        fx.milkHeadLoopVfxPrefab = LoopVfxTemplate(f, "Vfx_MilkHeadLoop");
        fx.milkHeadLoopVfxPoint = point.transform;
        f.Tick();

        // With no bottle the call fails and the hero stays in his normal state, yet the message is
        // already in the log after this refused attempt.
        Assert.False(c.ItemInventory.TryUseMilkBottle(false, true, true));
        Assert.Contains("正在喝奶", f.Engine.Log.Messages(LogLevel.Info));
        Assert.Same(c.NormalState, c.CurrentState);

        c.ItemInventory.milkCount = 1;
        // The flags (false, true, true) make an ordinary drink that earns score; (true, false,
        // false), used further down, makes a forced one that earns none.
        Assert.True(c.ItemInventory.TryUseMilkBottle(false, true, true));
        Assert.Equal(0, c.ItemInventory.MilkCount);
        Assert.Same(c.MilkDrinkState, c.CurrentState);
        Assert.Equal(5f, c.MilkDrinkState.Duration);
        Assert.True(LoopPlaying(AudioLoopIds.PlayerDrinkMilk) && LoopPlaying(AudioLoopIds.PlayerDrinkMilkSwallow));
        var head = fx.MilkHeadLoopVfxPlayer;
        Assert.True(head.gameObject.activeSelf);
        Assert.Same(point.transform, head.transform.parent);
        Assert.Equal(Vector3.zero, head.transform.localPosition);

        // This runs just past the 5 s drink. A full drink is worth about 10 points a second, 50 in
        // all, and the range allows one point lost to rounding.
        f.Engine.RunFor(5.05f);
        Assert.Same(c.NormalState, c.CurrentState);
        Assert.InRange(c.Player.Score, 49, 50);
        Assert.False(DrinkLoopsPlaying());
        Assert.False(head.gameObject.activeSelf);
    }

    public static TheoryData<string> BusyHeroes => new() { "dead", "drinking", "bound" };

    [Theory]
    [MemberData(nameof(BusyHeroes))]
    public void A_bottle_is_spent_even_when_the_hero_cannot_start_a_new_drink(string how)
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Tick();
        c.ItemInventory.milkCount = 2;
        switch (how)
        {
            case "dead": c.Player.TakeUnavoidableDamage(1000f); break;
            case "drinking": c.ItemInventory.TryUseMilkBottle(false, true, true); f.Engine.RunFor(1f); break;
            case "bound": c.Binding.AddBinding(new GameObject("T").AddComponent<KrovakTentacleController>(), 0f); break;
        }
        // Read after the set-up, because the "drinking" case has already spent one of the two
        // bottles: there the count goes from 1 to 0, in the others from 2 to 1.
        int before = c.ItemInventory.MilkCount;
        var state = c.CurrentState;
        // About 1 s in the "drinking" case. A drink that started over would set it back, so an
        // unchanged value proves that it was not restarted.
        float elapsed = c.MilkDrinkState.ElapsedTime;
        Assert.True(c.ItemInventory.TryUseMilkBottle(true, false, false));
        Assert.Equal(before - 1, c.ItemInventory.MilkCount);
        switch (how)
        {
            case "dead": Assert.Same(c.DeadState, c.CurrentState); break;
            case "drinking":
                Assert.Same(state, c.CurrentState);
                Assert.Equal(elapsed, c.MilkDrinkState.ElapsedTime); // the running drink goes on
                // The drink began as an ordinary one, so the second call changes the flags of the
                // running drink although it does not restart it.
                Assert.True(c.MilkDrinkState.ForceDrink);
                Assert.False(c.MilkDrinkState.GrantScore);
                break;
            case "bound":
                // The drink replaces the bound state for the moment, and the binding, still
                // attached, takes the hero back on the next tick.
                Assert.Same(c.MilkDrinkState, c.CurrentState);
                f.Tick();
                Assert.Same(c.BoundState, c.CurrentState);
                break;
        }
    }

    [Fact]
    public void A_hit_during_a_drink_cuts_it_short_and_stops_its_sounds_and_effect()
    {
        using var f = new GameFixture();
        Audio(f);
        var c = MakeHero();
        c.ItemEffects.milkHeadLoopVfxPrefab = LoopVfxTemplate(f);
        c.ItemInventory.milkCount = 1;
        f.Tick();
        c.ItemInventory.TryUseMilkBottle(false, true, true);
        f.Engine.RunFor(1f);
        c.Player.TakeDamage(10f);
        // No tick lies between the hit and these checks, so leaving the drink must itself stop the
        // loops and hide the effect.
        Assert.Same(c.HurtState, c.CurrentState);
        Assert.False(DrinkLoopsPlaying());
        Assert.False(c.ItemEffects.MilkDrinkVfxActive);
        Assert.False(c.ItemEffects.MilkHeadLoopVfxPlayer.gameObject.activeSelf);
    }

    [Fact]
    public void A_forced_drink_holds_the_hero_still_without_fire_cancel_or_score()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        c.ItemInventory.milkCount = 1;
        f.Tick();
        c.ItemInventory.TryUseMilkBottle(true, false, false);
        f.Engine.RunFor(1f);
        var at = c.transform.position;
        f.Input.Press(KeyCode.D);
        HoldFire(f, Ahead);
        // The drink is now 4 s old, still inside its 5 s, with movement and fire held down all the
        // while.
        f.Engine.RunFor(3f);
        Assert.Same(c.MilkDrinkState, c.CurrentState);
        Assert.Equal(at, c.transform.position);
        Assert.False(c.Laser.IsFiring);
        Assert.Equal(0, c.Player.Score);
        f.Engine.RunFor(1.1f);
        // Only the end of the drink is checked, not the state that follows, because the move key
        // and fire are still held.
        Assert.NotSame(c.MilkDrinkState, c.CurrentState);
    }

    // ----- V1 -----

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // paused: the effect still ends after 10 s of real time
    [InlineData(0.2f)]
    public void A_positive_V1_doubles_damage_and_thickness_for_ten_seconds_of_real_time(float timeScale)
    {
        using var f = new GameFixture();
        Audio(f);
        var c = MakeHero();
        var fx = c.ItemEffects;
        FixV1(fx, true, null);
        f.Tick();
        // Taken as a base so that only the sound of this pick-up counts, whatever was played
        // before.
        int cues = AudioManager.Instance.OneShotSfxAudioSource.oneShotCount;
        c.ItemInventory.CollectItem(ItemType.V1Compound);
        Assert.Equal(cues + 1, AudioManager.Instance.OneShotSfxAudioSource.oneShotCount);
        Time.timeScale = timeScale;
        // RunFor counts real seconds here, since the effect must end after 10 s even at a time
        // scale of 0. The two runs bracket that moment: active at 9.9 s, over at 10.1 s.
        f.Engine.RunFor(9.9f);
        Assert.True(fx.V1PositiveEffectActive);
        Assert.Equal((2f, 2f, 1f, 1f, 1f, 1f), Modifiers(c.Laser));
        f.Engine.RunFor(0.2f);
        Assert.False(fx.V1Active);
        f.Tick();
        Assert.Equal(Neutral, Modifiers(c.Laser));
    }

    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 1f)]
    public void A_fading_laser_falls_to_nothing_then_overheats_cools_at_half_speed_and_regrows(bool positive, float start)
    {
        using var f = new GameFixture();
        var c = HeroTakingAFadingLaser(f, positive);
        var fx = c.ItemEffects;
        f.Tick();
        Assert.Equal(start, c.Laser.ItemDamageMultiplier, 1);
        f.Engine.RunFor(5f);
        // The fade is a straight line over 10 s, so half way the boosted laser is down from 2 to 1
        // and the plain one from 1 to 0.5.
        Assert.Equal(start * 0.5f, c.Laser.ItemDamageMultiplier, 1);
        Assert.Equal(start * 0.5f, c.Laser.ItemThicknessMultiplier, 1);
        f.Engine.RunFor(4.9f);
        // At about 9.9 s roughly 1% is left: 0.02 for the boosted laser and 0.01 for the plain
        // one.
        Assert.InRange(c.Laser.ItemDamageMultiplier, 0f, 0.05f);

        // Stops on the very frame that ends the fade, so the heat is read before further frames
        // cool it.
        Assert.True(f.Engine.RunUntil(() => !fx.V1Active, 0.2f));
        Assert.True(c.Laser.IsOverheated);
        Assert.InRange(c.Laser.Heat, 0.97f, 1f); // full, less what the same frame may already have cooled
        Assert.True(fx.CooldownPenaltyActive);
        f.Tick();
        Assert.Equal(0.5f, c.Laser.ItemCooldownMultiplier);
        Assert.Equal(1f, c.Laser.ItemDamageMultiplier);

        // 1.5 heat a second at half speed: 1.33 s to cold
        f.Engine.RunFor(1.25f);
        // Cooling at 0.75 a second for 1.25 s removes about 0.94 of a full heat of 1, so a little
        // must remain. The rest has to be gone within the next 0.2 s, which also ends the penalty.
        Assert.True(c.Laser.Heat > 0f);
        Assert.True(f.Engine.RunUntil(() => !fx.CooldownPenaltyActive, 0.2f));
        Assert.Equal(Neutral, Modifiers(c.Laser));

        f.Tick();
        HoldFire(f, Ahead);
        f.Tick();
        Assert.True(c.Laser.IsFiring);
        // The first shot after the penalty starts at a small fraction of its full size and grows
        // while fire is held. Less than a second later it must be whole again.
        Assert.InRange(c.Laser.CurrentNextFireGrowMultiplier, 0.05f, 0.1f);
        f.Engine.RunFor(0.85f);
        Assert.Equal(1f, c.Laser.CurrentNextFireGrowMultiplier);
    }

    [Fact]
    public void After_the_fading_laser_s_overheat_no_frame_cools_at_full_speed()
    {
        using var f = new GameFixture();
        var c = HeroTakingAFadingLaser(f, positive: false);
        var fx = c.ItemEffects;
        const float dt = 1f / 60f;
        // The most heat one frame may remove: at 1.5 a second, half speed and 60 frames a second,
        // that is 0.0125. A frame at full speed would remove 0.025 and fail the check below.
        float halfSpeedStep = 0.5f * c.Laser.laserCooldownPerSecond * dt;
        // The overheat fills the heat to 1, so the first comparison covers whatever the ending
        // frame itself has cooled.
        float previous = 1f;
        Assert.True(f.Engine.RunUntil(() => !fx.V1Active, 10.2f, dt));
        // The ending frame already cools at half speed, and so does every frame after it until the laser is cold.
        while (fx.CooldownPenaltyActive)
        {
            Assert.Equal(0.5f, c.Laser.ItemCooldownMultiplier);
            // The lower bound of 0 also forbids any reheating during the penalty. The small extra
            // at the top is for float rounding.
            Assert.InRange(previous - c.Laser.Heat, 0f, halfSpeedStep + 1e-5f);
            previous = c.Laser.Heat;
            f.Tick(1, dt);
        }
        Assert.Equal(0f, c.Laser.Heat);
    }

    [Fact]
    public void A_new_V1_during_the_half_speed_cooling_ends_it_at_once_without_an_overheat()
    {
        using var f = new GameFixture();
        var c = HeroTakingAFadingLaser(f, positive: false);
        var fx = c.ItemEffects;
        // The fade ended at 10 s and the half-speed cooling takes about 1.33 s, so at 10.1 s it is
        // still going on.
        f.Engine.RunFor(10.1f);
        Assert.True(fx.CooldownPenaltyActive);
        c.ItemInventory.CollectItem(ItemType.V1Compound);
        Assert.False(fx.CooldownPenaltyActive);
        Assert.Equal(1f, c.Laser.ItemCooldownMultiplier);
        // The shrunken next shot is cancelled along with the penalty, so the laser would fire at
        // full size straight away.
        Assert.Equal(1f, c.Laser.CurrentNextFireGrowMultiplier);

        // a running fade replaced by a new V1 never reaches its overheat
        f.Engine.RunFor(9f);
        // Removes what is left of the first overheat, so that the check at the end can only fail
        // because of the second fade.
        c.Laser.ReduceLaserHeat(1f);
        FixV1(fx, true, null);
        c.ItemInventory.CollectItem(ItemType.V1Compound);
        // Long enough for both outcomes: the replaced fade had about 1 s left, and the new V1 runs
        // its full 10 s.
        f.Engine.RunFor(10.2f);
        Assert.False(c.Laser.IsOverheated);
        Assert.False(fx.CooldownPenaltyActive);
    }

    [Fact]
    public void Forced_milk_heats_twice_as_fast_and_every_stop_of_fire_drinks_a_bottle_while_any_is_left()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        var fx = c.ItemEffects;
        FixV1(fx, false, V1NegativeEffectType.ForcedMilk);
        f.Tick();
        c.ItemInventory.CollectItem(ItemType.V1Compound);
        f.Tick();
        Assert.Equal(2f, c.Laser.ItemHeatGainMultiplier);

        // no bottle: releasing fire does nothing
        HoldFire(f, Ahead);
        f.Engine.RunFor(0.3f);
        ReleaseFire(f);
        f.Engine.RunFor(0.2f);
        Assert.Same(c.NormalState, c.CurrentState);

        // The effect is the same as before; only the bottles are new. Now the same release of fire
        // has to start a drink.
        c.ItemInventory.milkCount = 2;
        HoldFire(f, Ahead);
        f.Engine.RunFor(0.3f);
        Assert.InRange(c.Laser.Heat, 0.18f, 0.22f); // 0.3 s of a 3 s heat-up, twice as fast
        ReleaseFire(f);
        f.Tick(2);
        Assert.Same(c.MilkDrinkState, c.CurrentState);
        Assert.Equal((true, false, false), (c.MilkDrinkState.ForceDrink, c.MilkDrinkState.GrantScore, c.MilkDrinkState.Interruptible));
        Assert.Equal(1, c.ItemInventory.MilkCount);
        HoldFire(f, Ahead); // neither fires nor cancels
        f.Engine.RunFor(1f);
        Assert.Same(c.MilkDrinkState, c.CurrentState);
        Assert.False(c.Laser.IsFiring);
        f.Engine.RunFor(4.1f);
        // The forced drink is over after 5 s, and the fire button has been held since its start,
        // so the laser comes on without a new press.
        Assert.True(c.Laser.IsFiring);
        ReleaseFire(f);
        f.Tick(2);
        Assert.Same(c.MilkDrinkState, c.CurrentState);
        Assert.Equal(0, c.ItemInventory.MilkCount);
        // One forced drink has run to its end by now, and it still earned nothing.
        Assert.Equal(0, c.Player.Score);
    }

    [Fact]
    public void With_every_negative_weight_at_zero_the_V1_is_the_plain_boost()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        var fx = c.ItemEffects;
        // The chances keep their defaults, so it is the weights alone that must rule out a
        // negative part. Each pick-up rolls anew, hence the repeats.
        fx.moonSlashNegativeWeight = fx.laserFadeOutNegativeWeight = fx.forcedMilkNegativeWeight = 0f;
        f.Tick();
        for (int i = 0; i < 20; i++)
        {
            c.ItemInventory.CollectItem(ItemType.V1Compound);
            Assert.True(fx.V1PositiveEffectActive);
            Assert.False(fx.V1NegativeEffectActive);
            Assert.Same(c.NormalState, c.CurrentState);
        }
    }

    [Fact]
    public void A_V1_that_misses_both_rolls_only_plays_its_cue_and_ends_the_running_one()
    {
        using var f = new GameFixture();
        Audio(f);
        var c = MakeHero();
        var fx = c.ItemEffects;
        FixV1(fx, true, null);
        f.Tick();
        c.ItemInventory.CollectItem(ItemType.V1Compound);
        f.Tick();
        Assert.Equal(2f, c.Laser.ItemDamageMultiplier);
        // Both chances become -1, so neither roll can succeed.
        FixV1(fx, false, null);
        int cues = AudioManager.Instance.OneShotSfxAudioSource.oneShotCount;
        c.ItemInventory.CollectItem(ItemType.V1Compound);
        Assert.Equal(cues + 1, AudioManager.Instance.OneShotSfxAudioSource.oneShotCount);
        Assert.False(fx.V1Active);
        // No tick has passed since the pick-up, so ending the running effect must reset the laser
        // at once.
        Assert.Equal(Neutral, Modifiers(c.Laser));
    }

    [Fact]
    public void The_three_negative_parts_come_out_by_weight()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        var fx = c.ItemEffects;
        fx.v1PositiveEffectChance = 1f;
        fx.moonSlashNegativeWeight = 0f;
        fx.laserFadeOutNegativeWeight = 1f;
        fx.forcedMilkNegativeWeight = 3f;
        f.Tick();
        int forced = 0;
        for (int i = 0; i < 800; i++)
        {
            c.ItemInventory.CollectItem(ItemType.V1Compound);
            Assert.NotEqual(V1NegativeEffectType.MoonSlash, fx.ActiveV1NegativeEffect);
            if (fx.ActiveV1NegativeEffect == V1NegativeEffectType.ForcedMilk) forced++;
        }
        // The expected share is 3 / (1 + 3) = 0.75, about 600 of 800 draws. The range of 560 to
        // 640 leaves room for chance and still tells the weights apart from an even split.
        Assert.InRange(forced / 800f, 0.7f, 0.8f);
    }

    /// <summary>
    /// The weights lie end to end in the order moon slash, fade, forced milk, and each stretch
    /// includes its upper end. With weights of 1, 1 and 1 the stretches end at 1, 2 and 3, so a
    /// draw of 2 is still the fade and 2.0001 is forced milk.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, V1NegativeEffectType.MoonSlash)]
    [InlineData(1.0001f, 1f, 1f, 1f, V1NegativeEffectType.LaserFadeOut)]
    [InlineData(2f, 1f, 1f, 1f, V1NegativeEffectType.LaserFadeOut)]
    [InlineData(2.0001f, 1f, 1f, 1f, V1NegativeEffectType.ForcedMilk)]
    [InlineData(0f, 0f, 1f, 1f, V1NegativeEffectType.LaserFadeOut)] // a weight of 0 never comes out, even at 0
    [InlineData(0f, 0f, 0f, 1f, V1NegativeEffectType.ForcedMilk)]
    [InlineData(1.0001f, 0f, 1f, 0f, V1NegativeEffectType.LaserFadeOut)] // a rounding overshoot stays on a weighted effect
    public void A_draw_on_a_boundary_picks_the_earlier_negative_part(float x, float w1, float w2, float w3, V1NegativeEffectType expected)
        => Assert.Equal(expected, PlayerItemEffectController.PickV1NegativeAt(x, w1, w2, w3));

    // ----- V5 -----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_V5_halves_the_damage_taken_or_shakes_the_laser_for_eight_seconds_of_real_time(bool positive)
    {
        using var f = new GameFixture();
        var c = MakeHero();
        var fx = c.ItemEffects;
        FixV5(fx, positive);
        f.Tick();
        c.ItemInventory.CollectItem(ItemType.V5Compound);
        Assert.Equal((positive, !positive), (fx.V5PositiveEffectActive, fx.V5NegativeEffectActive));
        // Paused for most of its life, the effect must still count down. The scale goes back to 1
        // before the hit and the last stretch.
        Time.timeScale = 0f;
        f.Engine.RunFor(7.9f);
        Time.timeScale = 1f;
        Assert.Equal(positive ? (1f, 1f) : (2f, 1.5f), (c.Laser.ItemJitterAngleMultiplier, c.Laser.ItemJitterFrequencyMultiplier));
        float before = c.Player.CurrentHealth;
        c.Player.TakeDamage(10f);
        // The positive side lets 5 of the 10 through. The negative side only shakes the laser, so
        // the full 10 arrives.
        Assert.Equal(before - (positive ? 5f : 10f), c.Player.CurrentHealth, 3);
        // This brings the total to about 8.1 s, just past the end of the effect.
        f.Engine.RunFor(0.2f);
        Assert.False(fx.V5Active);
        Assert.Equal(1f, c.Player.IncomingDamageMultiplier);
        Assert.Equal(Neutral, Modifiers(c.Laser));
    }

    [Fact]
    public void A_second_V5_restarts_the_effect_and_V1_and_V5_run_side_by_side()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        var fx = c.ItemEffects;
        FixV5(fx, false);
        FixV1(fx, true, V1NegativeEffectType.ForcedMilk);
        f.Tick();
        c.ItemInventory.CollectItem(ItemType.V5Compound);
        f.Engine.RunFor(6f);
        c.ItemInventory.CollectItem(ItemType.V5Compound);
        // The timer counts up from 0, so a restart at 6 s shows as 0 again.
        Assert.Equal(0f, fx.V5Timer);
        c.ItemInventory.CollectItem(ItemType.V1Compound);
        f.Tick();
        // Each part keeps to its own multipliers: the V1 boost doubles damage and thickness,
        // forced milk doubles heat gain, and the bad V5 sets jitter to 2 and 1.5. Cooling stays at
        // 1.
        Assert.Equal((2f, 2f, 2f, 1f, 2f, 1.5f), Modifiers(c.Laser));
        // Without the restart the V5 would have ended 2 s after the second pick-up. At 7.8 s it
        // still runs, and at 10.1 s both its 8 s and the 10 s of the V1 are over.
        f.Engine.RunFor(7.8f);
        Assert.True(fx.V5Active);
        f.Engine.RunFor(2.3f);
        Assert.False(fx.V5Active);
        Assert.False(fx.V1Active);
    }

    [Fact]
    public void Disabling_the_effects_clears_every_multiplier_and_destroys_the_loop_effects()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        var fx = c.ItemEffects;
        fx.milkHeadLoopVfxPrefab = LoopVfxTemplate(f);
        FixV5(fx, true);
        FixV1(fx, true, V1NegativeEffectType.ForcedMilk);
        c.ItemInventory.milkCount = 1;
        f.Tick();
        c.ItemInventory.CollectItem(ItemType.V5Compound);
        c.ItemInventory.CollectItem(ItemType.V1Compound);
        c.ItemInventory.TryUseMilkBottle(false, true, true);
        f.Tick();
        // Kept in a local so that this very object can be checked after the controller has been
        // disabled.
        var head = fx.MilkHeadLoopVfxPlayer;
        Assert.True(head.IsAlive());
        fx.enabled = false;
        Assert.Equal(Neutral, Modifiers(c.Laser));
        Assert.Equal(1f, c.Player.IncomingDamageMultiplier);
        Assert.False(fx.V1Active || fx.V5Active || fx.MilkDrinkVfxActive);
        // The multipliers are reset at once, but the destroyed effect is only checked after a
        // frame has passed.
        f.Tick();
        Assert.False(head.IsAlive());
    }

    [Fact]
    public void The_fade_loop_shows_while_the_laser_is_thinned_by_the_fade_or_by_an_enemy_beam()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        var fx = c.ItemEffects;
        fx.laserFadeLoopVfxPrefab = LoopVfxTemplate(f, "Vfx_LaserFadeLoop");
        FixV1(fx, false, V1NegativeEffectType.LaserFadeOut);
        f.Tick();
        // The loop object does not exist until the laser is thinned for the first time.
        Assert.Null(fx.LaserFadeLoopVfxPlayer);
        c.ItemInventory.CollectItem(ItemType.V1Compound);
        f.Tick();
        var loop = fx.LaserFadeLoopVfxPlayer;
        Assert.True(loop.gameObject.activeSelf);
        Assert.Same(c.transform, loop.transform.parent);
        Assert.Equal(new Vector3(0f, 0.9f, 0f), loop.transform.localPosition);
        f.Engine.RunFor(10.1f);
        Assert.False(loop.gameObject.activeSelf);

        // Thins the laser to half for 1 s with no V1 running, so the loop must follow the laser's
        // thinning as well as the fade.
        c.Laser.ApplyTemporaryLaserThicknessMultiplier(0.5f, 1f);
        f.Tick();
        Assert.True(loop.gameObject.activeSelf);
        f.Engine.RunFor(1.1f);
        Assert.False(loop.gameObject.activeSelf);
        // The loop is hidden and shown again rather than rebuilt, so both causes use the same
        // object.
        Assert.Same(loop, fx.LaserFadeLoopVfxPlayer);
    }

    [Fact]
    public void Designer_edits_are_clamped()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        var fx = c.ItemEffects;
        // Each value lies outside its range on one side. Durations and the time scale are raised
        // to a small positive minimum, the chance and the health cost ratio are cut to 1, and the
        // damage multiplier is raised to 0.
        fx.milkDrinkDuration = 0f;
        fx.v1Duration = -1f;
        fx.v1PositiveEffectChance = 3f;
        fx.moonSlashTimeScale = 0f;
        fx.moonSlashCurrentHealthCostRatio = 2f;
        fx.nextFireGrowDuration = 0f;
        fx.v5IncomingDamageMultiplier = -1f;
        fx.Validate();
        Assert.Equal((0.1f, 0.1f, 1f, 0.01f, 1f, 0.01f, 0f),
            (fx.milkDrinkDuration, fx.v1Duration, fx.v1PositiveEffectChance, fx.moonSlashTimeScale, fx.moonSlashCurrentHealthCostRatio,
             fx.nextFireGrowDuration, fx.v5IncomingDamageMultiplier));
    }
}
