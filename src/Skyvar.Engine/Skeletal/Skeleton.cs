namespace Skyvar.Engine.Skeletal;

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: bones with writable local values and a world affine
/// (in skeleton space: the owner's transform maps it into the scene), slots with their attachment and colour,
/// a skin, a tint and an overall scale. Bone locals persist until something writes them again.
/// </summary>
public sealed class Skeleton
{
    internal readonly Bone[] bones;
    internal readonly Slot[] slots;
    internal readonly Slot[] drawOrder;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        data.Freeze();
        bones = new Bone[data.Bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var bd = data.Bones[i];
            bones[i] = new Bone(bd, this, bd.Parent != null ? bones[bd.Parent.Index] : null);
        }
        slots = new Slot[data.Slots.Count];
        drawOrder = new Slot[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            var sd = data.Slots[i];
            slots[i] = new Slot(sd, this, bones[sd.BoneData.Index]);
            drawOrder[i] = slots[i];
        }
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => bones;
    public IReadOnlyList<Slot> Slots => slots;
    /// <summary>Slots back to front.</summary>
    public IReadOnlyList<Slot> DrawOrder => drawOrder;
    public Bone RootBone => bones.Length > 0 ? bones[0] : null;
    public Skin Skin { get; private set; }

    /// <summary>Tint of the whole skeleton, multiplied into every slot (straight alpha).</summary>
    public float R = 1f, G = 1f, B = 1f, A = 1f;
    /// <summary>Offset and scale of the root bone's frame (a negative scale mirrors the skeleton).</summary>
    public float X, Y, ScaleX = 1f, ScaleY = 1f;

    public Color Color
    {
        get => new(R, G, B, A);
        set { R = value.r; G = value.g; B = value.b; A = value.a; }
    }

    public Color GetColor() => Color;
    public void SetColor(Color c) => Color = c;

    public Bone FindBone(string name)
    {
        if (name == null) return null;
        for (int i = 0; i < bones.Length; i++) if (string.Equals(bones[i].Data.Name, name, StringComparison.Ordinal)) return bones[i];
        return null;
    }

    public Slot FindSlot(string name)
    {
        if (name == null) return null;
        for (int i = 0; i < slots.Length; i++) if (string.Equals(slots[i].Data.Name, name, StringComparison.Ordinal)) return slots[i];
        return null;
    }

    /// <summary>The attachment of a slot by name: from the current skin, else the default skin; null when neither has it.</summary>
    public RegionAttachment GetAttachment(int slotIndex, string name)
    {
        if (name == null || (uint)slotIndex >= (uint)slots.Length) return null;
        return Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);
    }

    public RegionAttachment GetAttachment(string slotName, string name)
    {
        var s = FindSlot(slotName);
        return s != null ? GetAttachment(s.Data.Index, name) : null;
    }

    /// <summary>Shows an attachment on a slot by name (null hides it). False when the slot or the attachment is missing.</summary>
    public bool SetAttachment(string slotName, string attachmentName)
    {
        var s = FindSlot(slotName);
        if (s == null) return false;
        if (attachmentName == null) { s.SetAttachment(null, null); return true; }
        var a = GetAttachment(s.Data.Index, attachmentName);
        if (a == null) return false;
        s.SetAttachment(attachmentName, a);
        return true;
    }

    /// <summary>Sets a skin by name. False (and no change) when the data has no skin of that name.</summary>
    public bool SetSkin(string skinName)
    {
        var skin = Data.FindSkin(skinName);
        return skin != null && SetSkin(skin);
    }

    /// <summary>
    /// Sets a skin of this skeleton's data (null: none). From another skin, every slot showing that skin's
    /// attachment takes the new skin's attachment of the same name (else the default skin's; else it keeps it).
    /// From no skin, the setup attachments are resolved through the new skin, then the default skin.
    /// </summary>
    public bool SetSkin(Skin newSkin)
    {
        if (newSkin != null && !ReferenceEquals(newSkin.Data, Data)) return false;
        var old = Skin;
        if (ReferenceEquals(old, newSkin)) return true;
        Skin = newSkin;
        if (newSkin == null) return true;
        var def = Data.DefaultSkin;
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (old == null)
            {
                string name = slot.Data.AttachmentName;
                if (name == null) continue;
                var a = newSkin.GetAttachment(i, name) ?? def?.GetAttachment(i, name);
                if (a != null) slot.SetAttachment(name, a);
            }
            else
            {
                string name = slot.AttachmentName;
                if (name == null) continue;
                // A name that found nothing before may find something now.
                bool fromOld = slot.Attachment == null || ReferenceEquals(old.GetAttachment(i, name), slot.Attachment);
                if (!fromOld) continue;
                var a = newSkin.GetAttachment(i, name) ?? def?.GetAttachment(i, name);
                if (a != null) slot.SetAttachment(name, a);
            }
        }
        return true;
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        for (int i = 0; i < bones.Length; i++) bones[i].SetToSetupPose();
    }

    /// <summary>Setup draw order, colours and attachments (resolved through the current skin, then the default skin).</summary>
    public void SetSlotsToSetupPose()
    {
        for (int i = 0; i < slots.Length; i++)
        {
            drawOrder[i] = slots[i];
            slots[i].SetToSetupPose();
        }
    }

    /// <summary>Computes every bone's world affine from the locals, parents first.</summary>
    public void UpdateWorldTransform()
    {
        var b = bones;
        for (int i = 0; i < b.Length; i++)
        {
            var bone = b[i];
            var p = bone.Parent;
            if (p == null) bone.UpdateWorld(ScaleX, 0f, 0f, ScaleY, X, Y);
            else bone.UpdateWorld(p.A, p.B, p.C, p.D, p.WorldX, p.WorldY);
        }
    }

    /// <summary>Back to a freshly made skeleton: setup pose, no skin, white tint, unit scale at the origin.</summary>
    internal void ResetToNew()
    {
        Skin = null;
        R = G = B = A = 1f;
        X = Y = 0f;
        ScaleX = ScaleY = 1f;
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public override string ToString() => Data.Name;
}

