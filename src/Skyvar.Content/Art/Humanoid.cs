/*
 * Draws a side-view figure by turning a Look (clothing, colours, size) and a Pose (angles and foot
 * targets) into joint positions, then painting body parts over one another from far to near.
 * Humanoid.Draw is the entry point: it calls Solve to fill a Rig, may solve again after centring,
 * and passes the Rig to the part painters. Y grows upwards and forward is +x, so a limb angle of 0
 * hangs straight down and 90 points ahead. Look is only read here and Pose is passed by value, so
 * drawing leaves the caller's data as it was.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;

namespace Skyvar.Content.Art;

/// <summary>
/// Hair is coloured by Look.Hair; Cap, Helmet, SunHat and Mask take Look.HeadColor. None has no
/// case in DrawHead, so the bare skull stays visible.
/// </summary>
public enum HeadGear { None, Hair, Cap, Helmet, SunHat, Mask }
/// <summary>
/// DrawHeld paints RocketTube, Sign and Camera before the front arm. Pistol is painted by Draw
/// itself after that arm, so a new item needs a decision about which side of the hand it belongs
/// on.
/// </summary>
public enum HeldItem { None, Pistol, RocketTube, Sign, Camera }

/// <summary>What a figure wears. Colours are the lit tones; the kit derives the shade tones.</summary>
public sealed class Look
{
    public SKColor Skin = Hex("#F1C7A1");
    public SKColor Shirt = Hex("#3A3F47");
    public SKColor Sleeve = Hex("#3A3F47");
    public SKColor Pants = Hex("#2C3036");
    public SKColor Boots = Hex("#1F2226");
    /// <summary>
    /// SKColor.Empty in this class means "not worn" and is tested before painting. For gloves it
    /// makes Arm fall back to the skin colour.
    /// </summary>
    public SKColor Gloves = SKColor.Empty;
    public SKColor Hair = Hex("#3B2A20");
    public HeadGear Head = HeadGear.Hair;
    public SKColor HeadColor = Hex("#2C3036");
    public SKColor Vest = SKColor.Empty;
    public SKColor Belt = Hex("#2A2623");
    /// <summary>
    /// A set Trim adds the chest chevron, the star and its own waist band, and that band takes the
    /// place of Belt even when Belt has a colour.
    /// </summary>
    public SKColor Trim = SKColor.Empty;
    public SKColor Cape = SKColor.Empty;
    public SKColor Visor = SKColor.Empty;
    public HeldItem Item = HeldItem.None;
    /// <summary>Figure height in units (feet to the top of the head).</summary>
    public float Height = 1.5f;
    /// <summary>Body build: 1 normal, above 1 broader.</summary>
    public float Build = 1f;
}

/// <summary>A pose: where the feet and hands go, how the body leans. Angles in degrees.</summary>
public struct Pose
{
    /// <summary>Root offset (bob, knock-back) in units.</summary>
    public float X, Y;
    /// <summary>Torso lean about the hip; positive leans forward (towards the facing side).</summary>
    public float Lean;
    /// <summary>How far the hips drop (units); the legs bend to keep the feet where they are.</summary>
    public float Crouch;
    /// <summary>Foot targets relative to the point under the hip: x forward, y up from the ground.</summary>
    public float BackFootX, BackFootY, FrontFootX, FrontFootY;
    /// <summary>Upper-arm angle from hanging straight down; positive raises it forwards.</summary>
    public float BackShoulder, FrontShoulder;
    /// <summary>Elbow bend; positive folds the forearm forwards and up.</summary>
    public float BackElbow, FrontElbow;
    /// <summary>
    /// Added to Lean for the head only; positive tips it forwards. Lean 10 with HeadTilt 5 turns
    /// the head 15 degrees from upright.
    /// </summary>
    public float HeadTilt;
    /// <summary>Whole-figure rotation (counter-clockwise, degrees) about (0, RotY).</summary>
    public float Rot, RotY;
    /// <summary>Legs free of the ground: the feet are given by angles instead (flying, tumbling).</summary>
    public bool Airborne;
    /// <summary>
    /// Read only when Airborne is set, and the four foot targets are then ignored. Hip angles count
    /// from straight down, forwards positive; a positive knee angle folds the shin backwards, so
    /// hip 40 with knee 60 leaves the shin at -20.
    /// </summary>
    public float BackHip, BackKnee, FrontHip, FrontKnee;
    /// <summary>Expression: 0 plain, 1 wince (eyes shut), 2 limp.</summary>
    public int Face;
    /// <summary>Cape sway in degrees and how far it streams back (0..1).</summary>
    public float CapeSway, CapeStream;
    /// <summary>Muzzle flash on the held weapon.</summary>
    public bool Flash;
    /// <summary>Extra weapon aim in degrees (positive points it down).</summary>
    public float Aim;
    /// <summary>Shift the figure sideways so its extent is centred on x 0 (tumbling poses).</summary>
    public bool Centre;
    /// <summary>A glow over the eyes (the hero's laser look); empty for none.</summary>
    public SKColor EyeGlow;

    /// <summary>
    /// Builds a fresh value on each access, so a caller may take it and change single fields.
    /// Fields not set here are zero, which means no lean, feet on the ground, plain face and, as a
    /// zero colour equals SKColor.Empty, no eye glow.
    /// </summary>
    public static Pose Stand => new()
    {
        BackFootX = -0.06f, FrontFootX = 0.07f, BackShoulder = -6f, FrontShoulder = 8f, BackElbow = 12f, FrontElbow = 14f,
    };
}

/// <summary>
/// A side-view cartoon figure, drawn facing right with its feet at the origin. Mirror the canvas for a
/// figure facing left: the shading follows the screen, so the light still comes from the upper left.
/// </summary>
public static class Humanoid
{
    /// <summary>
    /// Joint positions after the pose is solved but before the whole-figure rotation, which Draw
    /// applies through the canvas. Foot points are the centres of the limb ends, so on the ground
    /// they sit one LimbR above y 0.
    /// </summary>
    struct Rig
    {
        public SKPoint Hip, Neck, Head, Shoulder;
        public SKPoint BackKnee, BackFoot, FrontKnee, FrontFoot;
        public SKPoint BackElbow, BackHand, FrontElbow, FrontHand;
        /// <summary>
        /// Lean and ArmAngleFront are in degrees, the latter measured from straight down like the
        /// input to Dir. The other three are lengths scaled from the figure's height, and Build
        /// widens the limbs and torso but not the head.
        /// </summary>
        public float HeadR, LimbR, TorsoW, Lean, ArmAngleFront;
    }

    /// <summary>
    /// Returns a unit vector, so Add can scale it by a bone length. Past 90 it points upwards:
    /// Dir(180) is straight up, which is why the torso and head angles below start from 180.
    /// </summary>
    static SKPoint Dir(float degFromDown) // 0 = straight down, +90 = forward (+x)
    {
        float a = degFromDown * MathF.PI / 180f;
        return new SKPoint(MathF.Sin(a), -MathF.Cos(a));
    }

    static SKPoint Add(SKPoint a, SKPoint d, float len) => new(a.X + d.X * len, a.Y + d.Y * len);

    /// <summary>Two-bone reach from the hip to a foot target; the knee bends forwards.</summary>
    static SKPoint Knee(SKPoint hip, SKPoint foot, float l1, float l2)
    {
        // Law of cosines: the angle at the hip between thigh and hip-foot line follows from the
        // three side lengths. For height 1.5, l1 is 0.3666 and l2 0.3384; a foot 0.6944 straight
        // below gives about 9.5 degrees, which puts the knee about 0.061 ahead of the hip.
        float dx = foot.X - hip.X, dy = foot.Y - hip.Y;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        // Keeps the distance above zero for the division below and just short of a fully straight
        // leg. A target out of reach gives a nearly straight thigh direction, while the foot point
        // itself stays where the pose put it.
        d = Math.Clamp(d, 1e-3f, l1 + l2 - 1e-3f);
        // The inner clamp covers a foot closer to the hip than the difference of the bone lengths,
        // where the ratio would leave the range of Acos and yield NaN.
        float a = MathF.Acos(Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2 * l1 * d), -1f, 1f));
        float baseAng = MathF.Atan2(dy, dx);
        // facing right, the knee lies on the forward side of the hip-foot line
        float ang = baseAng + a;
        return new SKPoint(hip.X + MathF.Cos(ang) * l1, hip.Y + MathF.Sin(ang) * l1);
    }

    /// <summary>
    /// Works from the hip outwards, since each joint is placed from the one before it. Lengths are
    /// fractions of Height, so a pose given in angles suits figures of different sizes, while
    /// offsets, Crouch and foot targets are plain units and do not scale.
    /// </summary>
    static Rig Solve(Look look, Pose p)
    {
        float H = look.Height;
        var r = new Rig
        {
            HeadR = H * 0.115f,
            LimbR = H * 0.036f * look.Build,
            TorsoW = H * 0.2f * look.Build,
            Lean = p.Lean,
        };
        float legLen = H * 0.47f;
        float l1 = legLen * 0.52f, l2 = legLen * 0.48f;
        // The hip stands at 98.5% of the leg length above the foot centre, so a standing leg keeps
        // a slight bend and the knee solver has room to work. Crouch lowers only the hip; the
        // grounded feet do not use it, and the knees take up the difference.
        r.Hip = new SKPoint(p.X, p.Y + legLen * 0.985f + r.LimbR - p.Crouch);
        float torso = H * 0.28f;
        // Subtracting the lean from 180 tips the torso towards +x: a lean of 10 gives a direction
        // of about (0.17, 0.98).
        SKPoint up = Dir(180f - p.Lean);
        r.Neck = Add(r.Hip, up, torso);
        r.Shoulder = Add(r.Hip, up, torso * 0.9f);
        r.Head = Add(r.Neck, Dir(180f - p.Lean - p.HeadTilt), r.HeadR * 1.05f);
        if (p.Airborne)
        {
            // Here the chain runs forwards from angles, hip to knee to foot, so the foot lands
            // wherever the angles lead and no ground contact is enforced.
            r.BackKnee = Add(r.Hip, Dir(p.BackHip), l1);
            r.BackFoot = Add(r.BackKnee, Dir(p.BackHip - p.BackKnee), l2);
            r.FrontKnee = Add(r.Hip, Dir(p.FrontHip), l1);
            r.FrontFoot = Add(r.FrontKnee, Dir(p.FrontHip - p.FrontKnee), l2);
        }
        else
        {
            // Grounded feet are measured from the root, not from the solved hip, and must be set
            // before Knee is called with them. The extra LimbR lifts the centre of the rounded
            // limb end off the ground line.
            r.BackFoot = new SKPoint(p.X + p.BackFootX, p.Y + p.BackFootY + r.LimbR);
            r.FrontFoot = new SKPoint(p.X + p.FrontFootX, p.Y + p.FrontFootY + r.LimbR);
            r.BackKnee = Knee(r.Hip, r.BackFoot, l1, l2);
            r.FrontKnee = Knee(r.Hip, r.FrontFoot, l1, l2);
        }
        float ua = H * 0.155f, fa = H * 0.145f;
        // arms hang from the shoulder and turn with the lean
        r.BackElbow = Add(r.Shoulder, Dir(p.BackShoulder - p.Lean), ua);
        // The elbow bend adds to the upper arm's angle. In the Stand pose the front arm goes from
        // 8 degrees to 22, and a lean of 10 would turn both values back by 10 so the arm keeps its
        // angle to the torso.
        r.BackHand = Add(r.BackElbow, Dir(p.BackShoulder - p.Lean + p.BackElbow), fa);
        r.FrontElbow = Add(r.Shoulder, Dir(p.FrontShoulder - p.Lean), ua);
        r.FrontHand = Add(r.FrontElbow, Dir(p.FrontShoulder - p.Lean + p.FrontElbow), fa);
        // Must stay equal to the angle used for FrontHand above, because Pistol aims along it.
        r.ArmAngleFront = p.FrontShoulder - p.Lean + p.FrontElbow;
        return r;
    }

    /// <summary>Draws the figure. Facing right; call inside a mirrored canvas for left.</summary>
    public static void Draw(ArtCanvas c, Look look, Pose p)
    {
        Rig r = Solve(look, p);
        // Measures the horizontal extent as it will look after rotation, then moves the root so
        // the middle falls on x 0. An extent from -0.2 to 0.6 has its middle at 0.2, so X drops by
        // 0.2 and the extent becomes -0.4 to 0.4. Any X offset given in the pose is cancelled by
        // this.
        if (p.Centre)
        {
            float rot = p.Rot * MathF.PI / 180f, cs = MathF.Cos(rot), sn = MathF.Sin(rot);
            float min = float.MaxValue, max = float.MinValue;
            // Applies the same turn about the same pivot as the canvas rotation below, but only
            // for x. The radius stands for the thickness around the joint; cape and held items are
            // not measured.
            void Take(SKPoint q, float rad)
            {
                float dx = q.X - p.X, dy = q.Y - (p.Y + p.RotY);
                float x = p.X + dx * cs - dy * sn;
                min = MathF.Min(min, x - rad); max = MathF.Max(max, x + rad);
            }
            Take(r.Head, r.HeadR * 1.2f); Take(r.Hip, r.TorsoW * 0.6f); Take(r.Neck, r.TorsoW * 0.6f);
            Take(r.BackFoot, r.LimbR * 3f); Take(r.FrontFoot, r.LimbR * 3f);
            Take(r.BackHand, r.LimbR * 1.3f); Take(r.FrontHand, r.LimbR * 1.3f);
            p.X -= (min + max) * 0.5f;
            // The joints hold absolute positions that include the root offset, so they have to be
            // solved again after X changes.
            r = Solve(look, p);
        }
        c.Save();
        // The pivot moves with the root offset. It has to match the one used in Take, or centred
        // poses would drift off x 0.
        if (p.Rot != 0f) c.Rotate(p.Rot, p.X, p.Y + p.RotY);
        float depth = 4f;
        // Painting order is the only depth there is. The cape goes first so that the body covers
        // it, and the near leg follows the torso so that its hip end lies over the shirt.
        if (look.Cape != SKColor.Empty) DrawCape(c, look, r, p);
        // far side: back arm and back leg in the shade tone
        Arm(c, look, r.Shoulder, r.BackElbow, r.BackHand, r.LimbR, true);
        Leg(c, look, r.Hip, r.BackKnee, r.BackFoot, r.LimbR, true, p);
        // torso
        DrawTorso(c, look, r, depth);
        Leg(c, look, r.Hip, r.FrontKnee, r.FrontFoot, r.LimbR, false, p);
        DrawHead(c, look, r, p);
        DrawHeld(c, look, r, p);
        // Comes after the head and the held item so the near arm and fist overlap the tube, stick
        // or camera.
        Arm(c, look, r.Shoulder, r.FrontElbow, r.FrontHand, r.LimbR, false);
        if (look.Item == HeldItem.Pistol) Pistol(c, r, p, true);
        c.Restore();
    }

    static void Arm(ArtCanvas c, Look look, SKPoint sh, SKPoint el, SKPoint hand, float rad, bool back)
    {
        SKColor sleeve = back ? Shade(look.Sleeve, 0.22f) : look.Sleeve;
        using SKPath upper = Capsule(sh.X, sh.Y, el.X, el.Y, rad * 1.15f, rad);
        using SKPath lower = Capsule(el.X, el.Y, hand.X, hand.Y, rad, rad * 0.9f);
        using SKPath arm = Union(upper, lower);
        // Upper and lower arm are joined into one path before shading, so the elbow is treated as
        // part of one shape rather than as two overlapping pieces.
        c.Shaded(arm, sleeve, 3f, 0.25f);
        SKColor handCol = look.Gloves != SKColor.Empty ? look.Gloves : look.Skin;
        // The far hand is darkened after the glove or skin colour is picked, so both cases get the
        // same depth cue as the far sleeve.
        if (back) handCol = Shade(handCol, 0.2f);
        using SKPath fist = Circle(hand.X, hand.Y, rad * 1.25f);
        c.Shaded(fist, handCol, 2f, 0.22f);
    }

    static void Leg(ArtCanvas c, Look look, SKPoint hip, SKPoint knee, SKPoint foot, float rad, bool back, Pose p)
    {
        SKColor pants = back ? Shade(look.Pants, 0.22f) : look.Pants;
        using SKPath thigh = Capsule(hip.X, hip.Y, knee.X, knee.Y, rad * 1.45f, rad * 1.2f);
        using SKPath shin = Capsule(knee.X, knee.Y, foot.X, foot.Y, rad * 1.2f, rad * 1.05f);
        using SKPath leg = Union(thigh, shin);
        c.Shaded(leg, pants, 3f, 0.25f);
        // boot: points along the facing, flat sole when standing
        SKColor boot = back ? Shade(look.Boots, 0.2f) : look.Boots;
        float dx = foot.X - knee.X, dy = foot.Y - knee.Y;
        // The floor on the length prevents a division by zero when knee and foot coincide.
        float len = MathF.Max(1e-3f, MathF.Sqrt(dx * dx + dy * dy));
        float ux = dx / len, uy = dy / len;
        // the toe points 90° from the shin, forwards
        float tx = -uy, ty = ux;
        // Turning the shin by 90 degrees gives a forward toe only while the foot is below the
        // knee. For a raised shin of (-0.6, 0.8) the turn gives (-0.8, -0.6), which is flipped to
        // (0.8, 0.6) so the toe still points to +x.
        if (tx < 0) { tx = -tx; ty = -ty; }
        // Toe length and boot height in limb radii. The heel reaches one radius behind the foot
        // centre and the toe 3.1 ahead, so the boot grows with both Height and Build.
        float bl = rad * 3.1f, bh = rad * 1.5f;
        using SKPath b = Poly(
            foot.X - ux * bh * 0.2f - tx * rad * 1.0f, foot.Y - uy * bh * 0.2f - ty * rad * 1.0f,
            foot.X + ux * bh * 0.9f - tx * rad * 1.0f, foot.Y + uy * bh * 0.9f - ty * rad * 1.0f,
            foot.X + ux * bh * 0.9f + tx * bl * 0.9f, foot.Y + uy * bh * 0.9f + ty * bl * 0.9f,
            foot.X + tx * bl, foot.Y + ty * bl,
            foot.X - ux * bh * 0.2f + tx * bl * 0.9f, foot.Y - uy * bh * 0.2f + ty * bl * 0.9f);
        using SKPath bootPath = Union(b, Circle(foot.X, foot.Y, rad * 1.1f));
        c.Shaded(bootPath, boot, 2f, 0.2f, 1f);
    }

    static void DrawTorso(ArtCanvas c, Look look, Rig r, float depth)
    {
        float w = r.TorsoW;
        c.Save();
        // Turns the canvas instead of the points, so everything up to the last Restore can be laid
        // out as an upright torso above the hip. The sign is negative because a forward lean is
        // clockwise.
        c.Rotate(-r.Lean, r.Hip.X, r.Hip.Y);
        float hx = r.Hip.X, hy = r.Hip.Y;
        float th = (r.Neck.Y - r.Hip.Y) / MathF.Max(0.2f, MathF.Cos(r.Lean * MathF.PI / 180f));
        // Uses the true hip-to-neck distance, which does not change with the lean, because the
        // canvas rotation already supplies the slant. At height 1.5 it is 0.42.
        th = MathF.Sqrt((r.Neck.X - r.Hip.X) * (r.Neck.X - r.Hip.X) + (r.Neck.Y - r.Hip.Y) * (r.Neck.Y - r.Hip.Y));
        // a slightly tapered torso: broader chest, narrower waist
        using SKPath body = Blob(
            hx - w * 0.42f, hy - w * 0.12f,
            hx + w * 0.45f, hy - w * 0.12f,
            hx + w * 0.58f, hy + th * 0.55f,
            hx + w * 0.5f, hy + th * 1.02f,
            hx - w * 0.48f, hy + th * 1.02f,
            hx - w * 0.56f, hy + th * 0.5f);
        c.Shaded(body, look.Shirt, depth, 0.25f, 1.5f);
        c.Save();
        // Vest, chevron and belts are drawn wider than the body, up to 1.4 torso widths, and rely
        // on this clip to end at its edge.
        c.Clip(body);
        if (look.Vest != SKColor.Empty)
        {
            using SKPath vest = RoundRect(hx - w * 0.62f, hy + th * 0.18f, w * 1.24f, th * 0.72f, w * 0.15f);
            c.Shaded(vest, look.Vest, depth, 0.25f, 0f, 0.7f);
            for (int k = 0; k < 2; k++)
            {
                using SKPath pouch = RoundRect(hx - w * 0.05f + k * w * 0.27f, hy + th * 0.25f, w * 0.22f, th * 0.18f, w * 0.04f);
                c.FillOutline(pouch, Shade(look.Vest, 0.12f), 0.5f);
            }
        }
        if (look.Trim != SKColor.Empty)
        {
            // chest chevron and collar band
            using SKPath chev = Poly(hx - w * 0.6f, hy + th * 0.86f, hx + w * 0.62f, hy + th * 0.86f,
                hx + w * 0.62f, hy + th * 0.74f, hx + w * 0.05f, hy + th * 0.5f, hx - w * 0.6f, hy + th * 0.74f);
            c.Fill(chev, look.Trim);
            using SKPath emblem = Star(hx + w * 0.05f, hy + th * 0.68f, w * 0.17f, w * 0.07f, 5);
            c.Fill(emblem, Light(look.Trim, 0.45f));
            c.Outline(chev, 0.5f);
            using SKPath beltT = Rect(hx - w * 0.7f, hy + th * 0.02f, w * 1.4f, th * 0.09f);
            c.Fill(beltT, look.Trim);
        }
        // The trim band already covers the same strip at the waist, so belt and buckle are left
        // out when Trim is set.
        if (look.Belt != SKColor.Empty && look.Trim == SKColor.Empty)
        {
            using SKPath belt = Rect(hx - w * 0.7f, hy + th * 0.0f, w * 1.4f, th * 0.12f);
            c.Fill(belt, look.Belt);
            using SKPath buckle = Rect(hx + w * 0.3f, hy + th * 0.01f, w * 0.18f, th * 0.1f);
            c.Fill(buckle, Hex("#C9A64A"));
        }
        c.Restore();
        // Drawn after the clip is gone, since inside it the outer half of the stroke would be cut
        // away, and after the clothing so the edge stays on top. The lean rotation is still active
        // here.
        c.Outline(body);
        c.Restore();
    }

    static void DrawHead(ArtCanvas c, Look look, Rig r, Pose p)
    {
        float hr = r.HeadR;
        SKPoint h = r.Head;
        // neck
        using (SKPath neck = Capsule(r.Neck.X - hr * 0.05f, r.Neck.Y - hr * 0.3f, h.X, h.Y - hr * 0.5f, hr * 0.38f, hr * 0.38f))
            c.Shaded(neck, Shade(look.Skin, 0.1f), 2f, 0.2f);
        c.Save();
        // Everything below is placed as if the head were upright, in multiples of the head radius
        // around its centre. The neck is drawn before this because it joins two points that are
        // already solved with the lean.
        c.Rotate(-(r.Lean + p.HeadTilt), h.X, h.Y);
        // back hair or cap back sits behind the head
        using SKPath skull = Blob(
            h.X - hr * 0.95f, h.Y + hr * 0.2f,
            h.X - hr * 0.6f, h.Y + hr * 1.0f,
            h.X + hr * 0.6f, h.Y + hr * 1.0f,
            h.X + hr * 1.08f, h.Y + hr * 0.15f,
            h.X + hr * 0.9f, h.Y - hr * 0.75f,
            h.X - hr * 0.1f, h.Y - hr * 1.02f,
            h.X - hr * 0.85f, h.Y - hr * 0.5f);
        c.Shaded(skull, look.Skin, 3f, 0.2f, 1f);
        // ear
        using (SKPath ear = Ellipse(h.X - hr * 0.22f, h.Y - hr * 0.08f, hr * 0.14f, hr * 0.2f)) { c.Fill(ear, Shade(look.Skin, 0.12f)); c.Stroke(ear, Shade(look.Skin, 0.45f), c.Line * 0.5f); }
        // nose
        using (SKPath nose = Poly(h.X + hr * 0.98f, h.Y + hr * 0.05f, h.X + hr * 1.22f, h.Y - hr * 0.22f, h.X + hr * 0.95f, h.Y - hr * 0.3f))
        {
            c.Fill(nose, look.Skin);
            c.Outline(nose, 0.6f);
        }
        // eye and brow
        float ex = h.X + hr * 0.55f, ey = h.Y + hr * 0.1f;
        bool visor = look.Visor != SKColor.Empty;
        // Only 1 and 2 have their own eyes; other values get the open eye. The mouth tests 1
        // alone, so 2 shares the plain mouth.
        if (p.Face == 1)
        {
            c.Line(ex - hr * 0.16f, ey + hr * 0.06f, ex + hr * 0.12f, ey - hr * 0.04f, Ink, c.Line * 0.8f);
            c.Line(ex - hr * 0.16f, ey - hr * 0.12f, ex + hr * 0.12f, ey - hr * 0.04f, Ink, c.Line * 0.8f);
        }
        else if (p.Face == 2)
        {
            c.Line(ex - hr * 0.15f, ey - hr * 0.02f, ex + hr * 0.15f, ey - hr * 0.02f, Ink, c.Line * 0.8f);
        }
        else
        {
            using SKPath eye = Ellipse(ex, ey, hr * 0.13f, hr * 0.19f);
            c.Fill(eye, Ink);
            using SKPath glint = Circle(ex - hr * 0.03f, ey + hr * 0.07f, hr * 0.05f);
            c.Fill(glint, SKColors.White);
        }
        // Sits over the eye but before the headgear, so a mask drawn later covers the hot spot.
        if (p.EyeGlow != SKColor.Empty)
        {
            c.Glow(ex + hr * 0.1f, ey, hr * 0.9f, Alpha(p.EyeGlow, 0.85f), 0.15f);
            using SKPath hot = Ellipse(ex, ey, hr * 0.2f, hr * 0.16f);
            c.Fill(hot, SKColors.White);
        }
        if (!visor && look.Head != HeadGear.Helmet && look.Head != HeadGear.Cap)
            c.Line(ex - hr * 0.2f, ey + hr * 0.32f, ex + hr * 0.2f, ey + hr * 0.3f, Shade(look.Hair, 0.2f), c.Line * 0.9f);
        // mouth
        if (p.Face == 1) c.Line(h.X + hr * 0.6f, h.Y - hr * 0.52f, h.X + hr * 0.85f, h.Y - hr * 0.45f, Ink, c.Line * 0.7f);
        else c.Line(h.X + hr * 0.62f, h.Y - hr * 0.5f, h.X + hr * 0.82f, h.Y - hr * 0.5f, Shade(look.Skin, 0.5f), c.Line * 0.6f);
        // Headgear comes after the face on purpose: shapes such as the mask hide the features
        // below them.
        switch (look.Head)
        {
            case HeadGear.Hair:
            {
                using SKPath hair = Blob(
                    h.X - hr * 1.02f, h.Y + hr * 0.05f,
                    h.X - hr * 0.75f, h.Y + hr * 1.08f,
                    h.X + hr * 0.55f, h.Y + hr * 1.18f,
                    h.X + hr * 1.12f, h.Y + hr * 0.55f,
                    h.X + hr * 0.55f, h.Y + hr * 0.62f,
                    h.X - hr * 0.05f, h.Y + hr * 0.45f,
                    h.X - hr * 0.45f, h.Y - hr * 0.35f);
                c.Shaded(hair, look.Hair, 2.5f, 0.25f, 1f);
                break;
            }
            case HeadGear.Cap:
            {
                using SKPath crown = Blob(
                    h.X - hr * 1.02f, h.Y + hr * 0.25f,
                    h.X - hr * 0.7f, h.Y + hr * 1.1f,
                    h.X + hr * 0.6f, h.Y + hr * 1.15f,
                    h.X + hr * 1.0f, h.Y + hr * 0.35f);
                c.Shaded(crown, look.HeadColor, 2.5f, 0.25f, 1f);
                using SKPath brim = Poly(h.X + hr * 0.2f, h.Y + hr * 0.42f, h.X + hr * 1.55f, h.Y + hr * 0.3f,
                    h.X + hr * 1.5f, h.Y + hr * 0.18f, h.X + hr * 0.2f, h.Y + hr * 0.26f);
                c.FillOutline(brim, Shade(look.HeadColor, 0.2f), 0.8f);
                using SKPath badge = Circle(h.X + hr * 0.45f, h.Y + hr * 0.72f, hr * 0.16f);
                c.Fill(badge, Hex("#C9A64A"));
                break;
            }
            case HeadGear.Helmet:
            {
                using SKPath helm = new SKPath();
                // With y pointing up, a sweep from 0 to 180 passes through the larger y values and
                // forms the dome. Closing it leaves a flat edge at 0.275 head radii above the
                // centre, halfway between -0.85 and 1.4, which falls inside the rim's span of 0.16
                // to 0.4.
                helm.AddArc(new SKRect(h.X - hr * 1.18f, h.Y - hr * 0.85f, h.X + hr * 1.18f, h.Y + hr * 1.4f), 0f, 180f);
                helm.Close();
                using SKPath rim = RoundRect(h.X - hr * 1.3f, h.Y + hr * 0.16f, hr * 2.6f, hr * 0.24f, hr * 0.1f);
                using SKPath all = Union(helm, rim);
                c.Shaded(all, look.HeadColor, 3f, 0.28f, 1.5f);
                using SKPath strap = Polyline(h.X - hr * 0.3f, h.Y + hr * 0.15f, h.X + hr * 0.2f, h.Y - hr * 0.75f);
                c.Stroke(strap, Shade(look.HeadColor, 0.4f), c.Line * 0.8f);
                break;
            }
            case HeadGear.SunHat:
            {
                using SKPath brim = Ellipse(h.X + hr * 0.1f, h.Y + hr * 0.55f, hr * 1.7f, hr * 0.3f);
                using SKPath top = RoundRect(h.X - hr * 0.75f, h.Y + hr * 0.55f, hr * 1.6f, hr * 0.75f, hr * 0.3f);
                using SKPath hat = Union(brim, top);
                c.Shaded(hat, look.HeadColor, 2.5f, 0.22f, 1f);
                using SKPath band = Rect(h.X - hr * 0.75f, h.Y + hr * 0.62f, hr * 1.6f, hr * 0.18f);
                c.Fill(band, Hex("#D9473F"));
                break;
            }
            case HeadGear.Mask:
            {
                using SKPath mask = Blob(
                    h.X - hr * 1.02f, h.Y + hr * 0.05f,
                    h.X - hr * 0.75f, h.Y + hr * 1.08f,
                    h.X + hr * 0.6f, h.Y + hr * 1.1f,
                    h.X + hr * 1.12f, h.Y + hr * 0.2f,
                    h.X + hr * 0.8f, h.Y - hr * 0.2f,
                    h.X - hr * 0.6f, h.Y - hr * 0.6f);
                c.Shaded(mask, look.HeadColor, 2.5f, 0.25f, 1f);
                using SKPath slit = Ellipse(ex + hr * 0.05f, ey, hr * 0.2f, hr * 0.1f);
                c.Fill(slit, SKColors.White);
                break;
            }
        }
        // Independent of the headgear switch and drawn last, so the band lies over hair or a mask.
        if (visor)
        {
            // the hero's gold visor band across the brow
            using SKPath band = Poly(h.X - hr * 0.95f, h.Y + hr * 0.52f, h.X + hr * 1.12f, h.Y + hr * 0.5f,
                h.X + hr * 1.1f, h.Y + hr * 0.26f, h.X - hr * 0.9f, h.Y + hr * 0.22f);
            c.Shaded(band, look.Visor, 2f, 0.25f, 1f, 0.8f);
        }
        c.Restore();
    }

    static void DrawCape(ArtCanvas c, Look look, Rig r, Pose p)
    {
        float H = look.Height;
        float len = H * 0.46f;
        SKPoint s = r.Shoulder;
        // the cape hangs from the shoulders and streams backwards (-x) with speed
        float stream = Math.Clamp(p.CapeStream, 0f, 1f);
        // Without streaming the cape hangs 8 degrees back, at full stream 66, and at 0.5 it is 37,
        // with the sway added after the clamp. Lean moves its anchor at the shoulder but does not
        // turn it.
        float ang = (-8f - 58f * stream + p.CapeSway) * MathF.PI / 180f; // from straight down, negative = backwards
        float ca = MathF.Cos(ang), sa = MathF.Sin(ang);
        SKPoint end = new(s.X + sa * len, s.Y - ca * len);
        float wTop = r.TorsoW * 0.45f, wEnd = r.TorsoW * 0.95f;
        // Perpendicular to the cape's direction (sa, -ca) and pointing to the front edge. Adding
        // it gives the front side of the outline and subtracting it the rear side.
        float nx = ca, ny = sa; // normal to the cape line
        // The sway serves as a phase in radians here, so the edge ripples as the cape swings but
        // by no more than 0.04 units. A sway of 10 gives sin(2) * 0.04, about 0.036.
        float ripple = MathF.Sin(p.CapeSway * 0.2f) * 0.04f;
        using SKPath cape = new SKPath();
        cape.MoveTo(s.X + nx * wTop * 0.3f, s.Y + ny * wTop * 0.3f + 0.02f);
        cape.CubicTo(s.X + sa * len * 0.4f + nx * wTop, s.Y - ca * len * 0.4f + ny * wTop,
            end.X + nx * wEnd * 0.6f, end.Y + ny * wEnd * 0.6f + ripple,
            end.X + nx * wEnd * 0.5f, end.Y + ny * wEnd * 0.5f);
        // ragged hem in three points
        cape.LineTo(end.X + nx * wEnd * 0.1f - sa * 0.05f, end.Y + ny * wEnd * 0.1f + ca * 0.05f);
        cape.LineTo(end.X - nx * wEnd * 0.2f, end.Y - ny * wEnd * 0.2f);
        cape.LineTo(end.X - nx * wEnd * 0.55f - sa * 0.04f, end.Y - ny * wEnd * 0.55f + ca * 0.04f);
        cape.CubicTo(s.X + sa * len * 0.5f - nx * wTop * 1.2f, s.Y - ca * len * 0.5f - ny * wTop * 1.2f - ripple,
            s.X - nx * wTop * 1.1f, s.Y - ny * wTop * 1.1f,
            s.X - nx * wTop * 0.4f, s.Y - ny * wTop * 0.4f + 0.03f);
        cape.Close();
        c.Shaded(cape, look.Cape, 5f, 0.22f);
    }

    static void DrawHeld(ArtCanvas c, Look look, Rig r, Pose p)
    {
        switch (look.Item)
        {
            case HeldItem.RocketTube:
            {
                // the tube rests on the shoulder and points along the front forearm's aim
                SKPoint aim = Dir(90f - p.Lean * 0.5f + p.Aim);
                float len = look.Height * 0.5f, rad = look.Height * 0.04f;
                SKPoint centre = new(r.Shoulder.X + 0.03f, r.Shoulder.Y + rad * 0.6f);
                float ux = aim.X, uy = aim.Y;
                // The tube extends 45% behind its centre and 55% ahead, so at height 1.5 about
                // 0.34 of its 0.75 length lies behind the shoulder.
                float x0 = centre.X - ux * len * 0.45f, y0 = centre.Y - uy * len * 0.45f;
                float x1 = centre.X + ux * len * 0.55f, y1 = centre.Y + uy * len * 0.55f;
                using SKPath tube = Capsule(x0, y0, x1, y1, rad, rad);
                c.Shaded(tube, Hex("#5E6B3A"), 3f, 0.28f, 1.5f);
                using SKPath mouth = Circle(x1, y1, rad * 1.05f);
                c.FillOutline(mouth, Hex("#2E3320"), 0.8f);
                using SKPath back = Circle(x0, y0, rad * 0.8f);
                c.FillOutline(back, Hex("#3F4728"), 0.8f);
                using SKPath sight = RoundRect(centre.X - rad * 0.2f, centre.Y + rad * 0.7f, rad * 1.1f, rad * 0.7f, rad * 0.15f);
                c.FillOutline(sight, Hex("#3F4728"), 0.6f);
                using SKPath grip = Capsule(centre.X + ux * len * 0.12f, centre.Y + uy * len * 0.12f - rad, centre.X + ux * len * 0.14f, centre.Y - rad * 2.1f, rad * 0.35f, rad * 0.35f);
                c.FillOutline(grip, Hex("#3F4728"), 0.6f);
                if (p.Flash)
                {
                    // the mouth sits near the frame's edge, so the flash is short and wide, with a back blast
                    float size = rad * 5.5f;
                    // The position is pulled back into the tube by 0.3 of the flash size, while
                    // the smoke is placed beyond the rear end, opposite to the aim.
                    ArtFx.MuzzleFlash(c, x1 - ux * size * 0.3f, y1 - uy * size * 0.3f, ux, uy, size, 1, 2f);
                    ArtFx.Smoke(c, x0 - ux * rad * 1.5f, y0 - uy * rad * 1.5f, rad * 1.6f, 2, 0.75f, 0f, 4);
                }
                break;
            }
            case HeldItem.Sign:
            {
                // Only the hand's position is used, not the arm's angle, so the sign stays in line
                // with the figure's vertical. Its sizes are fixed units and ignore Height. The
                // stick ends 0.4 above the hand and the board starts at 0.32, so the two overlap,
                // and the heart at 0.49 is the board's centre.
                SKPoint hnd = r.FrontHand;
                using SKPath stick = Rect(hnd.X - 0.015f, hnd.Y - 0.1f, 0.03f, 0.5f);
                c.FillOutline(stick, Hex("#A97A4A"), 0.6f);
                using SKPath board = RoundRect(hnd.X - 0.22f, hnd.Y + 0.32f, 0.44f, 0.34f, 0.04f);
                c.Shaded(board, Hex("#F7F1E6"), 2f, 0.15f);
                using SKPath heart = Heart(hnd.X, hnd.Y + 0.49f, 0.12f);
                c.Fill(heart, Hex("#E2445A"));
                break;
            }
            case HeldItem.Camera:
            {
                SKPoint hnd = r.FrontHand;
                using SKPath cam = RoundRect(hnd.X - 0.06f, hnd.Y - 0.04f, 0.16f, 0.1f, 0.02f);
                c.FillOutline(cam, Hex("#2E3236"), 0.7f);
                using SKPath lens = Circle(hnd.X + 0.1f, hnd.Y + 0.01f, 0.035f);
                c.FillOutline(lens, Hex("#5B6470"), 0.6f);
                break;
            }
        }
    }

    /// <summary>A pistol in the front hand, pointing along the forearm.</summary>
    static void Pistol(ArtCanvas c, Rig r, Pose p, bool front)
    {
        SKPoint hnd = r.FrontHand;
        SKPoint aim = Dir(r.ArmAngleFront);
        float ux = aim.X, uy = aim.Y;
        float s = r.LimbR;
        c.Save();
        float deg = MathF.Atan2(uy, ux) * 180f / MathF.PI;
        // Turns the canvas so the barrel can be drawn along +x. A forearm at 22 degrees from
        // straight down becomes -68 here, because Dir counts from down and the canvas from +x.
        c.Rotate(deg, hnd.X, hnd.Y);
        using SKPath gun = Union(Rect(hnd.X - s * 0.6f, hnd.Y + s * 0.2f, s * 3.4f, s * 1.4f), Rect(hnd.X - s * 0.5f, hnd.Y - s * 1.6f, s * 1.3f, s * 2.0f));
        c.Shaded(gun, Hex("#59606A"), 2f, 0.3f, 1.2f);
        // The direction is simply (1, 0) because the rotation is still active. The height of 0.9
        // is the middle of the barrel, which spans 0.2 to 1.6 limb radii above the hand.
        if (p.Flash) ArtFx.MuzzleFlash(c, hnd.X + s * 1.8f, hnd.Y + s * 0.9f, 1f, 0f, s * 5.5f, 2, 2.4f);
        c.Restore();
    }

    /// <summary>
    /// Two mirrored curves run from the bottom tip at cy - r to the notch at cy + 0.45r and back,
    /// for a canvas with y up. With r 0.12 the tip is 0.12 below the centre and the notch 0.054
    /// above. The caller owns the returned path and must dispose of it.
    /// </summary>
    public static SKPath Heart(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy - r);
        p.CubicTo(cx - r * 1.6f, cy + r * 0.1f, cx - r * 0.7f, cy + r * 1.2f, cx, cy + r * 0.45f);
        p.CubicTo(cx + r * 0.7f, cy + r * 1.2f, cx + r * 1.6f, cy + r * 0.1f, cx, cy - r);
        p.Close();
        return p;
    }
}
