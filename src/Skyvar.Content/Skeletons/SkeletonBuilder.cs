using Skyvar.Engine.Skeletal;

namespace Skyvar.Content.Skeletons;

/// <summary>A key of one value: (time, value), linear into the next key unless made with <see cref="Step"/>.</summary>
public readonly struct Key
{
    public readonly float Time, Value;
    public readonly bool Stepped;
    public Key(float time, float value, bool stepped = false) { Time = time; Value = value; Stepped = stepped; }
    public static Key Step(float time, float value) => new(time, value, true);
    public static implicit operator Key((float time, float value) k) => new(k.time, k.value);
}

/// <summary>A key of two values: (time, x, y).</summary>
public readonly struct Key2
{
    public readonly float Time, X, Y;
    public readonly bool Stepped;
    public Key2(float time, float x, float y, bool stepped = false) { Time = time; X = x; Y = y; Stepped = stepped; }
    public static Key2 Step(float time, float x, float y) => new(time, x, y, true);
    public static implicit operator Key2((float time, float x, float y) k) => new(k.time, k.x, k.y);
}

/// <summary>A colour key: (time, colour).</summary>
public readonly struct ColorKey
{
    public readonly float Time;
    public readonly Color Value;
    public readonly bool Stepped;
    public ColorKey(float time, Color value, bool stepped = false) { Time = time; Value = value; Stepped = stepped; }
    public static ColorKey Step(float time, Color value) => new(time, value, true);
    public static implicit operator ColorKey((float time, Color value) k) => new(k.time, k.value);
}

/// <summary>
/// Describes a skeleton as a short text: bones, slots, skin attachments from sprites, then animations.
/// <code>
/// new SkeletonBuilder("Arm")
///     .Bone("root")
///     .Part("upper", "root", upperSprite, x: 0.2f, y: 0.8f)
///     .Part("lower", "upper", lowerSprite, x: 0.5f)
///     .Animation("wave", 1f, a => a.Loop()
///         .Rotate("upper", (0, 30), (0.5f, 75))
///         .Rotate("lower", (0, 0), (0.5f, -45)))
///     .BuildAsset();
/// </code>
/// Slots draw in the order they are declared. Mistakes (a bone that does not exist, a name used twice)
/// throw at build time with the skeleton's name, so a broken resource is reported when it is loaded.
/// </summary>
public sealed class SkeletonBuilder
{
    readonly SkeletonData data;

    public SkeletonBuilder(string name) { data = new SkeletonData(name); }

    public string Name => data.Name;

    /// <summary>A bone; the first one is the root (no parent), every later one names its parent.</summary>
    public SkeletonBuilder Bone(string name, string parent = null, float x = 0f, float y = 0f, float rotation = 0f, float scaleX = 1f, float scaleY = 1f)
    {
        BoneData p = parent != null ? BoneNamed(parent) : null;
        data.AddBone(name, p, x, y, rotation, scaleX, scaleY);
        return this;
    }

    /// <summary>A slot on a bone, showing the named attachment in the setup pose (null: empty).</summary>
    public SkeletonBuilder Slot(string name, string bone, string attachment = null, Color? color = null)
    {
        data.AddSlot(name, BoneNamed(bone), attachment, color);
        return this;
    }

    /// <summary>
    /// A bone with a slot and a default-skin attachment of the same name showing the sprite (its pivot at the
    /// bone's origin): the usual piece of a simple rig.
    /// </summary>
    public SkeletonBuilder Part(string name, string parent, Sprite sprite, float x = 0f, float y = 0f, float rotation = 0f, Color? color = null)
    {
        Bone(name, parent, x, y, rotation);
        Slot(name, name, name);
        SkinNamed("default").SetAttachment(data.FindSlot(name).Index, name, new RegionAttachment(name, sprite) { Color = color ?? Color.white });
        return this;
    }

    /// <summary>Adds attachments to a skin, making it when it does not exist yet.</summary>
    public SkeletonBuilder Skin(string name, Action<SkinBuilder> build)
    {
        build?.Invoke(new SkinBuilder(this, SkinNamed(name)));
        return this;
    }

    /// <summary>An animation of the given length; see <see cref="AnimationBuilder"/>.</summary>
    public SkeletonBuilder Animation(string name, float duration, Action<AnimationBuilder> build)
    {
        var a = new AnimationBuilder(this, name, duration);
        build?.Invoke(a);
        data.AddAnimation(a.Build());
        return this;
    }

    /// <summary>The finished data, locked.</summary>
    public SkeletonData Build()
    {
        data.Freeze();
        return data;
    }

    public SkeletonDataAsset BuildAsset(string assetName = null) => SkeletonDataAsset.Create(Build(), assetName ?? data.Name);

    internal BoneData BoneNamed(string name)
        => data.FindBone(name) ?? throw new ArgumentException($"Skeleton \"{data.Name}\" has no bone \"{name}\".");

    internal SlotData SlotNamed(string name)
        => data.FindSlot(name) ?? throw new ArgumentException($"Skeleton \"{data.Name}\" has no slot \"{name}\".");

    Skin SkinNamed(string name) => data.FindSkin(name) ?? data.AddSkin(name);
}

/// <summary>Attachments of one skin.</summary>
public sealed class SkinBuilder
{
    readonly SkeletonBuilder owner;
    readonly Skin skin;

    internal SkinBuilder(SkeletonBuilder owner, Skin skin) { this.owner = owner; this.skin = skin; }