/// <summary>
/// A bone of a skeleton. Local values (degrees for rotation) are written by animations and by local-update
/// callbacks; the world affine maps bone space into skeleton space: x' = A·x + B·y + WorldX, y' = C·x + D·y + WorldY.
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Skeleton skeleton, Bone parent)
    {
        Data = data; Skeleton = skeleton; Parent = parent;
        SetToSetupPose();
        A = D = 1f;
    }

    public BoneData Data { get; }
    public Skeleton Skeleton { get; }
    public Bone Parent { get; }

    public float X, Y, Rotation, ScaleX, ScaleY;

    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>Angle of the bone's x axis in skeleton space, degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) * Mathf.Rad2Deg;
    public float WorldScaleX => MathF.Sqrt(A * A + C * C);
    public float WorldScaleY => MathF.Sqrt(B * B + D * D);

    public void SetToSetupPose()
    {
        var d = Data;
        X = d.X; Y = d.Y; Rotation = d.Rotation; ScaleX = d.ScaleX; ScaleY = d.ScaleY;
    }

    internal void UpdateWorld(float pa, float pb, float pc, float pd, float px, float py)
    {
        float rad = Rotation * Mathf.Deg2Rad;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        A = pa * la + pb * lc;
        B = pa * lb + pb * ld;
        C = pc * la + pd * lc;
        D = pc * lb + pd * ld;
        WorldX = pa * X + pb * Y + px;
        WorldY = pc * X + pd * Y + py;
    }

    /// <summary>A point of bone space in skeleton space.</summary>
    public Vector2 LocalToWorld(Vector2 local) => new(A * local.x + B * local.y + WorldX, C * local.x + D * local.y + WorldY);

    /// <summary>A point of skeleton space in bone space (the origin for a degenerate bone).</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        float det = A * D - B * C;
        if (det == 0f || !float.IsFinite(det)) return Vector2.zero;
        float x = world.x - WorldX, y = world.y - WorldY, inv = 1f / det;
        return new Vector2((D * x - B * y) * inv, (A * y - C * x) * inv);
    }

    /// <summary>The bone's origin in the scene, through the transform that carries the skeleton.</summary>
    public Vector3 GetWorldPosition(Transform skeletonTransform)
        => skeletonTransform != null ? skeletonTransform.TransformPoint(new Vector3(WorldX, WorldY, 0f)) : new Vector3(WorldX, WorldY, 0f);

    public override string ToString() => Data.Name;
}

/// <summary>A slot of a skeleton: which attachment it shows, and its colour (straight alpha).</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Skeleton skeleton, Bone bone)
    {
        Data = data; Skeleton = skeleton; Bone = bone;
    }

    public SlotData Data { get; }
    public Skeleton Skeleton { get; }
    public Bone Bone { get; }

    public float R = 1f, G = 1f, B = 1f, A = 1f;

    public Color Color
    {
        get => new(R, G, B, A);
        set { R = value.r; G = value.g; B = value.b; A = value.a; }
    }

    public RegionAttachment Attachment { get; private set; }
    /// <summary>The name the attachment was looked up by (kept even when nothing was found).</summary>
    public string AttachmentName { get; private set; }

    internal void SetAttachment(string name, RegionAttachment attachment)
    {
        AttachmentName = name;
        Attachment = attachment;
    }

    /// <summary>Shows the attachment of this name through the skeleton's skins (null hides). Unchanged names cost nothing.</summary>
    internal void ShowAttachment(string name)
    {
        if (string.Equals(name, AttachmentName, StringComparison.Ordinal) && (name == null || Attachment != null)) return;
        AttachmentName = name;
        Attachment = name != null ? Skeleton.GetAttachment(Data.Index, name) : null;
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        string name = Data.AttachmentName;
        AttachmentName = name;
        Attachment = name != null ? Skeleton.GetAttachment(Data.Index, name) : null;
    }

    public override string ToString() => Data.Name;
}
