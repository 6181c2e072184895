/*
 * Checks how supporters change the hero's score: a penalty and a sound when one is killed, and a
 * bonus per second while one is present. The bonus keeps its active sources and the unpaid
 * fraction of a point in static state, so the tests that measure it call ResetStaticState first
 * or, in the last one, boot a scene whose start-up hook clears it. Without that, leftovers from
 * another test would shift the counts. The number passed to Supporter is its bonus rate in points
 * per second.
 */
using static Skyvar.Game.Tests.Enemies.PeopleKit;

namespace Skyvar.Game.Tests.Enemies;

public class SupporterTests
{
    /// <summary>
    /// The library is registered before AudioManager.Instance is first read here, so a manager
    /// created at that point can find it. The clip is 0.1 s of silence: 4410 samples at 44100 a
    /// second.
    /// </summary>
    static AudioManager AudioWithSupporterCue(GameFixture f)
    {
        var lib = new AudioCueLibrary();
        lib.cueDefinitions.Add(new AudioCueDefinition
        {
            cueId = AudioCueIds.PlayerKillSupporter,
            clips = new[] { AudioClip.Create("k", new short[4410], 1, 44100) },
            volumeScale = 1f,
        });
        f.Engine.Resources.RegisterInstance("Audio/AudioCueLibrary", lib);
        return AudioManager.Instance;
    }

    [Theory]
    [InlineData(100, 50, 50)]
    [InlineData(30, 50, 0)]     // never below 0
    [InlineData(100, -20, 80)]  // a negative setting is used as it is
    public void Killing_a_supporter_costs_the_hero_its_penalty_with_no_combo(int score, int penalty, int expected)
    {
        using var f = new GameFixture();
        var hero = Hero(new Vector3(-4f, 0f, 0f));
        hero.AddScore(score);
        // Rate 0 keeps the presence bonus out of the sum. A setting of -20 also costs 20 points,
        // so 100 becomes 80 and not 120.
        var s = Supporter(Vector3.zero, 0f, x => x.scorePenaltyOnDeath = penalty);
        Kill(s);
        Assert.Equal(expected, hero.Score);
        Assert.Equal(0, hero.ComboCount);
    }

    [Fact]
    public void Two_supporters_dying_together_play_the_kill_cue_once()
    {
        using var f = new GameFixture();
        var audio = AudioWithSupporterCue(f);
        Hero(new Vector3(-4f, 0f, 0f));
        var a = Supporter(Vector3.zero, 0f);
        var b = Supporter(Vector3.one, 0f);
        int before = audio.OneShotSfxAudioSource.oneShotCount;
        Kill(a);
        // Six ticks are 0.1 s, so "together" covers deaths a few frames apart and not just those
        // in one frame.
        f.Tick(6);
        Kill(b);
        Assert.Equal(before + 1, audio.OneShotSfxAudioSource.oneShotCount);
        Assert.NotNull(a.GetComponent<EnemyShadowController>());
        Assert.NotNull(a.GetComponent<EnemyYSortingController>());
    }

    [Fact]
    public void The_bonus_pays_once_per_frame_at_the_highest_rate_present()
    {
        using var f = new GameFixture();
        SupporterPresenceScoreBonus.ResetStaticState();
        var hero = Hero(new Vector3(-4f, 0f, 0f));
        var two = Supporter(Vector3.zero, 2f);
        var three = Supporter(Vector3.one, 3f);
        f.Engine.RunFor(2f);
        // Three points a second for 2 s make 6, or 5 if rounding holds the last one back. Adding
        // both rates would give about 10.
        Assert.InRange(hero.Score, 5, 6);
        Kill(three);
        // The score is read after the kill, so the death penalty is already in the baseline.
        int s0 = hero.Score;
        f.Engine.RunFor(2f);
        Assert.InRange(hero.Score - s0, 3, 5); // the rate falls to 2 at once
        Kill(two);
        int s1 = hero.Score;
        f.Engine.RunFor(2f);
        Assert.Equal(s1, hero.Score);
        // Dead supporters must leave the static list too, not merely stop paying.
        Assert.Empty(SupporterPresenceScoreBonus.ActiveSources);
    }

