/*
 * Measures the developer panel in the booted gameplay scene. Run ticks the engine for 30 frames,
 * opens the panel, then times its private Update and OnGUI methods, the latter between BeginPass
 * and EndPass. Members are reached by name through reflection, so renaming one breaks this
 * benchmark at run time and not at compile time.
 */
using System.Reflection;
using Skyvar.Content;

namespace Skyvar.Bench;

using Engine = Skyvar.Engine.Engine;

/// <summary>The developer panel in the level scene, open: its frame step and its window drawn on the null backend.</summary>
public sealed class TestPanelBench : IBenchmark
{
    public string Name => "testpanel";

    public void Run(BenchReport report)
    {
        using var e = new Engine(new EngineOptions { Seed = 7 });
        SkyvarContent.Install(e);
        e.Boot(SkyvarContent.GameplayScene);
        for (int i = 0; i < 30; i++) e.Tick(1f / 60f);
        var panel = Object.FindObjectOfType<GameplayTestPanel>();
        var toggle = typeof(GameplayTestPanel).GetMethod("TogglePanel", BindingFlags.Instance | BindingFlags.NonPublic);
        toggle.Invoke(panel, null);

        var update = Delegate<GameplayTestPanel>(panel, "Update");
        // The explicit warm-up of 5,000 calls replaces the default, which would be 1,250.
        report.Figure("panel frame step", Measure.Microseconds(update, 5000, warmup: 5000), "us", 5);
        report.Figure("panel frame step, allocation", Measure.BytesPerCall(update, 5000), "B", 0);

        // The window draws only inside the engine's debug pass.
        var system = typeof(Engine).GetField("DebugGui", BindingFlags.Instance | BindingFlags.NonPublic).GetValue(e);
        system.GetType().GetMethod("BeginPass").Invoke(system, null);
        var draw = Delegate<GameplayTestPanel>(panel, "OnGUI");
        report.Figure("panel window", Measure.Microseconds(draw, 5000, warmup: 5000), "us", 10);
        report.Figure("panel window, allocation", Measure.BytesPerCall(draw, 5000), "B", 0);
        system.GetType().GetMethod("EndPass").Invoke(system, null);
    }

    /// <summary>
    /// Binds a non-public method to its target once, so the measured calls avoid the cost and
    /// allocations of reflective Invoke. The method must take no parameters and return void.
    /// </summary>
    static Action Delegate<T>(T target, string method)
        => (Action)typeof(T).GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic).CreateDelegate(typeof(Action), target);
}