    /// <summary>
    /// A sprite on a slot, its pivot at (x, y) of the slot's bone, turned and scaled about the pivot.
    /// The name defaults to the slot's setup attachment (else the slot's name), so a skin can simply replace it.
    /// </summary>
    public SkinBuilder Region(string slot, Sprite sprite, string name = null, float x = 0f, float y = 0f, float rotation = 0f,
        float scaleX = 1f, float scaleY = 1f, Color? color = null, float? width = null, float? height = null)
    {
        var s = owner.SlotNamed(slot);
        name ??= s.AttachmentName ?? s.Name;
        var size = sprite != null ? sprite.size : Vector2.one;
        skin.SetAttachment(s.Index, name, new RegionAttachment(name, sprite)
        {
            X = x, Y = y, Rotation = rotation, ScaleX = scaleX, ScaleY = scaleY,
            Width = width ?? size.x, Height = height ?? size.y,
            Color = color ?? Color.white,
        });
        return this;
    }
}

/// <summary>
/// Keys of one animation. Bone keys are relative to the setup pose (degrees and offsets added, scale factors
/// multiplied); colours and attachments are absolute. Keys may come in any order. <see cref="Loop"/> closes
/// every value timeline with its first key at the end, so a loop wraps without a jump.
/// </summary>
public sealed class AnimationBuilder
{
    readonly SkeletonBuilder owner;
    readonly string name;
    readonly float duration;
    readonly List<Func<Timeline>> timelines = new();
    readonly List<SkeletonEvent> events = new();
    bool seamless;

    internal AnimationBuilder(SkeletonBuilder owner, string name, float duration)
    {
        this.owner = owner; this.name = name; this.duration = duration;
    }

    public AnimationBuilder Loop() { seamless = true; return this; }

    public AnimationBuilder Rotate(string bone, params Key[] keys)
    {
        int b = owner.BoneNamed(bone).Index;
        return Add(keys, k => k.Time, k => new Key(duration, k.Value), n => new RotateTimeline(b, n),
            (t, i, k) => ((RotateTimeline)t).SetFrame(i, k.Time, k.Value, Curve(k.Stepped)));
    }

    public AnimationBuilder Translate(string bone, params Key2[] keys)
    {
        int b = owner.BoneNamed(bone).Index;
        return Add(keys, k => k.Time, k => new Key2(duration, k.X, k.Y), n => new TranslateTimeline(b, n),
            (t, i, k) => ((TranslateTimeline)t).SetFrame(i, k.Time, k.X, k.Y, Curve(k.Stepped)));
    }

    public AnimationBuilder Scale(string bone, params Key2[] keys)
    {
        int b = owner.BoneNamed(bone).Index;
        return Add(keys, k => k.Time, k => new Key2(duration, k.X, k.Y), n => new ScaleTimeline(b, n),
            (t, i, k) => ((ScaleTimeline)t).SetFrame(i, k.Time, k.X, k.Y, Curve(k.Stepped)));
    }

    public AnimationBuilder SlotColor(string slot, params ColorKey[] keys)
    {
        int s = owner.SlotNamed(slot).Index;
        return Add(keys, k => k.Time, k => new ColorKey(duration, k.Value), n => new ColorTimeline(s, n),
            (t, i, k) => ((ColorTimeline)t).SetFrame(i, k.Time, k.Value, Curve(k.Stepped)));
    }

    /// <summary>Which attachment the slot shows from each time on (null hides it).</summary>
    public AnimationBuilder Attach(string slot, params (float time, string attachment)[] keys)
    {
        int s = owner.SlotNamed(slot).Index;
        return Add(keys, k => k.time, null, n => new AttachmentTimeline(s, n),
            (t, i, k) => ((AttachmentTimeline)t).SetFrame(i, k.time, k.attachment));
    }

    public AnimationBuilder Event(float time, string eventName, int intValue = 0, float floatValue = 0f, string stringValue = null)
    {
        events.Add(new SkeletonEvent(eventName, time, intValue, floatValue, stringValue));
        return this;
    }

    internal Animation Build()
    {
        var list = new List<Timeline>(timelines.Count + 1);
        foreach (var make in timelines) list.Add(make());
        if (events.Count > 0)
        {
            var ordered = Sorted(events.ToArray(), e => e.Time);
            var et = new EventTimeline(ordered.Length);
            for (int i = 0; i < ordered.Length; i++) et.SetFrame(i, ordered[i]);
            list.Add(et);
        }
        return new Animation(name, list, duration);
    }

    /// <summary>
    /// One timeline from keys in any order. It is made when the animation is built, so <see cref="Loop"/> may
    /// come anywhere; a loop closes it with the first key at the end (atEnd), unless atEnd is null.
    /// </summary>
    AnimationBuilder Add<TKey>(TKey[] keys, Func<TKey, float> time, Func<TKey, TKey> atEnd, Func<int, Timeline> make, Action<Timeline, int, TKey> set)
    {
        var sorted = Sorted(keys, time);
        timelines.Add(() =>
        {
            var k = seamless && atEnd != null && time(sorted[^1]) < duration ? sorted.Append(atEnd(sorted[0])).ToArray() : sorted;
            var t = make(k.Length);
            for (int i = 0; i < k.Length; i++) set(t, i, k[i]);
            return t;
        });
        return this;
    }

    T[] Sorted<T>(T[] keys, Func<T, float> time)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException($"Animation \"{name}\" of skeleton \"{owner.Name}\": a timeline needs at least one key.");
        return keys.OrderBy(time).ToArray(); // stable: equal times keep their order
    }

    static CurveType Curve(bool stepped) => stepped ? CurveType.Stepped : CurveType.Linear;
}
