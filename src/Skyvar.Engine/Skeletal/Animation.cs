namespace Skyvar.Engine.Skeletal;

/// <summary>How a key moves on to the next one: straight interpolation, or holding until the next key.</summary>
public enum CurveType : byte { Linear, Stepped }

/// <summary>
/// A named set of timelines with a length in seconds. Bone values are relative to the setup pose: rotation and
/// translation are added to it, scale multiplies it. Slot colours and attachments are absolute.
/// Before the first key a timeline holds the first key's value, after the last key the last one's.
/// </summary>
public sealed class Animation
{
    internal readonly Timeline[] timelines;
    internal readonly EventTimeline events;

    /// <param name="duration">Length in seconds; negative means "up to the last key".</param>
    public Animation(string name, IEnumerable<Timeline> timelines, float duration = -1f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An animation needs a name.");
        Name = name;
        var pose = new List<Timeline>();
        float last = 0f;
        foreach (var t in timelines ?? Array.Empty<Timeline>())
        {
            if (t == null) continue;
            t.Seal();
            last = Math.Max(last, t.LastTime);
            if (t is EventTimeline et)
            {
                if (events != null) throw new ArgumentException($"Animation \"{name}\" has more than one event timeline.");
                events = et;
            }
            else pose.Add(t);
        }
        this.timelines = pose.ToArray();
        Duration = duration >= 0f ? duration : last;
    }

    public string Name { get; }
    /// <summary>Length in seconds: where a loop wraps and a one-shot completes.</summary>
    public float Duration { get; }
    /// <summary>The pose timelines (events excluded).</summary>
    public IReadOnlyList<Timeline> Timelines => timelines;
    public EventTimeline Events => events;
    /// <summary>The skeleton data it was added to.</summary>
    public SkeletonData Data { get; internal set; }

    /// <summary>Poses the skeleton at a time of this animation (wrapped when looping, else held at the ends).</summary>
    public void Apply(Skeleton skeleton, float time, bool loop)
    {
        if (skeleton == null || !ReferenceEquals(skeleton.Data, Data)) return;
        ApplyAt(skeleton, LocalTime(time, loop));
    }

    internal void ApplyAt(Skeleton skeleton, float time)
    {
        var tl = timelines;
        for (int i = 0; i < tl.Length; i++) tl[i].Apply(skeleton, time);
    }

    internal void ResetKeyed(Skeleton skeleton)
    {
        var tl = timelines;
        for (int i = 0; i < tl.Length; i++) tl[i].SetToSetupPose(skeleton);
    }

    internal float LocalTime(float time, bool loop)
    {
        if (!(time > 0f)) return 0f;
        float d = Duration;
        if (loop) return d > 0f ? time % d : 0f;
        return time < d ? time : d;
    }

    public override string ToString() => Name;
}

/// <summary>A timeline that keys one bone.</summary>
public interface IBoneTimeline { int BoneIndex { get; } }

/// <summary>A timeline that keys one slot.</summary>
public interface ISlotTimeline { int SlotIndex { get; } }

/// <summary>
/// Keys at times. Set every frame, then hand it to an <see cref="Animation"/>, which sorts the frames by time
/// (equal times keep their order, so two keys at one time make a jump) and locks the timeline.
/// </summary>
public abstract class Timeline
{
    protected readonly float[] times;
    bool locked;

    protected Timeline(int frameCount)
    {
        if (frameCount < 1) throw new ArgumentOutOfRangeException(nameof(frameCount), "A timeline needs at least one key.");
        times = new float[frameCount];
    }

    public int FrameCount => times.Length;
    public float GetTime(int frame) => times[frame];
    internal float LastTime => times[^1];

    protected void SetTime(int frame, float time)
    {
        if (locked) throw new InvalidOperationException("The timeline belongs to an animation and can no longer change.");
        if ((uint)frame >= (uint)times.Length) throw new ArgumentOutOfRangeException(nameof(frame));
        times[frame] = float.IsFinite(time) ? Math.Max(0f, time) : 0f;
    }

