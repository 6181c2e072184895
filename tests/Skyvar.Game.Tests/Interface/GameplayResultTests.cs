/*
 * Ends runs in victory or defeat and checks the rating, the saved progress and the timing of the
 * result screens. Most tests open a UiRun, set a score, end the run with CompleteLevel or heavy
 * damage, and then advance time with Seconds or single ticks. The result is decided and saved at
 * once; its panel comes after a delay, freezes the world and fades in, and a victory then counts
 * up the score and lights the stars. Waits within a test add up, so changing one moves all later
 * checkpoints against that sequence.
 */
using Skyvar.Engine.Tweens;
using Skyvar.Engine.UI;
using static Skyvar.Game.Tests.Interface.InterfaceKit;

namespace Skyvar.Game.Tests.Interface;

/// <summary>Victory and defeat: who wins, what is saved, and the real-time sequence of each screen.</summary>
public class GameplayResultTests
{
    /// <summary>
    /// One character for each star in list order, "*" when its object is active. A star that is
    /// still fading in already counts as lit.
    /// </summary>
    static string Lit(GameplayUiController ui) => string.Concat(ui.victoryStars.Select(s => s.gameObject.activeSelf ? "*" : "-"));

    /// <summary>
    /// The rating is the number of thresholds reached among the first three in the list. A score of
    /// 4321 reaches 2000 and 4000 but not 6000, so it earns two stars and shows "**-".
    /// </summary>
    [Theory]
    [InlineData(1200, "500,1000,1500", 2, "**-")]
    [InlineData(500, "500,1000,1500", 1, "*--")]        // exactly the threshold
    [InlineData(499, "500,1000,1500", 0, "---")]
    [InlineData(700, "1000,500,1500", 1, "*--")]        // counted on its own; the first star lights up
    [InlineData(100, "-5,50,60,70", 3, "***")]          // only three count; a negative threshold is always met
    [InlineData(5000, "", 0, "---")]
    [InlineData(4321, "2000,4000,6000", 2, "**-")]
    public void A_victory_rates_the_score_saves_it_at_once_and_lights_the_first_stars(int score, string thresholds, int stars, string lit)
    {
        // Splitting an empty string gives one empty entry, which int.Parse would reject, so the
        // empty list is made separately.
        var list = thresholds.Length == 0 ? new List<int>() : thresholds.Split(',').Select(int.Parse).ToList();
        using var r = new UiRun(ui => ui.victoryStarScoreRequirements = list);
        r.Player.SetScore(score);
        r.CompleteLevel();
        Assert.True(GameplayLevelProgress.IsLevelUnlocked(GameplayLevelId.WhiteHouse));
        Assert.Equal(1, Preferences.GetInt(GameplayLevelProgress.Level1CompletedKey));
        Assert.Equal(stars, GameplayLevelProgress.GetLastStars(GameplayLevelId.OrvaneTower));
        Assert.False(r.ui.victoryPanel.activeSelf); // saved before anything shows
        // Long enough for three stars: 2 s of delay, 0.35 s of fade, 1.2 s of count and three
        // steps of 0.4 s end by 4.75 s.
        r.Seconds(5f);
        Assert.Equal(lit, Lit(r.ui));
        Assert.Equal(score.ToString(), r.ui.victoryScoreText.text);
    }

