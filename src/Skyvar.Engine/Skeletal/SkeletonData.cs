using Skyvar.Engine.Rendering;

namespace Skyvar.Engine.Skeletal;

/// <summary>
/// The shared, immutable description of a skeleton: bones (parents first), slots (setup draw order), skins and
/// animations. Content builds it in code; the first skeleton made from it (or <see cref="Freeze"/>) locks it,
/// so running skeletons can never see it change. Lookups return null for a missing name and never throw.
/// </summary>
public sealed class SkeletonData
{
    readonly List<BoneData> bones = new();
    readonly List<SlotData> slots = new();
    readonly List<Skin> skins = new();
    readonly List<Animation> animations = new();

    public SkeletonData(string name) { Name = name ?? string.Empty; }

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones => bones;
    public IReadOnlyList<SlotData> Slots => slots;
    public IReadOnlyList<Skin> Skins => skins;
    public IReadOnlyList<Animation> Animations => animations;
    /// <summary>The skin named "default": attachments every skin falls back to.</summary>
    public Skin DefaultSkin { get; private set; }
    public bool IsFrozen { get; private set; }

    /// <summary>Locks the data; later additions throw.</summary>
    public void Freeze() => IsFrozen = true;

    void CheckOpen()
    {
        if (IsFrozen) throw new InvalidOperationException($"Skeleton data \"{Name}\" is in use and can no longer change.");
    }

