namespace Skyvar.Engine.Skeletal;

/// <summary>
/// Plays animations on numbered tracks; higher tracks are applied after lower ones and win where both key
/// the same value. There is no mixing: a new entry replaces the current one at once, and the values that only
/// the replaced animation keyed go back to the setup pose on the next <see cref="Apply"/>.
/// Unknown names and foreign animations give null and change nothing. Handlers may subscribe, unsubscribe
/// and play other animations from inside any event; a faulty handler is logged and playback goes on.
/// </summary>
public sealed class AnimationState
{
    // Guards against handlers that keep queueing or looping without letting time pass.
    const int MaxSwitchesPerUpdate = 64;
    const int MaxLoopsPerUpdate = 16;

    TrackEntry[] tracks = new TrackEntry[1];
    readonly List<Animation> pendingResets = new();

    public AnimationState(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public SkeletonData Data { get; }
    /// <summary>Multiplies every track's advance; negative or NaN acts as 0.</summary>
    public float TimeScale = 1f;

    /// <summary>Raised for every entry, after the entry's own handlers.</summary>
    public event Action<TrackEntry> Start, Complete, End;
    public event Action<TrackEntry, SkeletonEvent> Event;

    /// <summary>Where handler faults are reported (the owning component), or null for the plain log.</summary>
    internal Component owner;

    /// <summary>One past the highest track index used so far.</summary>
    public int TrackCount => tracks.Length;

    public TrackEntry GetCurrent(int trackIndex) => (uint)trackIndex < (uint)tracks.Length ? tracks[trackIndex] : null;

    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
        => SetAnimation(trackIndex, Data.FindAnimation(animationName), loop);

    /// <summary>Plays at once on the track, dropping the queued entries. Null for a missing animation or a negative track.</summary>
    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        if (trackIndex < 0 || animation == null || !ReferenceEquals(animation.Data, Data)) return null;
        EnsureTrack(trackIndex);
        var current = tracks[trackIndex];
        var entry = new TrackEntry(this, trackIndex, animation, loop);
        if (current != null)
        {
            current.next = null;
            Replace(trackIndex, current, entry);
        }
        else
        {
            tracks[trackIndex] = entry;
            Fire(EventKind.Start, entry);
        }
        return entry;
    }

    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
        => AddAnimation(trackIndex, Data.FindAnimation(animationName), loop, delay);

    /// <summary>
    /// Queues after the last entry of the track. A delay above 0 starts it when the previous entry's track time
    /// reaches the delay; 0 or less starts it at the end of the previous entry (its duration, or the end of the
    /// loop running when queued) plus the delay. On an empty track it starts at once.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, Animation animation, bool loop, float delay)
    {
        if (trackIndex < 0 || animation == null || !ReferenceEquals(animation.Data, Data)) return null;
        EnsureTrack(trackIndex);
        var entry = new TrackEntry(this, trackIndex, animation, loop);
        var last = tracks[trackIndex];
        if (last == null)
        {
            tracks[trackIndex] = entry;
            Fire(EventKind.Start, entry);
            return entry;
        }
        while (last.next != null) last = last.next;
        if (!float.IsFinite(delay)) delay = 0f;
        if (delay <= 0f)
        {
            float d = last.Animation.Duration, t = last.trackTime;
            if (d > 0f) delay += last.Loop ? d * (1f + MathF.Floor(t / d)) : Math.Max(d, t);
            else delay += t;
        }
        entry.delay = Math.Max(0f, delay);
        last.next = entry;
        return entry;
    }