    [Fact]
    public void At_rate_two_one_point_comes_every_thirty_frames()
    {
        using var f = new GameFixture();
        SupporterPresenceScoreBonus.ResetStaticState();
        var hero = Hero(new Vector3(-4f, 0f, 0f));
        Supporter(Vector3.zero, 2f);
        var paidAt = new List<int>();
        // Each frame adds 2/60 of a point, so a whole one is due every 30 frames and four in 120.
        // The gaps may be one frame off through rounding.
        for (int frame = 1; frame <= 120; frame++)
        {
            int before = hero.Score;
            f.Tick();
            if (hero.Score > before) paidAt.Add(frame);
        }
        Assert.Equal(4, paidAt.Count);
        Assert.All(paidAt.Zip(paidAt.Skip(1)), p => Assert.InRange(p.Second - p.First, 29, 31));
    }

    /// <summary>
    /// The first value only labels the row. The third row repeats the second with the team check
    /// off, which shows that the team alone blocked the payment. The last row sets health to 0
    /// without a kill, so no death event is there to remove the source.
    /// </summary>
    public static TheoryData<string, Action<SupporterController>, bool> Sources => new()
    {
        { "supporter", _ => { }, true },
        { "wrong team", s => s.team = GameplayEntityTeam.Human, false },
        { "wrong team, no check", s => { s.team = GameplayEntityTeam.Human; s.GetComponent<SupporterPresenceScoreBonus>().requireSupporterTeam = false; }, true },
        { "bonus off", s => s.GetComponent<SupporterPresenceScoreBonus>().enabled = false, false },
        { "no health", s => s.currentHealth = 0f, false },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Only_a_live_enabled_source_of_the_supporter_team_counts(string _, Action<SupporterController> setup, bool pays)
    {
        using var f = new GameFixture();
        SupporterPresenceScoreBonus.ResetStaticState();
        var hero = Hero(new Vector3(-4f, 0f, 0f));
        var s = Supporter(Vector3.zero, 10f);
        // The change is made after the supporter was created, so the bonus has to go by current
        // values when it pays.
        setup(s);
        f.Engine.RunFor(1f);
        Assert.Equal(pays, hero.Score > 0);
    }

    [Fact]
    public void A_bonus_without_an_entity_counts_only_when_the_team_is_not_required()
    {
        using var f = new GameFixture();
        SupporterPresenceScoreBonus.ResetStaticState();
        var hero = Hero(new Vector3(-4f, 0f, 0f));
        // With no entity on the object there is no team to compare, and the required check counts
        // that as a mismatch.
        var bonus = new GameObject("Banner").AddComponent<SupporterPresenceScoreBonus>();
        bonus.scorePerSecond = 10f;
        f.Engine.RunFor(1f);
        Assert.Equal(0, hero.Score);
        bonus.requireSupporterTeam = false;
        f.Engine.RunFor(1f);
        Assert.InRange(hero.Score, 9, 10);
    }

    [Fact]
    public void The_remainder_carries_into_the_next_run_and_the_start_up_hook_clears_it()
    {
        using var f = new GameFixture(camera: false);
        // The scene is registered as a builder, so each load makes a new hero with no score and a
        // new supporter.
        f.Engine.Scenes.Register("Street", _ =>
        {
            Hero(new Vector3(-4f, 0f, 0f));
            Supporter(Vector3.zero, 3f);
        });
        // Left over from before the game started: the hook clears it.
        SupporterPresenceScoreBonus.ActiveSources.Add(null);
        f.Engine.Boot("Street");
        Assert.Equal(0f, SupporterPresenceScoreBonus.PendingScore);
        f.Tick(18); // 0.9 of a point
        Assert.Equal(0, Object.FindObjectOfType<Player>().Score);
        Assert.InRange(SupporterPresenceScoreBonus.PendingScore, 0.89f, 0.91f);
        // The pending 0.9 is static and outlives the scene. The 0.15 added below brings it to
        // 1.05, which pays one point; a run starting from zero would still be far from its first.
        SceneManager.LoadScene("Street");
        f.Tick();
        var hero = Object.FindObjectOfType<Player>();
        f.Tick(3); // 0.15 more: the fresh hero is paid at once
        Assert.Equal(1, hero.Score);
    }
}
