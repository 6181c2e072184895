/*
 * Checks how the hero's binding component holds him and drains his health while tentacles are
 * attached. Each test builds a fixture and a hero, ticks once so that he is running, and then
 * attaches tentacles through c.Binding with a damage rate per second. Engine time is stepped by
 * hand, and the outcome is read from the hero's health, his current state and the number of
 * bindings.
 */
namespace Skyvar.Game.Tests.PlayerCharacter.Items;

using static HeroKit;
using static ItemKit;

public class BindingTests
{
    static KrovakTentacleController Tentacle() => new GameObject("Tentacle").AddComponent<KrovakTentacleController>();

    /// <summary>
    /// The result is positive when health fell. It is a difference over simulated time, so a test
    /// can call it again and measure each stretch separately.
    /// </summary>
    static float HealthLostOver(GameFixture f, Player p, float seconds)
    {
        float before = p.CurrentHealth;
        f.Engine.RunFor(seconds);
        return before - p.CurrentHealth;
    }

    [Theory]
    [InlineData("broken")]
    [InlineData("released")]
    [InlineData("completed")]
    public void When_one_of_two_tentacles_lets_go_the_other_holds_the_hero_and_deals_its_damage_alone(string how)
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Tick();
        var a = Tentacle();
        var b = Tentacle();
        c.Binding.AddBinding(a, 6f);
        c.Binding.AddBinding(b, 6f);
        // The rates add up: two tentacles at 6 a second take 12 in one second. One decimal of
        // precision absorbs the rounding of the frame steps.
        Assert.Equal(12f, HealthLostOver(f, c.Player, 1f), 1);
        // Only "released" tells the binding directly. In the other two cases the tentacle is
        // destroyed or marks itself completed, and the binding has to drop it by itself while the
        // engine runs.
        switch (how)
        {
            case "broken": Object.Destroy(a.gameObject); break;
            case "released": c.Binding.RemoveBinding(a); break;
            case "completed": a.completed = true; break;
        }
        Assert.Equal(6f, HealthLostOver(f, c.Player, 1f), 1);
        Assert.Same(c.BoundState, c.CurrentState);
        Assert.Equal(1, c.Binding.BindingCount);
    }

    [Fact]
    public void A_repeated_binding_overwrites_its_rate_and_a_negative_rate_is_held_as_zero()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Tick();
        var a = Tentacle();
        c.Binding.AddBinding(a, 6f);
        c.Binding.AddBinding(a, 3f);
        // The loss is 3 and not 9, because the second call for the same tentacle replaces its rate
        // instead of adding to it.
        Assert.Equal(3f, HealthLostOver(f, c.Player, 1f), 1);
        c.Binding.AddBinding(a, -10f);
        c.Binding.AddBinding(null, 10f);
        // A rate of -10 must not heal, and a null tentacle must not bind: counted, its rate of 10
        // would take 5 in this half second.
        Assert.Equal(0f, HealthLostOver(f, c.Player, 0.5f));
        Assert.True(c.Binding.IsBound);
        Assert.Equal(1, c.Binding.BindingCount);
    }

    [Fact]
    public void Binding_damage_ignores_the_V5_reduction_and_the_invincibility_and_raises_no_hurt()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        FixV5(c.ItemEffects, true);
        f.Tick();
        c.ItemInventory.CollectItem(ItemType.V5Compound);
        c.Player.GrantDamageInvincibility(10f);
        int damaged = 0;
        c.Player.Damaged += (p, d) => damaged++;
        c.Binding.AddBinding(Tentacle(), 6f);
        c.Binding.AddBinding(Tentacle(), 6f);
        c.Binding.AddBinding(Tentacle(), 6f);
        // Three bindings at 6 a second take the full 18. The V5 reduction would have halved that
        // to 9, and the invincibility would have left it at 0.
        Assert.Equal(18f, HealthLostOver(f, c.Player, 1f), 1);
        Assert.Equal(0, damaged);
        c.Player.TakeDamage(10f);
        Assert.Equal(0, damaged); // the normal hit is still held off by the invincibility
    }

    [Fact]
    public void A_bound_hero_fires_and_stays_where_he_was_caught()
    {
        using var f = new GameFixture();
        var c = MakeHero(new Vector3(0f, 0.5f, 0f));
        f.Tick();
        var caught = c.transform.position;
        // A rate of 0 still binds, so this test watches the hold without any health loss.
        c.Binding.AddBinding(Tentacle(), 0f);
        Assert.False(c.Laser.IsFiring);
        HoldFire(f, new Vector2(8f, 0.55f));
        f.Input.Press(KeyCode.W);
        f.Tick(5);
        c.transform.position = caught + new Vector3(1f, 1f, 0f); // pushed between frames
        f.Tick();
        Assert.True(c.Laser.IsFiring);
        Assert.Equal(caught, c.transform.position);
        Assert.Equal(caught, c.BoundState.LockedPosition);
    }

    [Fact]
    public void The_drink_key_while_bound_spends_a_bottle_and_the_binding_takes_the_hero_back_next_frame()
    {
        using var f = new GameFixture();
        Audio(f);
        var c = MakeHero();
        c.ItemInventory.milkCount = 1;
        f.Tick();
        c.Binding.AddBinding(Tentacle(), 6f);
        f.Tick();
        f.Input.Press(KeyCode.R);
        // The drink wins the frame in which the key is pressed although the tentacle is still
        // attached. No binding is removed or added here, so the return to the bound state comes
        // from the existing one.
        f.Tick();
        // The drink starts: it is the hero's state at the end of the frame, with its loops playing.
        Assert.Equal(0, c.ItemInventory.MilkCount);
        Assert.Same(c.MilkDrinkState, c.CurrentState);
        Assert.True(DrinkLoopsPlaying());
        Assert.True(c.ItemEffects.MilkDrinkVfxActive);
        f.Input.Release(KeyCode.R);
        f.Tick();
        Assert.Same(c.BoundState, c.CurrentState);
        Assert.False(DrinkLoopsPlaying());
        Assert.False(c.ItemEffects.MilkDrinkVfxActive);
    }

    [Fact]
    public void A_dead_hero_keeps_new_bindings_without_leaving_Dead_and_disabling_the_component_drops_them()
    {
        using var f = new GameFixture();
        var c = MakeHero();
        f.Tick();
        var a = Tentacle();
        c.Binding.AddBinding(a, 6f);
        c.Player.TakeUnavoidableDamage(1000f);
        Assert.Same(c.DeadState, c.CurrentState);
        c.Binding.AddBinding(Tentacle(), 6f);
        f.Tick(3);
        Assert.Same(c.DeadState, c.CurrentState);
        Assert.Equal(2, c.Binding.BindingCount);
        // No tick follows, so the bindings must be gone as soon as the component is disabled.
        c.Binding.enabled = false;
        Assert.False(c.Binding.IsBound);
    }
}