    static void CheckName(string name, string what)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException($"A {what} needs a name.");
    }

    /// <summary>Adds a bone. The first bone is the root and has no parent; every later one needs a parent of this data.</summary>
    public BoneData AddBone(string name, BoneData parent = null, float x = 0f, float y = 0f, float rotation = 0f, float scaleX = 1f, float scaleY = 1f)
    {
        CheckOpen();
        CheckName(name, "bone");
        if (FindBone(name) != null) throw new ArgumentException($"Skeleton \"{Name}\" already has a bone \"{name}\".");
        if (parent != null && (parent.Index >= bones.Count || !ReferenceEquals(bones[parent.Index], parent)))
            throw new ArgumentException($"The parent of bone \"{name}\" is not a bone of skeleton \"{Name}\".");
        if (parent == null && bones.Count > 0) throw new ArgumentException($"Bone \"{name}\" needs a parent: \"{bones[0].Name}\" is the root.");
        var b = new BoneData(bones.Count, name, parent, x, y, rotation, scaleX, scaleY);
        bones.Add(b);
        return b;
    }

    /// <summary>Adds a slot. Slots draw in the order they are added, later ones on top.</summary>
    public SlotData AddSlot(string name, BoneData bone, string attachmentName = null, Color? color = null)
    {
        CheckOpen();
        CheckName(name, "slot");
        if (FindSlot(name) != null) throw new ArgumentException($"Skeleton \"{Name}\" already has a slot \"{name}\".");
        if (bone == null || bone.Index >= bones.Count || !ReferenceEquals(bones[bone.Index], bone))
            throw new ArgumentException($"The bone of slot \"{name}\" is not a bone of skeleton \"{Name}\".");
        var s = new SlotData(slots.Count, name, bone, attachmentName, color ?? Color.white);
        slots.Add(s);
        return s;
    }

    /// <summary>Adds an empty skin; the one named "default" becomes <see cref="DefaultSkin"/>.</summary>
    public Skin AddSkin(string name)
    {
        CheckOpen();
        CheckName(name, "skin");
        if (FindSkin(name) != null) throw new ArgumentException($"Skeleton \"{Name}\" already has a skin \"{name}\".");
        var s = new Skin(name, this);
        skins.Add(s);
        if (name == "default") DefaultSkin = s;
        return s;
    }

    /// <summary>Adds an animation; its timelines must point at bones and slots of this data.</summary>
    public Animation AddAnimation(Animation animation)
    {
        CheckOpen();
        if (animation == null) throw new ArgumentNullException(nameof(animation));
        if (animation.Data != null) throw new ArgumentException($"Animation \"{animation.Name}\" already belongs to a skeleton.");
        if (FindAnimation(animation.Name) != null) throw new ArgumentException($"Skeleton \"{Name}\" already has an animation \"{animation.Name}\".");
        foreach (var t in animation.timelines)
        {
            if (t is IBoneTimeline bt && (uint)bt.BoneIndex >= (uint)bones.Count)
                throw new ArgumentException($"Animation \"{animation.Name}\" keys bone {bt.BoneIndex}, which skeleton \"{Name}\" does not have.");
            if (t is ISlotTimeline st && (uint)st.SlotIndex >= (uint)slots.Count)
                throw new ArgumentException($"Animation \"{animation.Name}\" keys slot {st.SlotIndex}, which skeleton \"{Name}\" does not have.");
        }
        animation.Data = this;
        animations.Add(animation);
        return animation;
    }

    public BoneData FindBone(string name) => ByName(bones, name, static b => b.Name);
    public SlotData FindSlot(string name) => ByName(slots, name, static s => s.Name);
    public Skin FindSkin(string name) => ByName(skins, name, static s => s.Name);
    public Animation FindAnimation(string name) => ByName(animations, name, static a => a.Name);

    static T ByName<T>(List<T> list, string name, Func<T, string> nameOf) where T : class
    {
        if (name == null) return null;
        for (int i = 0; i < list.Count; i++) if (string.Equals(nameOf(list[i]), name, StringComparison.Ordinal)) return list[i];
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>A bone's name, parent and setup pose (position, rotation in degrees, scale).</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData parent, float x, float y, float rotation, float scaleX, float scaleY)
    {
        Index = index; Name = name; Parent = parent;
        X = x; Y = y; Rotation = rotation; ScaleX = scaleX; ScaleY = scaleY;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Parent { get; }
    public float X { get; }
    public float Y { get; }
    public float Rotation { get; }
    public float ScaleX { get; }
    public float ScaleY { get; }

    public override string ToString() => Name;
}

/// <summary>A slot's name, bone, setup colour and setup attachment name (null: empty).</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone, string attachmentName, Color color)
    {
        Index = index; Name = name; BoneData = bone; AttachmentName = attachmentName; Color = color;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData BoneData { get; }
    public string AttachmentName { get; }
    public Color Color { get; }

    public override string ToString() => Name;
}

/// <summary>Attachments by (slot, name). Skins of one skeleton share slot indices.</summary>
public sealed class Skin
{
    readonly Dictionary<Key, RegionAttachment> attachments = new();

    internal Skin(string name, SkeletonData data) { Name = name; Data = data; }

    public string Name { get; }
    public SkeletonData Data { get; }
    public int Count => attachments.Count;

    public void SetAttachment(int slotIndex, string name, RegionAttachment attachment)
    {
        if (Data.IsFrozen) throw new InvalidOperationException($"Skin \"{Name}\" is in use and can no longer change.");
        if ((uint)slotIndex >= (uint)Data.Slots.Count) throw new ArgumentOutOfRangeException(nameof(slotIndex), $"Skin \"{Name}\": no slot {slotIndex}.");
        if (string.IsNullOrEmpty(name)) throw new ArgumentException($"Skin \"{Name}\": an attachment needs a name.");
        if (attachment == null) attachments.Remove(new Key(slotIndex, name));
        else attachments[new Key(slotIndex, name)] = attachment;
    }

    public RegionAttachment GetAttachment(int slotIndex, string name)
    {
        if (name == null) return null;
        return attachments.TryGetValue(new Key(slotIndex, name), out var a) ? a : null;
    }

    /// <summary>Every (slot index, name, attachment) of this skin, in no particular order.</summary>
    public IEnumerable<(int slotIndex, string name, RegionAttachment attachment)> Attachments
    {
        get { foreach (var kv in attachments) yield return (kv.Key.slot, kv.Key.name, kv.Value); }
    }

    public override string ToString() => Name;

    readonly struct Key : IEquatable<Key>
    {
        public readonly int slot;
        public readonly string name;
        public Key(int slot, string name) { this.slot = slot; this.name = name; }
        public bool Equals(Key o) => slot == o.slot && string.Equals(name, o.name, StringComparison.Ordinal);
        public override bool Equals(object obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(slot, StringComparer.Ordinal.GetHashCode(name));
    }
}

/// <summary>
/// A sprite region drawn as one quad in its bone's space. The sprite's pivot sits at (X, Y); the quad is
/// Width × Height (the sprite's world size unless set), then rotated (degrees) and scaled about the pivot.
/// Without a sprite it is a solid quad of the shared white texture, centred on (X, Y).
/// </summary>
public sealed class RegionAttachment
{
    float x, y, rotation, scaleX = 1f, scaleY = 1f, width, height;
    /// <summary>Corner offsets in bone space, counter-clockwise from the bottom-left: x0, y0, … x3, y3.</summary>
    internal readonly float[] offsets = new float[8];
    internal readonly float u0, v0, u1, v1;

    public RegionAttachment(string name, Sprite sprite)
    {
        Name = name ?? string.Empty;
        Sprite = sprite;
        if (sprite != null)
        {
            var size = sprite.size;
            width = size.x; height = size.y;
            var tex = sprite.texture;
            var r = sprite.rect;
            u0 = r.x / tex.width; u1 = (r.x + r.width) / tex.width;
            v0 = r.y / tex.height; v1 = (r.y + r.height) / tex.height;
        }
        else
        {
            width = height = 1f;
            u0 = v0 = 0f; u1 = v1 = 1f;
        }
        UpdateOffsets();
    }

    public string Name { get; }
    public Sprite Sprite { get; }
    /// <summary>The texture drawn; the shared white one without a sprite.</summary>
    public Texture2D Texture => Sprite != null ? Sprite.texture : Texture2D.whiteTexture;
    public float X { get => x; init { x = value; UpdateOffsets(); } }
    public float Y { get => y; init { y = value; UpdateOffsets(); } }
    public float Rotation { get => rotation; init { rotation = value; UpdateOffsets(); } }
    public float ScaleX { get => scaleX; init { scaleX = value; UpdateOffsets(); } }
    public float ScaleY { get => scaleY; init { scaleY = value; UpdateOffsets(); } }
    public float Width { get => width; init { width = value; UpdateOffsets(); } }
    public float Height { get => height; init { height = value; UpdateOffsets(); } }
    public Color Color { get; init; } = Color.white;

    void UpdateOffsets()
    {
        Vector2 pivot = Sprite != null ? Sprite.pivot : new Vector2(0.5f, 0.5f);
        float minX = -pivot.x * width, minY = -pivot.y * height;
        float maxX = minX + width, maxY = minY + height;
        float rad = rotation * Mathf.Deg2Rad;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float ax = cos * scaleX, bx = -sin * scaleY, cx = sin * scaleX, dx = cos * scaleY;
        Corner(0, minX, minY); Corner(1, maxX, minY); Corner(2, maxX, maxY); Corner(3, minX, maxY);

        void Corner(int i, float px, float py)
        {
            offsets[i * 2] = x + ax * px + bx * py;
            offsets[i * 2 + 1] = y + cx * px + dx * py;
        }
    }

    public override string ToString() => Name;
}