    /// <summary>Stops the track; the pose stays as last applied. The queued entries are dropped.</summary>
    public void ClearTrack(int trackIndex)
    {
        if ((uint)trackIndex >= (uint)tracks.Length) return;
        var current = tracks[trackIndex];
        if (current == null) return;
        current.next = null;
        tracks[trackIndex] = null;
        Fire(EventKind.End, current);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < tracks.Length; i++) ClearTrack(i);
    }

    /// <summary>Back to a new state: no entries (no events), time scale 1, no subscribers.</summary>
    internal void ResetToNew()
    {
        for (int i = 0; i < tracks.Length; i++)
        {
            var e = tracks[i];
            if (e != null) { e.next = null; tracks[i] = null; }
        }
        pendingResets.Clear();
        TimeScale = 1f;
        Start = Complete = End = null;
        Event = null;
    }

    void EnsureTrack(int index)
    {
        if (index < tracks.Length) return;
        Array.Resize(ref tracks, Math.Max(index + 1, tracks.Length * 2));
    }

    void Replace(int trackIndex, TrackEntry current, TrackEntry entry)
    {
        tracks[trackIndex] = entry;
        pendingResets.Add(current.Animation);
        Fire(EventKind.End, current);
        if (tracks[trackIndex] == entry) Fire(EventKind.Start, entry);
    }

    /// <summary>Advances every track by delta seconds (× <see cref="TimeScale"/> × each entry's scale), firing events on the way.</summary>
    public void Update(float delta)
    {
        if (!(delta > 0f)) delta = 0f;
        float scale = TimeScale > 0f ? TimeScale : 0f;
        delta *= scale;
        // Handlers may add tracks, so the length is read every time.
        for (int i = 0; i < tracks.Length; i++) UpdateTrack(i, delta);
    }

    void UpdateTrack(int index, float delta)
    {
        var entry = tracks[index];
        for (int guard = 0; entry != null && guard < MaxSwitchesPerUpdate; guard++)
        {
            float scale = entry.EffectiveTimeScale;
            float from = entry.trackTime;
            float target = from + delta * scale;
            var next = entry.next;
            bool switching = next != null && target >= next.delay;
            float to = switching ? Math.Max(from, next.delay) : target;
            if (!Advance(entry, from, to, switching)) return;
            // A handler may have queued something new.
            next = entry.next;
            if (next == null || entry.trackTime < next.delay) return;
            float carried = scale > 0f ? Math.Max(0f, target - entry.trackTime) / scale : delta;
            entry.next = null;
            Replace(index, entry, next);
            if (tracks[index] != next) return;
            entry = next;
            delta = carried;
        }
    }

    /// <summary>Moves an entry from one track time to another, firing its events and completions. False when a handler took the track away.</summary>
    bool Advance(TrackEntry e, float from, float to, bool switching)
    {
        bool inclusive = !e.advanced;
        e.advanced = true;
        e.trackTime = to;
        var anim = e.Animation;
        float d = anim.Duration;
        var events = anim.events;
        int track = e.TrackIndex;

        if (!e.Loop)
        {
            float a = Math.Min(from, d), b = Math.Min(to, d);
            if (events != null && !FireEvents(e, events, a, b, inclusive)) return false;
            if (to >= d && (from < d || inclusive))
            {
                Fire(EventKind.Complete, e);
                if (tracks[track] != e) return false;
            }
            return true;
        }

        if (d <= 0f)
        {
            // A loop of no length completes once per step that lets time pass.
            if (!inclusive && !(to > from)) return true;
            if (events != null && !FireEvents(e, events, 0f, 0f, true)) return false;
            Fire(EventKind.Complete, e);
            return tracks[track] == e;
        }

        double dd = d;
        double cursor = from;
        long k = (long)Math.Floor(cursor / dd);
        bool incl = inclusive;
        for (int loops = 0; ; )
        {
            double start = k * dd, boundary = start + dd;
            double segEnd = Math.Min(to, boundary);
            if (events != null)
            {
                float lo = (float)Math.Clamp(cursor - start, 0.0, dd), hi = (float)Math.Clamp(segEnd - start, 0.0, dd);
                if ((hi > lo || incl) && !FireEvents(e, events, lo, hi, incl)) return false;
            }
            if (to < boundary) return true;
            Fire(EventKind.Complete, e);
            if (tracks[track] != e) return false;
            // The next loop never plays when the queued entry takes over right here.
            if (switching && to <= boundary) return true;
            if (++loops >= MaxLoopsPerUpdate) return true;
            k++;
            cursor = boundary;
            incl = true;
        }
    }

    /// <summary>Fires the events with lo &lt; time ≤ hi (lo ≤ time when inclusive), in time order.</summary>
    bool FireEvents(TrackEntry e, EventTimeline events, float lo, float hi, bool inclusive)
    {
        int track = e.TrackIndex;
        for (int i = events.FirstFrom(lo, inclusive); i < events.FrameCount && events.TimeOf(i) <= hi; i++)
        {
            FireEvent(e, events.GetEvent(i));
            if (tracks[track] != e) return false;
        }
        return true;
    }

    /// <summary>Poses the skeleton from the current entries. Values keyed only by replaced animations return to setup first.</summary>
    public void Apply(Skeleton skeleton)
    {
        if (skeleton == null || !ReferenceEquals(skeleton.Data, Data)) return;
        if (pendingResets.Count > 0)
        {
            for (int i = 0; i < pendingResets.Count; i++) pendingResets[i].ResetKeyed(skeleton);
            pendingResets.Clear();
        }
        for (int i = 0; i < tracks.Length; i++)
        {
            var e = tracks[i];
            if (e == null) continue;
            e.Animation.ApplyAt(skeleton, e.AnimationTime);
        }
    }

    // ----- events -----

    enum EventKind : byte { Start, Complete, End }

    void Fire(EventKind kind, TrackEntry e)
    {
        Action<TrackEntry> own = e.Handlers(kind == EventKind.Start ? 0 : kind == EventKind.Complete ? 1 : 2);
        Action<TrackEntry> all = kind switch { EventKind.Start => Start, EventKind.Complete => Complete, _ => End };
        if (own != null) { try { own(e); } catch (Exception ex) { Report(ex); } }
        if (all != null) { try { all(e); } catch (Exception ex) { Report(ex); } }
    }

    void FireEvent(TrackEntry e, SkeletonEvent ev)
    {
        var own = e.EventHandlers;
        var all = Event;
        if (own != null) { try { own(e, ev); } catch (Exception ex) { Report(ex); } }
        if (all != null) { try { all(e, ev); } catch (Exception ex) { Report(ex); } }
    }

    void Report(Exception ex)
    {
        if (owner != null && owner.engine != null) Engine.ReportCallbackException(owner.engine, ex, owner);
        else Debug.LogException(ex);
    }
}