    internal void Seal()
    {
        if (locked) return;
        locked = true;
        bool sorted = true;
        for (int i = 1; i < times.Length; i++) if (times[i] < times[i - 1]) { sorted = false; break; }
        if (sorted) return;
        var order = new int[times.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        // Insertion sort: stable, and timelines are short.
        for (int i = 1; i < order.Length; i++)
        {
            int o = order[i], j = i - 1;
            while (j >= 0 && times[order[j]] > times[o]) { order[j + 1] = order[j]; j--; }
            order[j + 1] = o;
        }
        var t = (float[])times.Clone();
        for (int i = 0; i < order.Length; i++) times[i] = t[order[i]];
        Reorder(order);
    }

    /// <summary>Moves per-frame data so that new frame i holds old frame order[i].</summary>
    protected abstract void Reorder(int[] order);

    /// <summary>The last frame whose time is at or before the given time, or -1 before the first.</summary>
    protected int FrameAt(float time)
    {
        var t = times;
        if (time < t[0]) return -1;
        int lo = 0, hi = t.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (t[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    internal abstract void Apply(Skeleton skeleton, float time);
    internal abstract void SetToSetupPose(Skeleton skeleton);
}

/// <summary>Keys of one or more floats, each key linear or stepped into the next.</summary>
public abstract class CurveTimeline : Timeline
{
    readonly int entries;
    readonly float[] values;
    readonly CurveType[] curves;

    protected CurveTimeline(int frameCount, int entries) : base(frameCount)
    {
        this.entries = entries;
        values = new float[frameCount * entries];
        curves = new CurveType[frameCount];
    }

    public CurveType GetCurve(int frame) => curves[frame];

    protected void SetValues(int frame, float time, CurveType curve, float a, float b = 0f, float c = 0f, float d = 0f)
    {
        SetTime(frame, time);
        curves[frame] = curve;
        int o = frame * entries;
        values[o] = a;
        if (entries > 1) values[o + 1] = b;
        if (entries > 2) { values[o + 2] = c; values[o + 3] = d; }
    }

    protected override void Reorder(int[] order)
    {
        var v = (float[])values.Clone();
        var c = (CurveType[])curves.Clone();
        for (int i = 0; i < order.Length; i++)
        {
            curves[i] = c[order[i]];
            Array.Copy(v, order[i] * entries, values, i * entries, entries);
        }
    }

    /// <summary>The frame to read and how far towards the next one (0 when holding).</summary>
    protected void Locate(float time, out int frame, out float alpha)
    {
        int i = FrameAt(time);
        alpha = 0f;
        if (i < 0) { frame = 0; return; }
        frame = i;
        if (i == times.Length - 1 || curves[i] == CurveType.Stepped) return;
        float t0 = times[i], t1 = times[i + 1];
        alpha = (time - t0) / (t1 - t0);
    }

    protected float Value(int frame, float alpha, int k)
    {
        float v0 = values[frame * entries + k];
        if (alpha == 0f) return v0;
        float v1 = values[(frame + 1) * entries + k];
        return v0 + (v1 - v0) * alpha;
    }
}

/// <summary>Degrees added to the bone's setup rotation.</summary>
public sealed class RotateTimeline : CurveTimeline, IBoneTimeline
{
    public RotateTimeline(int boneIndex, int frameCount) : base(frameCount, 1) { BoneIndex = boneIndex; }
    public int BoneIndex { get; }

    public void SetFrame(int frame, float time, float degrees, CurveType curve = CurveType.Linear) => SetValues(frame, time, curve, degrees);

    internal override void Apply(Skeleton skeleton, float time)
    {
        var bone = skeleton.bones[BoneIndex];
        Locate(time, out int f, out float a);
        bone.Rotation = bone.Data.Rotation + Value(f, a, 0);
    }

    internal override void SetToSetupPose(Skeleton skeleton)
    {
        var bone = skeleton.bones[BoneIndex];
        bone.Rotation = bone.Data.Rotation;
    }
}

/// <summary>Keys of two values on one bone.</summary>
public abstract class BonePairTimeline : CurveTimeline, IBoneTimeline
{
    private protected BonePairTimeline(int boneIndex, int frameCount) : base(frameCount, 2) { BoneIndex = boneIndex; }
    public int BoneIndex { get; }

    public void SetFrame(int frame, float time, float x, float y, CurveType curve = CurveType.Linear) => SetValues(frame, time, curve, x, y);

    internal override void Apply(Skeleton skeleton, float time)
    {
        Locate(time, out int f, out float a);
        Write(skeleton.bones[BoneIndex], Value(f, a, 0), Value(f, a, 1));
    }

    internal override void SetToSetupPose(Skeleton skeleton) => Reset(skeleton.bones[BoneIndex]);

    private protected abstract void Write(Bone bone, float x, float y);
    private protected abstract void Reset(Bone bone);
}

/// <summary>An offset added to the bone's setup position.</summary>
public sealed class TranslateTimeline : BonePairTimeline
{
    public TranslateTimeline(int boneIndex, int frameCount) : base(boneIndex, frameCount) { }

    private protected override void Write(Bone bone, float x, float y)
    {
        bone.X = bone.Data.X + x;
        bone.Y = bone.Data.Y + y;
    }

    private protected override void Reset(Bone bone)
    {
        bone.X = bone.Data.X;
        bone.Y = bone.Data.Y;
    }
}

/// <summary>Factors on the bone's setup scale.</summary>
public sealed class ScaleTimeline : BonePairTimeline
{
    public ScaleTimeline(int boneIndex, int frameCount) : base(boneIndex, frameCount) { }

    private protected override void Write(Bone bone, float x, float y)
    {
        bone.ScaleX = bone.Data.ScaleX * x;
        bone.ScaleY = bone.Data.ScaleY * y;
    }

    private protected override void Reset(Bone bone)
    {
        bone.ScaleX = bone.Data.ScaleX;
        bone.ScaleY = bone.Data.ScaleY;
    }
}

/// <summary>The slot's colour (straight alpha).</summary>
public sealed class ColorTimeline : CurveTimeline, ISlotTimeline
{
    public ColorTimeline(int slotIndex, int frameCount) : base(frameCount, 4) { SlotIndex = slotIndex; }
    public int SlotIndex { get; }

    public void SetFrame(int frame, float time, Color color, CurveType curve = CurveType.Linear)
        => SetValues(frame, time, curve, color.r, color.g, color.b, color.a);

    internal override void Apply(Skeleton skeleton, float time)
    {
        var slot = skeleton.slots[SlotIndex];
        Locate(time, out int f, out float a);
        slot.R = Value(f, a, 0);
        slot.G = Value(f, a, 1);
        slot.B = Value(f, a, 2);
        slot.A = Value(f, a, 3);
    }

    internal override void SetToSetupPose(Skeleton skeleton)
    {
        var slot = skeleton.slots[SlotIndex];
        slot.Color = slot.Data.Color;
    }
}

/// <summary>Which attachment the slot shows (null hides it); always stepped. Names resolve through the skin.</summary>
public sealed class AttachmentTimeline : Timeline, ISlotTimeline
{
    readonly string[] names;

    public AttachmentTimeline(int slotIndex, int frameCount) : base(frameCount) { SlotIndex = slotIndex; names = new string[frameCount]; }
    public int SlotIndex { get; }

    public void SetFrame(int frame, float time, string attachmentName)
    {
        SetTime(frame, time);
        names[frame] = attachmentName;
    }

    public string GetAttachmentName(int frame) => names[frame];

    protected override void Reorder(int[] order)
    {
        var n = (string[])names.Clone();
        for (int i = 0; i < order.Length; i++) names[i] = n[order[i]];
    }

    internal override void Apply(Skeleton skeleton, float time)
    {
        int f = FrameAt(time);
        skeleton.slots[SlotIndex].ShowAttachment(names[f < 0 ? 0 : f]);
    }

    internal override void SetToSetupPose(Skeleton skeleton)
    {
        var slot = skeleton.slots[SlotIndex];
        slot.ShowAttachment(slot.Data.AttachmentName);
    }
}

/// <summary>A named moment of an animation, with optional values. Immutable and shared by every playback.</summary>
public sealed class SkeletonEvent
{
    public SkeletonEvent(string name, float time, int intValue = 0, float floatValue = 0f, string stringValue = null)
    {
        Name = name ?? string.Empty;
        Time = float.IsFinite(time) ? Math.Max(0f, time) : 0f;
        Int = intValue; Float = floatValue; String = stringValue;
    }

    public string Name { get; }
    public float Time { get; }
    public int Int { get; }
    public float Float { get; }
    public string String { get; }

    public override string ToString() => Name;
}

/// <summary>Events of an animation, fired by the animation state as playback passes them.</summary>
public sealed class EventTimeline : Timeline
{
    readonly SkeletonEvent[] events;

    public EventTimeline(int frameCount) : base(frameCount) { events = new SkeletonEvent[frameCount]; }

    public void SetFrame(int frame, SkeletonEvent e)
    {
        if (e == null) throw new ArgumentNullException(nameof(e));
        SetTime(frame, e.Time);
        events[frame] = e;
    }

    public SkeletonEvent GetEvent(int frame) => events[frame];

    protected override void Reorder(int[] order)
    {
        var e = (SkeletonEvent[])events.Clone();
        for (int i = 0; i < order.Length; i++) events[i] = e[order[i]];
    }

    /// <summary>First frame at or after a time (inclusive) or strictly after it.</summary>
    internal int FirstFrom(float time, bool inclusive)
    {
        var t = times;
        int i = 0;
        while (i < t.Length && (inclusive ? t[i] < time : t[i] <= time)) i++;
        return i;
    }

    internal float TimeOf(int frame) => times[frame];

    internal override void Apply(Skeleton skeleton, float time) { }
    internal override void SetToSetupPose(Skeleton skeleton) { }
}
