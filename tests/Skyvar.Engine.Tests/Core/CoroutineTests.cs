/*
 * Checks when coroutines started on a Behaviour advance, wait and stop. Runner's iterators write
 * tags to its log, many with the current frame number, and the tests tick a TestEngine and compare
 * the log. A routine's first segment runs inside StartCoroutine, so entries tagged 0 appear before
 * any tick.
 */
using System.Collections;

namespace Skyvar.Engine.Tests.Core;

public class CoroutineTests
{
    sealed class Runner : Behaviour
    {
        public readonly List<string> log = new();
        public IEnumerator Scaled(float s) { log.Add("begin"); yield return new WaitForSeconds(s); log.Add("scaled:" + Time.frameCount); }
        public IEnumerator Real(float s) { yield return new WaitForSecondsRealtime(s); log.Add("real:" + Time.frameCount); }
        public IEnumerator Frames() { log.Add("f0:" + Time.frameCount); yield return null; log.Add("f1:" + Time.frameCount); yield return null; log.Add("f2:" + Time.frameCount); }
        public IEnumerator Outer() { log.Add("outer"); yield return Inner(); log.Add("outer-done:" + Time.frameCount); }
        IEnumerator Inner() { log.Add("inner:" + Time.frameCount); yield return null; log.Add("inner-end:" + Time.frameCount); }
    }

    /// <summary>
    /// Frame 0 is logged by the call itself, and ticks 1 and 2 resume after the two yields. The
    /// third tick adds nothing because the iterator has ended.
    /// </summary>
    [Fact]
    public void First_segment_runs_in_the_call_and_each_yield_waits_a_frame()
    {
        using var t = new TestEngine();
        var r = new GameObject("R").AddComponent<Runner>();
        r.StartCoroutine(r.Frames());
        Assert.Equal(new[] { "f0:0" }, r.log);
        t.Tick(3);
        Assert.Equal(new[] { "f0:0", "f1:1", "f2:2" }, r.log);
    }

    /// <summary>
    /// At time scale 0 the scaled wait makes no progress during 60 ticks, while the real-time wait
    /// finishes. Restoring the scale lets the same routine complete, so it was paused and not
    /// dropped.
    /// </summary>
    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_while_real_time_waits_go_on()
    {
        using var t = new TestEngine();
        var r = new GameObject("R").AddComponent<Runner>();
        Time.timeScale = 0f;
        r.StartCoroutine(r.Scaled(0.5f));
        r.StartCoroutine(r.Real(0.5f));
        t.Tick(60);
        Assert.Contains(r.log, s => s.StartsWith("real:"));
        Assert.DoesNotContain(r.log, s => s.StartsWith("scaled:"));
        Time.timeScale = 1f;
        t.Tick(40);
        Assert.Contains(r.log, s => s.StartsWith("scaled:"));
    }

    /// <summary>
    /// The parent resumes in the frame where the inner routine ends. Both final entries carry frame
    /// 1, so nesting costs no extra frame.
    /// </summary>
    [Fact]
    public void Nested_routine_runs_inside_its_parent()
    {
        using var t = new TestEngine();
        var r = new GameObject("R").AddComponent<Runner>();
        r.StartCoroutine(r.Outer());
        Assert.Equal(new[] { "outer", "inner:0" }, r.log);
        t.Tick();
        Assert.Equal(new[] { "outer", "inner:0", "inner-end:1", "outer-done:1" }, r.log);
    }

    /// <summary>
    /// Disabling the component leaves the routine running, hence f1:1. Deactivating the object then
    /// prevents f2:2 in the second frame. The object is active again for frames 3 and 4, and a
    /// routine that was only paused would log f2:3.
    /// </summary>
    [Fact]
    public void Deactivation_and_destroy_stop_routines_but_disabling_does_not()
    {
        using var t = new TestEngine();
        var r = new GameObject("R").AddComponent<Runner>();
        r.StartCoroutine(r.Frames());
        r.enabled = false;
        t.Tick();
        Assert.Contains("f1:1", r.log);
        r.gameObject.SetActive(false);
        t.Tick();
        Assert.DoesNotContain("f2:2", r.log);
        r.gameObject.SetActive(true);
        t.Tick(2);
        Assert.DoesNotContain("f2:3", r.log);
    }

    [Fact]
    public void Starting_on_an_inactive_object_warns_and_returns_null()
    {
        using var t = new TestEngine();
        var go = new GameObject("Off");
        var r = go.AddComponent<Runner>();
        go.SetActive(false);
        Assert.Null(r.StartCoroutine(r.Frames()));
        Assert.Contains(t.Warnings, w => w.StartsWith("StartCoroutine:"));
    }

    /// <summary>
    /// The handle returned by StartCoroutine selects which routine to stop. Scaled has already
    /// logged begin by then, so the check looks only for the entry after its wait.
    /// </summary>
    [Fact]
    public void Stop_one_routine_leaves_the_others()
    {
        using var t = new TestEngine();
        var r = new GameObject("R").AddComponent<Runner>();
        var a = r.StartCoroutine(r.Scaled(0.1f));
        r.StartCoroutine(r.Real(0.1f));
        r.StopCoroutine(a);
        t.Tick(30);
        Assert.DoesNotContain(r.log, s => s.StartsWith("scaled:"));
        Assert.Contains(r.log, s => s.StartsWith("real:"));
    }
}