/// <summary>One animation playing (or queued) on a track.</summary>
public sealed class TrackEntry
{
    internal float trackTime;
    internal float delay;
    internal TrackEntry next;
    internal bool advanced;

    internal TrackEntry(AnimationState state, int trackIndex, Animation animation, bool loop)
    {
        State = state; TrackIndex = trackIndex; Animation = animation; Loop = loop;
    }

    public AnimationState State { get; }
    public int TrackIndex { get; }
    public Animation Animation { get; }
    public bool Loop { get; set; }
    /// <summary>Speed of this entry; negative or NaN acts as 0.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds this entry has played (in its own scaled time).</summary>
    public float TrackTime
    {
        get => trackTime;
        set => trackTime = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>For a queued entry: the previous entry's track time at which this one starts.</summary>
    public float Delay => delay;
    /// <summary>The entry queued after this one, or null.</summary>
    public TrackEntry Next => next;
    /// <summary>The time of the animation applied now: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime => Animation.LocalTime(trackTime, Loop);
    /// <summary>True once a non-looping entry has reached its end (or a looping one its first end).</summary>
    public bool IsComplete => trackTime >= Animation.Duration;

    internal float EffectiveTimeScale => TimeScale > 0f ? TimeScale : 0f;

    /// <summary>
    /// Start: when the entry becomes current. An entry made current by the call that returns it has already
    /// started by then (only the state's own Start hears that); a queued entry starts inside a later Update.
    /// Complete: at its end, once, or at every wrap of a loop. End: when it is replaced or cleared.
    /// </summary>
    public event Action<TrackEntry> Start, Complete, End;
    public event Action<TrackEntry, SkeletonEvent> Event;

    internal Action<TrackEntry> Handlers(int kind) => kind == 0 ? Start : kind == 1 ? Complete : End;
    internal Action<TrackEntry, SkeletonEvent> EventHandlers => Event;

    public override string ToString() => Animation.Name;
}