    [Fact]
    public void The_victory_screen_waits_two_real_seconds_then_freezes_the_world_fades_in_counts_and_lights_the_stars()
    {
        using var r = new UiRun();
        r.Player.SetScore(4500);
        r.CompleteLevel();
        Assert.True(r.ui.IsGameplayInputBlocked);
        r.Seconds(1.9f);
        Assert.Equal(1f, Time.timeScale);          // the world goes on meanwhile
        Assert.False(r.ui.victoryPanel.activeSelf);

        r.Seconds(0.15f);                          // 2.05 s
        Assert.Equal(0f, Time.timeScale);
        var panel = r.ui.victoryPanel;
        var group = panel.GetComponent<CanvasGroup>();
        Assert.True(panel.activeSelf);
        Assert.InRange(group.alpha, 0.01f, 0.99f);
        Assert.False(group.interactable);
        Assert.False(group.blocksRaycasts);
        Assert.Equal("4500", r.ui.victoryScoreText.text); // the final score during the fade

        var back = r.ButtonIn(panel, "返回主界面");
        Click(r.f, back);                          // not yet: the panel lets the pointer through
        Assert.Equal(0, r.menuBuilds);

        r.Seconds(0.35f);                          // 2.4 s: in, counting from 0
        Assert.True(group.interactable);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(Vector3.one, panel.transform.localScale);
        // The count began at about 2.35 s and lasts 1.2 s, so at 2.4 s it must still be short of
        // 4500.
        int counted = int.Parse(r.ui.victoryScoreText.text);
        Assert.InRange(counted, 0, 4499);
        Assert.Equal("--", Lit(r.ui)[..2]);

        // The count ends at 3.55 s and the second star is due at 3.95 s, so 3.7 s falls where
        // exactly one star is lit.
        r.Seconds(1.3f);                           // 3.7 s: counted, the first star lighting
        Assert.Equal("4500", r.ui.victoryScoreText.text);
        Assert.Equal("*--", Lit(r.ui));
        r.Seconds(1.2f);                           // 4.9 s: done
        Assert.Equal("**-", Lit(r.ui));
        Assert.All(r.ui.victoryStars.Take(2), s => Assert.Equal(1f, s.color.a));

        r.Click(back);
        Assert.Equal(1, r.menuBuilds);
        // Leaving must undo the freeze, or the menu would start with its time stopped.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_victory_steps_follow_each_other_without_a_lost_frame()
    {
        using var r = new UiRun();
        r.Player.SetScore(99999); // three stars
        // Measured on the unscaled clock, because the screen sets the time scale to 0 and scaled
        // time would stand still.
        double start = r.f.Engine.Time.unscaledTimeAsDouble;
        r.CompleteLevel();
        // Here and in starsShown, -1 means not seen yet, so just the first frame in which each
        // thing appears is recorded.
        double interactable = -1;
        var starsShown = new double[3] { -1, -1, -1 };
        while (r.f.Engine.Time.unscaledTimeAsDouble - start < 5.0)
        {
            r.f.Tick();
            double now = r.f.Engine.Time.unscaledTimeAsDouble - start;
            var group = r.ui.victoryPanel.GetComponent<CanvasGroup>(); // added by the fade
            if (interactable < 0 && group != null && group.interactable) interactable = now;
            for (int i = 0; i < 3; i++)
                if (starsShown[i] < 0 && r.ui.victoryStars[i].gameObject.activeSelf) starsShown[i] = now;
        }
        // 2 s of delay, 0.35 s of fade, 1.2 s of count, then a star every 0.2 s of fade and 0.2 s of interval.
        // The first star shows when the count ends.
        const double frame = 1.0 / 60.0;
        // Half a frame either way is about 8.3 ms. A single extra frame of 16.7 ms at any handover
        // between the steps falls outside, and later stars would carry the loss along.
        Assert.InRange(interactable, 2.35 - frame / 2, 2.35 + frame / 2);
        double[] expected = { 3.55, 3.95, 4.35 };
        for (int i = 0; i < 3; i++) Assert.InRange(starsShown[i], expected[i] - frame / 2, expected[i] + frame / 2);
    }

    [Fact]
    public void A_drain_after_the_completion_changes_neither_the_in_run_score_nor_the_victory_score()
    {
        using var r = new UiRun();
        r.Player.SetScore(4010);
        // An enemy still draining 5 a second while the world runs on behind the coming panel.
        var drainer = new GameObject("Drainer");
        // The object stays inactive while the enemy is added and set up, so the state and duration
        // are in place before it starts.
        drainer.SetActive(false);
        var enemy = drainer.AddComponent<EnemyController>();
        enemy.initialState = EnemyInitialState.PresencePenalty;
        enemy.spawnStateDuration = 0f;
        drainer.SetActive(true);
        r.f.Tick();
        // Read after the tick, which may already have drained something, and right before
        // completion, so this is the score the victory rates.
        int rated = r.Player.Score;
        r.CompleteLevel();
        r.Seconds(5f);
        // Proves that the drain really went on; without it the two equalities below would hold for
        // an enemy that did nothing.
        Assert.True(r.Player.Score < rated); // the hero's own count went on
        Assert.Equal(rated.ToString(), r.ui.victoryScoreText.text);
        Assert.Equal(rated.ToString(), r.ui.scoreText.text);
    }

    [Fact]
    public void The_screen_shows_the_score_that_was_rated_even_when_it_changes_during_the_delay()
    {
        using var r = new UiRun();
        r.Player.SetScore(4010);
        r.CompleteLevel();
        // The hero's live score drops from 4010 to 3950, while the screen, the stored stars and
        // VictoryScore must stay with the 4010 of the moment of completion.
        r.Player.AddScore(-60); // a drain while the world runs on
        r.Seconds(5f);
        Assert.Equal(3950, r.Player.Score);
        Assert.Equal(4010, r.ui.VictoryScore);
        Assert.Equal("4010", r.ui.victoryScoreText.text);
        Assert.Equal(2, GameplayLevelProgress.GetLastStars(GameplayLevelId.OrvaneTower));
        Assert.Equal("**-", Lit(r.ui));
    }

    [Fact]
    public void A_lower_result_overwrites_a_better_one()
    {
        using var r = new UiRun();
        // Three stars are stored beforehand, then 2500 earns one. The stored value is the latest
        // result, not the best.
        GameplayLevelProgress.SaveCompletion(GameplayLevelId.OrvaneTower, 3);
        r.Player.SetScore(2500);
        r.CompleteLevel();
        Assert.Equal(1, GameplayLevelProgress.GetLastStars(GameplayLevelId.OrvaneTower));
    }

    [Fact]
    public void A_level_two_victory_saves_under_level_two_and_hides_the_boss_bar()
    {
        using var r = new UiRun();
        var boss = new GameObject("Krovak").AddComponent<TestKrovak>();
        boss.transform.position = new Vector3(30f, 0f, 0f);
        r.director.EnterKrovakBossSpawnMode(boss);
        r.f.Tick();
        Assert.True(r.ui.bossHealthRoot.activeSelf);
        r.Player.SetScore(6000);
        boss.Kill(default);
        // No time passes between the kill and this check, so the bar must go with the result
        // itself and not with the later panel.
        Assert.False(r.ui.bossHealthRoot.activeSelf);
        Assert.Equal(3, GameplayLevelProgress.GetLastStars(GameplayLevelId.WhiteHouse));
        // Level one must stay at zero, which catches a result stored under the wrong level.
        Assert.Equal(0, GameplayLevelProgress.GetLastStars(GameplayLevelId.OrvaneTower));
    }

    [Fact]
    public void Without_a_director_the_result_is_saved_as_level_one()
    {
        using var r = new UiRun(withDirector: false);
        r.Player.SetScore(2000);
        // Raised as by a director that is already gone.
        var handler = typeof(GameplayUiController).GetMethod("HandleAllLevelsCompleted",
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        // The private handler is found by its name as a string, so renaming it makes GetMethod
        // return null and this call throw. The null argument stands for the absent director.
        handler.Invoke(r.ui, new object[] { null });
        Assert.Equal(1, GameplayLevelProgress.GetLastStars(GameplayLevelId.OrvaneTower));
        Assert.Equal(0, Preferences.GetInt(GameplayLevelProgress.Level2CompletedKey));
    }

    [Fact]
    public void A_defeat_saves_nothing_and_shows_its_screen_after_the_delay()
    {
        using var r = new UiRun();
        r.Player.SetScore(9000);
        r.Player.TakeUnavoidableDamage(1000f);
        Assert.True(r.ui.IsGameplayInputBlocked);
        r.Seconds(1.9f);
        Assert.False(r.ui.defeatPanel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // At 2.5 s in all, the 2 s delay and the 0.35 s fade are over, so the panel must take
        // input.
        r.Seconds(0.6f);
        Assert.True(r.ui.defeatPanel.activeSelf);
        Assert.True(r.ui.defeatPanel.GetComponent<CanvasGroup>().interactable);
        Assert.Equal(0f, Time.timeScale);
        // Looks for the keys themselves, since reading a number couldn't tell a stored zero from
        // nothing stored.
        Assert.False(Preferences.HasKey(GameplayLevelProgress.Level1CompletedKey));
        Assert.False(Preferences.HasKey(GameplayLevelProgress.Level1LastStarsKey));
    }

    /// <summary>
    /// The level was built once at the start, so trying again makes two builds, while returning to
    /// the menu leaves it at one and builds the menu once.
    /// </summary>
    [Theory]
    [InlineData("重新挑战", 2, 0)]
    [InlineData("返回主界面", 1, 1)]
    public void The_defeat_screen_tries_again_or_returns_to_the_menu_with_the_world_running(string button, int levelBuilds, int menuBuilds)
    {
        using var r = new UiRun();
        r.Player.TakeUnavoidableDamage(1000f);
        r.Seconds(2.5f);
        r.Click(r.ButtonIn(r.ui.defeatPanel, button));
        Assert.Equal(levelBuilds, r.levelBuilds);
        Assert.Equal(menuBuilds, r.menuBuilds);
        Assert.Equal(1f, Time.timeScale);
        if (menuBuilds == 0) Assert.False(r.ui.ResultStarted); // a fresh run
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Whichever_result_comes_first_is_the_only_one(bool victoryFirst)
    {
        using var r = new UiRun();
        r.Player.SetScore(2500);
        if (victoryFirst)
        {
            r.CompleteLevel();
            // One second lies inside the 2 s delay, so the second result arrives while the first
            // has been decided but shows no panel yet.
            r.Seconds(1f);
            r.Player.TakeUnavoidableDamage(1000f);
        }
        else
        {
            r.Player.TakeUnavoidableDamage(1000f);
            r.Seconds(1f);
            r.CompleteLevel();
        }
        r.Seconds(5f);
        Assert.Equal(victoryFirst, r.ui.victoryPanel.activeSelf);
        Assert.Equal(!victoryFirst, r.ui.defeatPanel.activeSelf);
        Assert.Equal(victoryFirst ? 1 : 0, GameplayLevelProgress.GetLastStars(GameplayLevelId.OrvaneTower));
        Assert.Equal(victoryFirst, Preferences.HasKey(GameplayLevelProgress.Level1CompletedKey));
    }

    [Theory]
    [InlineData(0, 1.2f)]
    [InlineData(3000, 0f)]
    public void With_nothing_to_count_the_label_shows_the_final_score_at_once(int score, float countSeconds)
    {
        // With no delay the sequence starts at once. The label is then checked after each of 60
        // ticks, because a count from zero would show wrong numbers for a few frames only.
        using var r = new UiRun(ui => { ui.victoryScoreCountSeconds = countSeconds; ui.resultPanelDelaySeconds = 0f; });
        r.Player.SetScore(score);
        r.CompleteLevel();
        for (int i = 0; i < 60; i++)
        {
            r.f.Tick();
            Assert.Equal(score.ToString(), r.ui.victoryScoreText.text);
        }
    }

    [Fact]
    public void A_star_bar_image_of_its_own_is_no_star_and_a_transparent_star_snaps_back_after_its_fade()
    {
        using var r = new UiRun(ui => ui.resultPanelDelaySeconds = 0f);
        var bar = r.ui.victoryPanel.transform.Find("窗口/星星条");
        // Rebuild the list the way a scene whose bar carries a picture would give it.
        var barImage = bar.gameObject.AddComponent<Image>();
        // Emptying the list and switching the interface off and on makes it collect the stars
        // again, this time with an Image on their parent that must not be taken for a fourth.
        r.ui.victoryStars.Clear();
        r.ui.enabled = false;
        r.ui.enabled = true;
        Assert.Equal(3, r.ui.victoryStars.Count);
        Assert.DoesNotContain(barImage, r.ui.victoryStars);
        var star = r.ui.victoryStars[0];
        var c = star.color;
        c.a = 0f;
        star.color = c;
        r.Player.SetScore(2000);
        r.CompleteLevel();
        Assert.True(bar.gameObject.activeSelf);
        float highest = 0f;
        // 180 ticks are about 3 s, past the first star's fade, which ends near 0.35 + 1.2 + 0.2 =
        // 1.75 s as the delay is 0.
        for (int i = 0; i < 180; i++)
        {
            r.f.Tick();
            highest = Mathf.Max(highest, star.color.a);
        }
        Assert.True(star.gameObject.activeSelf);
        // It fades toward 0.01, never above, and is snapped back in the frame its fade ends.
        Assert.InRange(highest, 0.009f, 0.01f);
        Assert.Equal(0f, star.color.a);
        Assert.True(barImage.enabled && bar.gameObject.activeSelf);
    }

    [Fact]
    public void Without_result_panels_a_result_still_freezes_the_world_and_stays_started()
    {
        using var r = new UiRun();
        Object.Destroy(r.ui.victoryPanel);
        Object.Destroy(r.ui.defeatPanel);
        // Lets the destruction of both panels take effect before the result starts.
        r.f.Tick();
        r.CompleteLevel();
        r.Seconds(3f);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(r.ui.ResultStarted);
        Assert.Empty(r.f.Faults);
    }

    [Fact]
    public void Disabling_the_interface_during_the_fade_leaves_the_sequence_ending_instead_of_hanging()
    {
        using var r = new UiRun();
        r.CompleteLevel();
        // About 0.1 s into the 0.35 s fade, so there is a running tween to interrupt.
        r.Seconds(2.1f);
        r.ui.enabled = false; // kills the fade part-way; the routine's wait ends with it
        r.Seconds(2f);
        Assert.Equal(0, Tween.PlayingCount);
        // The panel becomes interactable after the fade, so this shows that the sequence went on
        // past the interrupted wait.
        Assert.True(r.ui.victoryPanel.GetComponent<CanvasGroup>().interactable);
        Assert.Empty(r.f.Faults);
    }
}
