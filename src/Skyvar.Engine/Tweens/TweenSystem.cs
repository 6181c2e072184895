namespace Skyvar.Engine.Tweens;

/// <summary>Running tweens and sequences, advanced once per frame after the late steps.</summary>
internal sealed class TweenSystem
{
    readonly Engine engine;
    readonly List<Tween> running = new(64);

    public TweenSystem(Engine e) { engine = e; }

    public void Add(Tween t) => running.Add(t);

    public int PlayingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < running.Count; i++)
                if (running[i].parent == null && !running[i].completed && !running[i].killed) n++;
            return n;
        }
    }

    // Rounds of routines resumed by tweens that end in the pass, each able to start tweens that end at once.
    const int MaxResumeRounds = 8;

    /// <summary>
    /// Start-up for new tweens (dt 0), then one step for the others; each on its own clock. Routines waiting on a
    /// tween that has ended resume within the pass, so a routine that ends one tween and starts the next loses no
    /// frame: the new tween gets its start-up in this same pass.
    /// </summary>
    public void Advance()
    {
        float dt = engine.Time.deltaTime, udt = engine.Time.unscaledDeltaTime;
        // Tweens made by a callback or a resumed routine during this pass get their start-up in it too.
        int i = 0;
        for (int round = 0; ; round++)
        {
            for (; i < running.Count; i++)
            {
                var t = running[i];
                if (t.parent != null || t.completed || t.killed) continue;
                if (t.TargetDead) { t.MarkKilled(); continue; }
                try { StepCounted(t, t.realTime ? udt : dt); }
                catch (Exception ex)
                {
                    t.MarkKilled();
                    t.Fail(ex);
                }
            }
            // Past the last round a routine still waiting resumes in the next frame's resume pass.
            if (round >= MaxResumeRounds || !engine.Coroutines.ResumeEndedTweenWaits()) break;
        }
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var t = running[r];
            if (t.parent == null && !t.completed && !t.killed) running[w++] = t;
        }
        running.RemoveRange(w, running.Count - w);
    }

    /// <summary>One tween's step, its bytes to its target's row when the allocation diagnostic is on.</summary>
    void StepCounted(Tween t, float dt)
    {
        var a = engine.allocations;
        if (a == null) { t.Step(dt); return; }
        var m = a.Begin();
        try { t.Step(dt); }
        finally { a.End(FrameAllocations.Pass.Tweens, t.target?.GetType(), "tween", m); }
    }

    public int KillTarget(object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.parent != null || t.completed || t.killed || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }
}
