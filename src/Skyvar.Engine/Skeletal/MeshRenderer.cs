using Skyvar.Engine.Rendering;

namespace Skyvar.Engine.Skeletal;

/// <summary>
/// Draws the <see cref="SkeletonAnimation"/> on its object: slots in draw order, each region attachment as a
/// quad through its bone's world affine and the object's world matrix (so rotation under non-uniform scale,
/// and mirroring under a negative scale, come out right). Colour = skeleton tint × slot × attachment.
/// It reads the pose of the last frame step; before the first step that is the setup pose.
/// New renderers sit on "BossBuildingLayer" at order −10, where the skeletal effects draw.
/// </summary>
[DisallowMultipleComponent]
public sealed class MeshRenderer : Renderer
{
    public const string DefaultSortingLayerName = "BossBuildingLayer";
    public const int DefaultSortingOrder = -10;

    SkeletonAnimation animation;

    public MeshRenderer()
    {
        sortingLayerName = DefaultSortingLayerName;
        sortingOrder = DefaultSortingOrder;
    }

    /// <summary>The skeleton component on the same object, or null.</summary>
    public SkeletonAnimation SkeletonAnimation
    {
        get
        {
            if (animation == null || animation.isDestroyed || !ReferenceEquals(animation.gameObject, gameObject))
                animation = GetComponent<SkeletonAnimation>();
            return animation;
        }
    }

    /// <summary>The skeleton to draw, initialising it on first use (templates never run their creation step).</summary>
    Skeleton Pose
    {
        get
        {
            var a = SkeletonAnimation;
            if (a == null) return null;
            if (!a.valid) a.Initialize(false);
            return a.valid ? a.Skeleton : null;
        }
    }

    /// <summary>False without a valid skeleton or when no slot shows an attachment.</summary>
    public override bool hasContent
    {
        get
        {
            var s = Pose;
            if (s == null) return false;
            var order = s.drawOrder;
            for (int i = 0; i < order.Length; i++) if (order[i].Attachment != null) return true;
            return false;
        }
    }

    /// <summary>The box around every attachment quad shown (transparent ones too); zero-size at the position without any.</summary>
    public override Bounds bounds
    {
        get
        {
            var t = transform;
            var s = Pose;
            if (s == null) return new Bounds(t.position, Vector3.zero);
            var m = t.localToWorldMatrix;
            float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
            var order = s.drawOrder;
            for (int i = 0; i < order.Length; i++)
            {
                var slot = order[i];
                var att = slot.Attachment;
                if (att == null) continue;
                Compose(m, slot.Bone, out float a, out float b, out float c, out float d, out float tx, out float ty);
                var o = att.offsets;
                for (int k = 0; k < 8; k += 2)
                {
                    float x = a * o[k] + b * o[k + 1] + tx, y = c * o[k] + d * o[k + 1] + ty;
                    if (x < minX) minX = x;
                    if (x > maxX) maxX = x;
                    if (y < minY) minY = y;
                    if (y > maxY) maxY = y;
                }
            }
            if (minX > maxX) return new Bounds(t.position, Vector3.zero);
            float z = m.m23;
            return new Bounds(new Vector3((minX + maxX) * 0.5f, (minY + maxY) * 0.5f, z), new Vector3(maxX - minX, maxY - minY, 0f));
        }
    }

    internal override void Emit(DrawList list, int layerRank)
    {
        var s = Pose;
        if (s == null) return;
        var m = transform.localToWorldMatrix;
        var mt = MaterialTint;
        float tr = s.R * mt.r, tg = s.G * mt.g, tb = s.B * mt.b, ta = s.A * mt.a;
        int order = sortingOrder;
        var slots = s.drawOrder;
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            var att = slot.Attachment;
            if (att == null) continue;
            var ac = att.Color;
            float alpha = ta * slot.A * ac.a;
            // Nothing to see; skipping it spares the device a quad.
            if (!(alpha > 0f)) continue;
            Color32 col = new Color(tr * slot.R * ac.r, tg * slot.G * ac.g, tb * slot.B * ac.b, alpha);
            Compose(m, slot.Bone, out float a, out float b, out float c, out float d, out float tx, out float ty);
            var o = att.offsets;
            float u0 = att.u0, v0 = att.v0, u1 = att.u1, v1 = att.v1;
            list.AddQuad(DrawSpace.World, att.Texture,
                new DrawVertex(a * o[0] + b * o[1] + tx, c * o[0] + d * o[1] + ty, u0, v0, col),
                new DrawVertex(a * o[2] + b * o[3] + tx, c * o[2] + d * o[3] + ty, u1, v0, col),
                new DrawVertex(a * o[4] + b * o[5] + tx, c * o[4] + d * o[5] + ty, u1, v1, col),
                new DrawVertex(a * o[6] + b * o[7] + tx, c * o[6] + d * o[7] + ty, u0, v1, col),
                layerRank, order, this);
        }
    }

    /// <summary>The object's world matrix (x and y rows) times the bone's skeleton-space affine.</summary>
    static void Compose(in Matrix4x4 m, Bone bone, out float a, out float b, out float c, out float d, out float tx, out float ty)
    {
        float ma = m.m00, mb = m.m01, mc = m.m10, md = m.m11;
        a = ma * bone.A + mb * bone.C;
        b = ma * bone.B + mb * bone.D;
        c = mc * bone.A + md * bone.C;
        d = mc * bone.B + md * bone.D;
        tx = ma * bone.WorldX + mb * bone.WorldY + m.m03;
        ty = mc * bone.WorldX + md * bone.WorldY + m.m13;
    }
}
