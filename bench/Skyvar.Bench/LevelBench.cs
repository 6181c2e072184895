using System.Diagnostics;
using Skyvar.Content;

namespace Skyvar.Bench;

using Engine = Skyvar.Engine.Engine;

/// <summary>Level 1's whole timed section, headless at 60 frames a second.</summary>
public sealed class LevelBench : IBenchmark
{
    public string Name => "level";

    public void Run(BenchReport report)
    {
        using var e = new Engine(new EngineOptions { Seed = 7 });
        SkyvarContent.Install(e);
        e.Boot(SkyvarContent.GameplayScene);
        const float dt = 1f / 60f;
        // Nobody steers the hero here: keep him alive so the section runs to its end instead of a defeat screen.
        Object.FindObjectOfType<Player>()?.SetExternalDamageImmune(true);
        for (int i = 0; i < 60; i++) e.Tick(dt); // the first second: templates built, pools filled
        int frames = (int)(119f / dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) e.Tick(dt);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        report.Figure("simulated seconds per wall-clock second", frames * dt / sw.Elapsed.TotalSeconds, "x", 100, lowerIsBetter: false);
        report.Figure("bytes allocated per frame after the first second", (after - before) / (double)frames, "B", 0);
        var director = Object.FindObjectOfType<ConnectedLevelDirector>();
        report.Note($"phase at the end: {director?.CurrentPhase}, live entities: {GameplayEntity.CountLive()}");
    }
}
