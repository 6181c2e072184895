using System.Reflection;
using Skyvar.Content;

namespace Skyvar.Bench;

using Engine = Skyvar.Engine.Engine;

/// <summary>The in-run interface in the level scene: its frame step once every widget is found, and a score change.</summary>
public sealed class HudBench : IBenchmark
{
    public string Name => "hud";

    public void Run(BenchReport report)
    {
        using var e = new Engine(new EngineOptions { Seed = 7 });
        SkyvarContent.Install(e);
        e.Boot(SkyvarContent.GameplayScene);
        for (int i = 0; i < 60; i++) e.Tick(1f / 60f);
        var ui = Object.FindObjectOfType<GameplayUiController>();
        var player = Object.FindObjectOfType<Player>();
        var update = (Action)typeof(GameplayUiController)
            .GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic)
            .CreateDelegate(typeof(Action), ui);
        report.Figure("interface frame step", Measure.Microseconds(update, 5000, warmup: 5000), "us", 5);
        report.Figure("interface frame step, allocation", Measure.BytesPerCall(update, 5000), "B", 0);
        // The label's new text is the one allocation a score change makes.
        Action score = () => player.AddScore(1);
        report.Figure("score change through the HUD", Measure.Microseconds(score, 5000), "us");
        report.Figure("score change, allocation", Measure.BytesPerCall(score, 5000), "B");
    }
}
