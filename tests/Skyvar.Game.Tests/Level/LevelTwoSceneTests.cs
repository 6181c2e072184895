using Skyvar.Content;

namespace Skyvar.Game.Tests.Level;

/// <summary>Level 2 played through in the shipped level scene, from its start to the final boss at its stop line.</summary>
public class LevelTwoSceneTests
{
    [Fact]
    public void Level_two_runs_its_section_swaps_in_the_boss_backdrop_and_brings_the_final_boss_to_its_stop_line()
    {
        using var f = new GameFixture(camera: false);
        Preferences.SetInt(GameplayLevelProgress.Level1CompletedKey, 1);
        SkyvarContent.Install(f.Engine);
        SkyvarContent.Boot(f.Engine, 2);
        f.Tick();
        // Nobody steers the hero: keep him alive so the section runs to its end instead of a defeat screen.
        Object.FindObjectOfType<Player>().SetExternalDamageImmune(true);
        var director = Object.FindObjectOfType<ConnectedLevelDirector>();
        float startedAt = Time.time;
        var background = director.GetComponent<LevelBackgroundTransitionController>();
        Assert.Equal(ConnectedLevelPhase.SecondLevel, director.CurrentPhase);
        Assert.True(background.SecondLevelWorldRootInstance.activeInHierarchy);
        Assert.False(background.FirstLevelWorldRootInstance.activeInHierarchy);

        var events = new List<string>();
        director.KrovakBossTitleRequested += () => events.Add("title");
        director.KrovakBossStarted += _ => events.Add("boss stopped");
        var phases = new List<ConnectedLevelPhase> { director.CurrentPhase };
        bool reached = f.Engine.RunUntil(() =>
        {
            if (phases[^1] != director.CurrentPhase) phases.Add(director.CurrentPhase);
            return events.Contains("boss stopped");
        }, 140f);

        Assert.True(reached, $"phases {string.Join(", ", phases)}; events {string.Join(", ", events)}");
        Assert.Equal(new[] { ConnectedLevelPhase.SecondLevel, ConnectedLevelPhase.KrovakBossPreparing, ConnectedLevelPhase.KrovakBoss }, phases);
        Assert.Equal(new[] { "title", "boss stopped" }, events);
        // The preparation starts at 117 s; the backdrop needs at most 4.84 s to come in, and the boss 3.33 s to walk to its line.
        Assert.InRange(Time.time - startedAt, 117f + 3.3f, 117f + 4.84f + 3.4f);
        Assert.True(background.IsBossBackgroundReplacementComplete());
        Assert.True(background.IsSecondLevelBossNearBackgroundEnteredScreen());
        var boss = director.ActiveKrovak;
        Assert.NotNull(boss);
        Assert.Equal("Krovak", boss.name.Replace("(Clone)", "").Trim());
        Assert.Equal(0f, WorldScrollRuntime.ScrollSpeedMultiplier);
        Assert.True(BossCombatEntity.TryGetBodyBounds(boss.gameObject, out var body));
        Assert.InRange(body.min.x, 10.667f - 7.5f - 0.2f, 10.667f - 7.5f); // stopped at its line, 7.5 inside the right edge
        Assert.False(boss.IsDead);
        Assert.Empty(f.Faults);
    }
}
