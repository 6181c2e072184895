/*
 * Checks the values of the person templates that SkyvarContent.Install registers with an engine.
 * Installed has to run before Resources.Load, since the templates come from that engine. The tests
 * read the loaded templates directly, without spawning them, so they see the authored values.
 * CommonToEveryPerson holds what civilians and the fan share, and the tests add what sets them
 * apart.
 */
using Skyvar.Content;

namespace Skyvar.Game.Tests.Enemies;

public class PeopleTemplateTests
{
    /// <summary>
    /// The caller owns the fixture and disposes it with using.
    /// </summary>
    static GameFixture Installed()
    {
        var f = new GameFixture();
        SkyvarContent.Install(f.Engine);
        return f;
    }

    static void CommonToEveryPerson(GameObject t, GameplayEntity e, string layer, params SpriteFrameAnimationKind[] clips)
    {
        Assert.Equal(e.maxHealth, e.currentHealth);
        Assert.Equal(10f, e.maxHealth);
        Assert.Equal(LayerMask.NameToLayer(layer), t.layer);
        var box = t.GetComponent<BoxCollider2D>();
        Assert.True(box.isTrigger);
        // Passing true includes inactive children, so a second collider hidden on a child is found
        // as well.
        Assert.Single(t.GetComponentsInChildren<Collider2D>(true));
        Assert.Equal(RigidbodyType2D.Kinematic, t.GetComponent<Rigidbody2D>().bodyType);
        var region = t.GetComponent<PrefabSpawnRegion2D>();
        // In viewport units 1 is the right edge, so people spawn 5 to 15 percent of a view width
        // beyond it, in the low strip from 0.05 to 0.2167.
        Assert.Equal(new Vector2(1.05f, 0.05f), region.viewportMin);
        Assert.Equal(new Vector2(1.15f, 0.2167f), region.viewportMax);
        var anim = t.GetComponent<SpriteFrameAnimator>();
        // The animator has to draw into the template's own renderer, or the clips would not show
        // on the person.
        Assert.Same(t.GetComponent<SpriteRenderer>(), anim.spriteRenderer);
        Assert.Equal("GameplayYSort", t.GetComponent<SpriteRenderer>().sortingLayerName);
        Assert.NotNull(t.GetComponent<SpriteRenderer>().sprite);
        Assert.All(clips, k => Assert.True(anim.GetClip(k).HasFrames, $"{t.name} {k}"));
    }

    [Theory]
    [InlineData("Civilian_Office")]
    [InlineData("Civilian_Casual")]
    [InlineData("Civilian_Tourist")]
    public void Each_civilian_walks_at_the_street_speed_and_flees_faster(string name)
    {
        using var f = Installed();
        var t = Resources.Load<GameObject>("Prefab/Human/" + name);
        var h = t.GetComponent<HumanController>();
        CommonToEveryPerson(t, h, "Actor", SpriteFrameAnimationKind.Idle, SpriteFrameAnimationKind.Move, SpriteFrameAnimationKind.HandsUp,
            SpriteFrameAnimationKind.Hurt, SpriteFrameAnimationKind.Death);
        Assert.Equal(GameplayEntityTeam.Human, h.team);
        Assert.Equal(10, h.baseScoreOnDeath);
        Assert.True(h.affectedByWorldScroll);
        // The same 3.2 as the fan's scroll mover below, so both kinds of person drift with the
        // street at one speed.
        Assert.Equal(3.2f, h.worldScrollSpeed);
        Assert.Equal(6f, h.fleeSpeed);
        Assert.False(h.defaultFacesRight);
        Assert.Null(t.GetComponent<WorldScrollMovement>()); // a civilian scrolls itself
    }

    [Fact]
    public void The_fan_costs_fifty_and_pays_two_a_second_while_present()
    {
        using var f = Installed();
        var t = Resources.Load<GameObject>("Prefab/Human/Supporter_Fan");
        var s = t.GetComponent<SupporterController>();
        CommonToEveryPerson(t, s, "ShieldedActor", SpriteFrameAnimationKind.Idle, SpriteFrameAnimationKind.Hurt, SpriteFrameAnimationKind.Death);
        Assert.Equal(GameplayEntityTeam.Supporter, s.team);
        Assert.Equal(50, s.scorePenaltyOnDeath);
        var bonus = t.GetComponent<SupporterPresenceScoreBonus>();
        // At 2 points a second, 25 seconds of presence make up for the 50 lost by killing the fan.
        Assert.Equal(2f, bonus.scorePerSecond);
        Assert.True(bonus.requireSupporterTeam);
        Assert.Equal(3.2f, t.GetComponent<WorldScrollMovement>().scrollSpeed);
    }
}
