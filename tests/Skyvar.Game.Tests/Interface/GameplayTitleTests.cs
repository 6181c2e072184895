using Skyvar.Engine.UI;

namespace Skyvar.Game.Tests.Interface;

/// <summary>The two boss titles: shown on the director's notices, animated on game time.</summary>
public class GameplayTitleTests
{
    [Fact]
    public void The_tower_title_grows_in_from_its_designed_scale_holds_leaves_upwards_and_hides()
    {
        using var r = new UiRun(ui => ui.transform.Find("Titles/Orvane大厦").localScale = new Vector3(1.5f, 1.5f, 1f));
        var title = r.ui.orvaneTowerTitleText;
        var rect = title.rectTransform;
        float y = rect.anchoredPosition.y;
        r.director.BeginOrvaneTowerBossForDebug(); // the encounter starts: the title comes at once
        Assert.True(title.gameObject.activeSelf);
        r.Seconds(0.35f);
        Assert.InRange(title.color.a, 0.1f, 0.95f);
        Assert.InRange(rect.localScale.x, 1.001f, 1.3f);
        r.Seconds(0.4f);
        Assert.Equal(1f, title.color.a);
        Assert.Equal(Vector3.one, rect.localScale);
        r.Seconds(3.8f);                          // still holding at 4.55 s
        Assert.Equal(y, rect.anchoredPosition.y, 3);
        r.Seconds(0.5f);                          // leaving
        Assert.True(rect.anchoredPosition.y > y);
        r.Seconds(0.3f);                          // 5.35 s: gone, a whole screen up
        r.Seconds(0.1f);
        Assert.False(title.gameObject.activeSelf);
        Assert.Equal(y + 1080f, rect.anchoredPosition.y, 2);

        // The tower starts its encounter once; a second notice still shows the title from the designed layout.
        r.RaiseDirectorEvent(nameof(ConnectedLevelDirector.OrvaneTowerBossStarted), r.tower);
        Assert.Equal(y, rect.anchoredPosition.y, 3);
        Assert.Equal(1.5f, rect.localScale.x, 4);
        Assert.Equal(0f, title.color.a);
    }

    [Fact]
    public void A_pause_holds_a_running_title()
    {
        using var r = new UiRun();
        var title = r.ui.orvaneTowerTitleText;
        r.director.BeginOrvaneTowerBossForDebug();
        r.Seconds(2f);
        r.Click(r.ui.pauseButton);
        r.Seconds(10f);
        Assert.True(title.gameObject.activeSelf);
        Assert.Equal(1f, title.color.a);
        r.Click(r.ButtonIn(r.ui.pausePanel, "返回"));
        r.Seconds(3f);
        Assert.True(title.gameObject.activeSelf);
        r.Seconds(0.6f);
        Assert.False(title.gameObject.activeSelf);
    }

    [Fact]
    public void The_level_two_title_follows_its_request_after_the_delay_and_a_new_request_starts_the_delay_again()
    {
        using var r = new UiRun();
        var title = r.ui.worldTopTitleText;
        r.RaiseDirectorEvent(nameof(ConnectedLevelDirector.KrovakBossTitleRequested));
        r.Seconds(2f);
        r.RaiseDirectorEvent(nameof(ConnectedLevelDirector.KrovakBossTitleRequested));
        r.Seconds(3.9f);
        Assert.False(title.gameObject.activeSelf);
        Time.timeScale = 0f;                      // game time: a frozen world holds the delay
        r.Seconds(1f);
        Assert.False(title.gameObject.activeSelf);
        Time.timeScale = 1f;
        r.Seconds(0.2f);
        Assert.True(title.gameObject.activeSelf);
        Assert.False(r.ui.orvaneTowerTitleText.gameObject.activeSelf);
    }

    [Fact]
    public void A_result_before_the_delay_ends_suppresses_the_level_two_title()
    {
        // A long wait for the defeat screen keeps the world running past the title's delay.
        using var r = new UiRun(ui => ui.resultPanelDelaySeconds = 10f);
        r.RaiseDirectorEvent(nameof(ConnectedLevelDirector.KrovakBossTitleRequested));
        r.Seconds(1f);
        r.Player.TakeUnavoidableDamage(1000f);
        r.Seconds(5f);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(r.ui.worldTopTitleText.gameObject.activeSelf);
    }
}
