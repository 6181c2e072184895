/*
 * Drives the tween engine frame by frame and checks the values it writes, the state it reports and
 * the frame in which it ends. Tests build a TestEngine first, then tweens on images, groups or
 * plain getters and setters, and advance time with Tick, where 30 default ticks make half a
 * second. A tween spends its first step on start-up, reading its start value without moving, so
 * expected values count from the step after. Waiter, ChainWaiter and Killer at the end are
 * behaviours that wait on a tween in a coroutine or kill it at a chosen point of a frame.
 */
using System.Collections;
using Skyvar.Engine.Tweens;
using Skyvar.Engine.UI;

namespace Skyvar.Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// White image whose alpha is the one channel the fades change, so a test can read progress
    /// straight from color.a.
    /// </summary>
    static Image NewImage(string name, float alpha)
    {
        var img = new GameObject(name).AddComponent<Image>();
        img.color = new Color(1, 1, 1, alpha);
        return img;
    }

    /// <summary>
    /// SetUpdate(true) puts a sequence on real time; without it the sequence follows timeScale.
    /// Both fades are otherwise the same, so the difference in alpha comes from the clock alone.
    /// </summary>
    [Fact]
    public void Real_time_sequence_runs_at_time_scale_zero_while_a_game_time_one_stays_frozen()
    {
        using var t = new TestEngine();
        var a = NewImage("A", 0f);
        var b = NewImage("B", 0f);
        var real = Tween.Sequence().Append(Tween.FadeAlpha(a, 1f, 1f)).SetUpdate(true);
        var game = Tween.Sequence().Append(Tween.FadeAlpha(b, 1f, 1f));
        t.Engine.Time.timeScale = 0f;
        t.Tick();          // start-up at dt 0
        t.Tick(30);        // half a second of real time
        // OutQuad is the ease used when none is set: 1 - (1 - 0.5)² = 0.75.
        Assert.Equal(0.75f, a.color.a, 3); // OutQuad at 0.5
        Assert.Equal(0f, b.color.a);
        Assert.True(game.IsActive());

        t.Engine.Time.timeScale = 1f;
        t.Tick(30);
        Assert.True(real.IsComplete());
        Assert.Equal(1f, a.color.a);
        // The frozen sequence did its start-up while the scale was 0, so these 30 frames all count
        // as progress. Had start-up cost one of them, 29/60 would give about 0.733 and fail.
        Assert.Equal(0.75f, b.color.a, 3);
    }

    /// <summary>
    /// Building a tween must not capture the start value, since code may still change the target
    /// before the next tween step. Zero duration follows the same path: nothing happens at build
    /// time, and start-up and completion share one step.
    /// </summary>
    [Fact]
    public void Start_value_is_taken_when_the_tween_starts_and_a_zero_duration_one_ends_in_its_first_step()
    {
        using var t = new TestEngine();
        var img = NewImage("I", 0.2f);
        Tween.FadeAlpha(img, 1f, 1f).SetEase(Ease.Linear);
        img.color = new Color(1, 1, 1, 0.6f); // after building, before the tween step
        t.Tick();
        Assert.Equal(0.6f, img.color.a, 5);
        t.Tick(30);
        // From 0.6, half of the remaining 0.4 gives 0.8. A start value captured at build time,
        // 0.2, would give 0.6 here instead.
        Assert.Equal(0.8f, img.color.a, 3);

        var group = new GameObject("G").AddComponent<CanvasGroup>();
        bool done = false;
        var instant = Tween.FadeAlpha(group, 0.3f, 0f).OnComplete(() => done = true);
        Assert.False(done);
        t.Tick();
        Assert.True(done);
        Assert.True(instant.IsComplete());
        Assert.Equal(0.3f, group.alpha);
    }

    /// <summary>
    /// The ways to stop a tween that the theory below runs through; KillCompleting is the one that
    /// jumps to the end value and calls OnComplete.
    /// </summary>
    public enum Stop { Kill, KillCompleting, KillByTarget, DestroyTarget }

    /// <summary>
    /// Each row gives the alpha left behind and whether the tween counts as completed. At half time
    /// the fade stands at 0.75, so a plain kill, a kill by target or a destroyed target must leave
    /// 0.75, while a completing kill must write 1.
    /// </summary>
    [Theory]
    [InlineData(Stop.Kill, 0.75f, false)]
    [InlineData(Stop.KillCompleting, 1f, true)]
    [InlineData(Stop.KillByTarget, 0.75f, false)]
    [InlineData(Stop.DestroyTarget, 0.75f, false)]
    public void Stopping_a_tween_leaves_its_target_as_documented_and_ends_a_wait_on_it(Stop how, float alpha, bool completed)
    {
        using var t = new TestEngine();
        var img = NewImage("Star", 0f);
        bool onComplete = false;
        var tween = Tween.FadeAlpha(img, 1f, 1f).SetTarget(img).OnComplete(() => onComplete = true);
        var waiter = new GameObject("Waiter").AddComponent<Waiter>();
        waiter.Wait(tween);
        t.Tick(31); // start-up plus half a second
        Assert.False(waiter.resumed);

        switch (how)
        {
            case Stop.Kill: tween.Kill(); break;
            case Stop.KillCompleting: tween.Kill(true); break;
            case Stop.KillByTarget: Assert.Equal(1, Tween.Kill(img)); break;
            case Stop.DestroyTarget: Object.Destroy(img); break;
        }
        // Gives the waiting coroutine frames in which to resume, and would show any further write
        // by a tween that had not really stopped.
        t.Tick(2);
        Assert.True(waiter.resumed);
        Assert.False(tween.IsActive());
        Assert.Equal(completed, tween.IsComplete());
        Assert.Equal(completed, onComplete);
        Assert.Equal(alpha, img.color.a, 3);
        // Losing the target in mid-fade must end the tween quietly, so the DestroyTarget row also
        // expects an empty log.
        Assert.Empty(t.Engine.Log.Entries);
    }

    /// <summary>
    /// Once appended, a child belongs to its sequence: a kill by target passes it over and its own
    /// Kill has no effect. Killing the sequence through its own target is what ends both, and the
    /// returned count is 1 because the child is not counted.
    /// </summary>
    [Fact]
    public void Kill_by_target_matches_top_level_tweens_only_and_a_killed_sequence_takes_its_children()
    {
        using var t = new TestEngine();
        var panel = new GameObject("VictoryPanel");
        var img = NewImage("Star", 0f);
        var child = Tween.FadeAlpha(img, 1f, 1f);
        var seq = Tween.Sequence().Append(child).SetTarget(panel);
        t.Tick(10);
        Assert.Equal(0, Tween.Kill(img)); // the child is not matched on its own
        Assert.True(seq.IsActive());
        child.Kill();                       // nor controlled on its own
        Assert.True(child.IsActive());

        Assert.Equal(1, Tween.Kill(panel));
        Assert.False(seq.IsActive());
        Assert.False(child.IsActive());
        Assert.Equal(0, Tween.PlayingCount);
        // A second kill finds nothing left under that target and returns 0 instead of failing.
        Assert.Equal(0, Tween.Kill(panel));
    }

    /// <summary>
    /// Walks a two-second sequence through its group boundaries. The elapsed time after each tick
    /// is 0 (start-up), 0.25, 0.5, 1, 1.5, 1.75 and 2 s, so the checks fall on the middle and the
    /// exact end of groups.
    /// </summary>
    [Fact]
    public void Sequence_groups_run_one_after_another_with_joins_intervals_and_callbacks()
    {
        using var t = new TestEngine();
        // Raises the cap on a frame's delta so that the half-second ticks below count in full.
        t.Engine.Time.maximumDeltaTime = 1f;
        var title = new GameObject("Orvane大厦").AddComponent<RectTransform>();
        var text = title.gameObject.AddComponent<Text>();
        text.color = new Color(1, 1, 1, 0);
        title.localScale = new Vector3(0.5f, 0.5f, 1);
        var log = new List<string>();
        var seq = Tween.Sequence()
            .Append(Tween.FadeAlpha(text, 1f, 0.5f))
            .Join(Tween.Scale(title, Vector3.one, 0.5f).SetEase(Ease.OutCubic))
            .AppendInterval(1f)
            .AppendCallback(() => log.Add("hold over at y " + title.anchoredPosition.y))
            .Append(Tween.AnchorPosY(title, 100f, 0.5f).SetEase(Ease.InCubic))
            .SetTarget(text)
            .OnComplete(() => log.Add("done"));
        // The joined scale runs beside the fade and adds no length: 0.5 + 1 + 0.5 = 2.
        Assert.Equal(2f, seq.Duration);

        t.Engine.Tick(0.25f);   // start-up
        t.Engine.Tick(0.25f);   // 0.25 s in
        Assert.Equal(0.75f, text.color.a, 4);
        // Halfway through the group OutCubic gives 1 - 0.5³ = 0.875, so the scale is 0.5 + 0.4375
        // = 0.9375.
        Assert.Equal(0.5f + 0.5f * 0.875f, title.localScale.x, 4);
        t.Engine.Tick(0.25f);   // 0.5 s: the first group has ended exactly
        Assert.Equal(1f, text.color.a);
        Assert.Equal(Vector3.one, title.localScale);
        title.anchoredPosition = new Vector2(0, 10); // the move's start is taken when it starts
        t.Engine.Tick(0.5f);
        t.Engine.Tick(0.5f);    // 1.5 s: the hold is over, the move starts from y 10
        Assert.Equal(new[] { "hold over at y 10" }, log);
        t.Engine.Tick(0.25f);   // 1.75 s
        // Halfway through the move InCubic gives 0.5³ = 0.125. From y 10 to 100 that is 10 + 11.25
        // = 21.25; a start value read at build time would give 12.5.
        Assert.Equal(10f + 90f * 0.125f, title.anchoredPosition.y, 3);
        t.Engine.Tick(0.25f);
        Assert.Equal(100f, title.anchoredPosition.y);
        Assert.Equal(new[] { "hold over at y 10", "done" }, log);
        Assert.True(seq.IsComplete());
    }

    /// <summary>
    /// Ten steps of an eighth of a second take a linear tween from 0 to 4. Start-up writes 0, then
    /// the raw values 0.5, 1, 1.5, 2, 2.5, 3, 3.5, 4 round to 0, 1, 2, 2, 2, 3, 4, 4. That makes
    /// nine writes: the tenth tick comes after completion and must write nothing.
    /// </summary>
    [Fact]
    public void Integer_tween_rounds_ties_to_even_and_ends_exactly()
    {
        using var t = new TestEngine();
        t.Engine.Time.maximumDeltaTime = 1f;
        int shown = 0;
        var writes = new List<int>();
        Tween.To(() => shown, v => { shown = v; writes.Add(v); }, 4, 1f).SetEase(Ease.Linear).SetUpdate(true);
        t.Engine.Time.timeScale = 0f;
        for (int i = 0; i < 10; i++) t.Engine.Tick(0.125f);
        Assert.Equal(new[] { 0, 0, 1, 2, 2, 2, 3, 4, 4 }, writes);
    }

    /// <summary>
    /// Pins the curves at points that can be worked out by hand. OutBack overshoots before it
    /// settles: 1 + 2.70158 · (-0.5)³ + 1.70158 · 0.5² = 1.0876975 at the middle, yet exactly 1 at
    /// the end.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.InCubic, 0f, 0f)]
    public void Eases_follow_their_curves(Ease ease, float at, float expected)
    {
        Assert.Equal(expected, Tween.Evaluate(ease, at), 5);
    }

    /// <summary>
    /// One setter and one completion callback throw, beside a healthy tween that must still finish.
    /// Forty frames cover the 0.5 s and the start-up step with room to spare.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_logged_and_stops_only_its_own_tween()
    {
        using var t = new TestEngine();
        var a = NewImage("A", 0f);
        var b = NewImage("B", 0f);
        // The setter accepts the 0 written at start-up and throws as soon as the rounded value
        // passes it.
        var bad = Tween.To(() => 0, v => { if (v > 0) throw new InvalidOperationException("setter"); }, 10, 0.5f);
        var failingEnd = Tween.FadeAlpha(a, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("end"));
        var good = Tween.FadeAlpha(b, 1f, 0.5f);
        t.Tick(40);
        Assert.False(bad.IsActive());
        Assert.False(failingEnd.IsActive());
        Assert.True(good.IsComplete());
        Assert.Equal(1f, b.color.a);
        // One fault per failing tween: a tween kept alive after its setter threw would log again
        // in later frames and raise the count.
        Assert.Equal(2, t.Faults.Count());
    }

    /// <summary>
    /// The text in the first column also picks the tween in the test's switch; names not listed
    /// there get the default real-time fade, so renaming a row can silently change what it tests.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool> WaysATweenEnds => new()
    {
        // how; killed by the killer; in its late step; with the tween's completion; killed by another tween's callback
        { "completes on real time", false, false, false, false },
        { "completes on game time", false, false, false, false },
        { "sequence completes", false, false, false, false },
        { "killed in a frame step", true, false, false, false },
        { "killed with completion in a late step", true, true, true, false },
        { "killed by another tween's callback", false, false, false, true },
    };

    /// <summary>
    /// Whatever ends the tween, the waiting coroutine must resume within that same frame. The test
    /// notes the frame of the end in endedFrame, by a route that depends on the row, and compares
    /// it with the frame the Waiter recorded.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysATweenEnds))]
    public void A_wait_on_a_tween_resumes_in_the_frame_in_which_it_ends(string how, bool killed, bool inLateStep, bool withCompletion, bool byOtherTween)
    {
        using var t = new TestEngine();
        var img = NewImage("I", 0f);
        Tween tween = how switch
        {
            "completes on game time" => Tween.FadeAlpha(img, 1f, 0.1f),
            "sequence completes" => Tween.Sequence().Append(Tween.FadeAlpha(img, 1f, 0.05f)).AppendInterval(0.05f).SetUpdate(true),
            _ => Tween.FadeAlpha(img, 1f, 0.1f).SetUpdate(true),
        };
        int endedFrame = -1;
        tween.OnComplete(() => endedFrame = Time.frameCount);
        var killer = new GameObject("Killer").AddComponent<Killer>();
        killer.tween = tween;
        // Early enough that the 0.1 s fade, which needs six steps after start-up, is still running
        // when the kill comes.
        killer.atFrame = 3;
        killer.inLateStep = inLateStep;
        killer.complete = withCompletion;
        killer.enabled = killed;
        // This helper lasts two steps after its start-up, so its callback kills the fade in the
        // middle of the tween pass itself.
        if (byOtherTween)
            Tween.To(() => 0f, _ => { }, 1f, 2f / 60f).SetUpdate(true).OnComplete(() => { tween.Kill(); endedFrame = Time.frameCount; });
        // A kill without completion calls no OnComplete, so the kill itself marks the end.
        if (killed && !withCompletion) killer.onKill = () => endedFrame = Time.frameCount;

        var waiter = new GameObject("Waiter").AddComponent<Waiter>();
        waiter.Wait(tween);
        Assert.True(t.Engine.RunUntil(() => waiter.resumed, 1f));
        // Rules out the initial -1, which would mean that no route recorded an end.
        Assert.True(endedFrame > 0);
        Assert.Equal(endedFrame, waiter.resumedFrame);
        Assert.False(tween.IsActive());
        Assert.Empty(t.Faults);
    }

    [Fact]
    public void A_routine_resumed_by_its_tween_waits_again_on_the_next_one_in_the_same_pass()
    {
        using var t = new TestEngine();
        var img = NewImage("I", 0f);
        var waiter = new GameObject("Waiter").AddComponent<ChainWaiter>();
        waiter.image = img;
        waiter.Run();
        // Three fades of 0.1 s back to back. The first starts up in the first frame's tween step and ends six frames
        // later; each next one starts up in the frame the last one ended, so no frame is lost between them.
        Assert.True(t.Engine.RunUntil(() => waiter.done, 1f));
        // Start-up in frame 1 plus six steps gives 7, and each later fade adds only 6. If a new
        // fade had to wait a frame for its start-up, the list would be 7, 14, 21.
        Assert.Equal(new[] { 7, 13, 19 }, waiter.endFrames.Select(f => f - waiter.startFrame));
    }

    /// <summary>
    /// Waits on one tween and records the frame in which its coroutine continues.
    /// </summary>
    sealed class Waiter : Behaviour
    {
        public bool resumed;
        public int resumedFrame = -1;
        public void Wait(Tween tw) => StartCoroutine(Run(tw));

        IEnumerator Run(Tween tw)
        {
            yield return tw.WaitForCompletion();
            resumed = true;
            resumedFrame = Time.frameCount;
        }
    }

    sealed class ChainWaiter : Behaviour
    {
        public Image image;
        public bool done;
        public int startFrame;
        public readonly List<int> endFrames = new();
        public void Run() => StartCoroutine(Fades());

        IEnumerator Fades()
        {
            startFrame = Time.frameCount;
            for (int i = 0; i < 3; i++)
            {
                // The targets alternate 1, 0, 1, so each fade has a real distance to cover from
                // where the last one ended.
                yield return Tween.FadeAlpha(image, i % 2 == 0 ? 1f : 0f, 0.1f).SetUpdate(true).WaitForCompletion();
                endFrames.Add(Time.frameCount);
            }
            done = true;
        }
    }

    /// <summary>
    /// Kills its tween once, at frame atFrame, from Update or from LateUpdate. The two calls fall
    /// at different points of the frame, and a wait must resume in that frame after either.
    /// </summary>
    sealed class Killer : Behaviour
    {
        public Tween tween;
        public int atFrame;
        public bool inLateStep, complete;
        public Action onKill;

        protected override void Update() { if (!inLateStep) TryKill(); }
        protected override void LateUpdate() { if (inLateStep) TryKill(); }

        void TryKill()
        {
            if (Time.frameCount != atFrame) return;
            tween.Kill(complete);
            // Runs after the kill; it stays null when the tween's own OnComplete marks the end.
            onKill?.Invoke();
        }
    }
}
