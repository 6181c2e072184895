/*
 * Checks how PlayerHudView formats health, finds its labels and hero, and keeps the texts current.
 * Hud builds a small label tree and adds the view last. From then on the tests change a Player and
 * read the two texts, mostly without a tick, because the hero's events rewrite them at once.
 */
using Skyvar.Engine.UI;
using static Skyvar.Game.Tests.Interface.InterfaceKit;

namespace Skyvar.Game.Tests.Interface;

public class PlayerHudViewTests
{
    /// <summary>
    /// A whole value drops its decimal, 80 and not 80.0, and -0.4 rounds to a zero that must carry
    /// no minus sign.
    /// </summary>
    [Theory]
    [InlineData(true, 2.5f, "2")]   // halves go to the even neighbour
    [InlineData(true, 3.5f, "4")]
    [InlineData(true, 79.6f, "80")]
    [InlineData(true, -0.4f, "0")]
    [InlineData(false, 80f, "80")]
    [InlineData(false, 12.34f, "12.3")]
    [InlineData(false, 0.05f, "0.1")]
    public void Health_is_written_whole_or_with_at_most_one_decimal(bool round, float value, string expected)
    {
        using var f = new GameFixture();
        var view = new GameObject("Hud").AddComponent<PlayerHudView>();
        view.roundHealthToInteger = round;
        Assert.Equal(expected, view.FormatHealth(value));
    }

    /// <summary>
    /// The view is added after both labels, so they exist when it looks for them on waking. The
    /// score label lies one level deeper, under Row, so the search must go below direct children.
    /// </summary>
    static (PlayerHudView view, Text hp, Text score) Hud(Transform parent)
    {
        var root = Node("Hud", parent);
        var hp = Node("hp", root).gameObject.AddComponent<Text>();       // the label lookup ignores case
        var score = Node("Score", Node("Row", root)).gameObject.AddComponent<Text>();
        return (root.gameObject.AddComponent<PlayerHudView>(), hp, score);
    }

    [Fact]
    public void Without_a_hero_both_texts_read_zero_and_a_hero_made_later_is_picked_up()
    {
        using var f = new GameFixture();
        var (view, hp, score) = Hud(Canvas().transform);
        Assert.Equal("血量：0", hp.text);
        Assert.Equal("积分：0", score.text);

        var player = new GameObject("Skyvar").AddComponent<Player>();
        player.SetScore(120);
        // The hero was made after the view, which finds it only during a frame. The later AddScore
        // needs no tick.
        f.Tick();
        Assert.Same(player, view.player);
        Assert.Equal("血量：100", hp.text);
        Assert.Equal("积分：120", score.text);

        player.AddScore(5);
        Assert.Equal("积分：125", score.text);
    }

    [Fact]
    public void The_maximum_is_shown_after_a_slash_when_asked_and_events_rewrite_the_texts()
    {
        using var f = new GameFixture();
        var player = new GameObject("Skyvar").AddComponent<Player>();
        var (view, hp, _) = Hud(Canvas().transform);
        view.showMaxHealth = true;
        view.roundHealthToInteger = false;
        player.TakeUnavoidableDamage(12.5f);
        Assert.Equal("血量：87.5/100", hp.text);

        // A disabled view misses the second hit and keeps 87.5; enabling it must read the hero
        // afresh: 87.5 - 10 = 77.5.
        view.enabled = false;
        player.TakeUnavoidableDamage(10f);
        Assert.Equal("血量：87.5/100", hp.text);
        view.enabled = true;
        Assert.Equal("血量：77.5/100", hp.text);
    }

    [Fact]
    public void Setting_another_hero_moves_the_subscription()
    {
        using var f = new GameFixture();
        var first = new GameObject("A").AddComponent<Player>();
        // Only the first hero exists here, so the view picks that one by itself. Its later points
        // must not reach the text once SetPlayer has run.
        var (view, _, score) = Hud(Canvas().transform);
        var second = new GameObject("B").AddComponent<Player>();
        second.SetScore(40);
        view.SetPlayer(second);
        Assert.Equal("积分：40", score.text);
        first.AddScore(7);
        Assert.Equal("积分：40", score.text);
        second.AddScore(2);
        Assert.Equal("积分：42", score.text);
    }
}
