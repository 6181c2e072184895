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

    /// <summary>Start-up for new tweens (dt 0), then one step for the others; each on its own clock.</summary>
    public void Advance()
    {
        float dt = engine.Time.deltaTime, udt = engine.Time.unscaledDeltaTime;
        // Tweens made by a callback during this pass get their start-up in it too.
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.parent != null || t.completed || t.killed) continue;
            if (t.TargetDead) { t.MarkKilled(); continue; }
            try { t.Step(t.realTime ? udt : dt); }
            catch (Exception ex)
            {
                t.MarkKilled();
                t.Fail(ex);
            }
        }
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var t = running[r];
            if (t.parent == null && !t.completed && !t.killed) running[w++] = t;
        }
        running.RemoveRange(w, running.Count - w);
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
