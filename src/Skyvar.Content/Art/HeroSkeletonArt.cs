using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;

namespace Skyvar.Content.Art;

/// <summary>
/// The pieces of the hero's two skeletons, in the hero's look (<see cref="HeroArt.Look"/>): charcoal flight
/// suit with gold chest trim, a gold visor band and a short white cape. Each piece is drawn in its bone's space
/// with the bone's origin at the sprite's pivot, at 64 px per unit, so a skeleton shows them unscaled.
/// The rig stands as the sprite-frame hero does: 1.0 × 1.8, centred, facing right, leaning 10° forward.
/// </summary>
public static class HeroSkeletonArt
{
    // ----- sprite names -----
    public const string Torso = "HeroRig_Torso";
    public const string Head = "HeroRig_Head";
    public const string EyesPlain = "HeroRig_Eyes";
    public const string EyesCharge = "HeroRig_Eyes_Charge";
    public const string EyesFire = "HeroRig_Eyes_Fire";
    public const string BackArm = "HeroRig_BackArm";
    public const string FrontArm = "HeroRig_FrontArm";
    public const string Cape = "HeroRig_Cape";
    public const string Legs = "HeroRig_Legs";
    public const string Bottle = "HeroRig_Bottle";
    public const string SpecialBody = "HeroRig_SpecialBody";
    public const string Crescent = "HeroRig_Crescent";

    // ----- the rig's measurements (units; the hero's height 1.6 as in the frame set) -----
    const float Height = 1.6f;
    const float HeadR = Height * 0.115f;
    const float LimbR = Height * 0.036f * 1.1f;
    const float TorsoW = Height * 0.2f * 1.1f;
    const float TorsoLen = Height * 0.28f;
    const float UpperArm = Height * 0.155f, ForeArm = Height * 0.145f;
    const float Thigh = Height * 0.47f * 0.52f, Shin = Height * 0.47f * 0.48f;
    const float LeanDeg = 10f;

    /// <summary>The hip (the body bone) in skeleton space.</summary>
    public static readonly Vector2 Hip = new(0f, -0.10f);
    /// <summary>Bone origins relative to the body bone.</summary>
    public static readonly Vector2 HeadCentre = Along(TorsoLen, LeanDeg) + Along(HeadR * 1.05f, LeanDeg + 2f);
    public static readonly Vector2 BackShoulder = Along(TorsoLen * 0.9f, LeanDeg) + new Vector2(-0.025f, 0f);
    public static readonly Vector2 FrontShoulder = Along(TorsoLen * 0.9f, LeanDeg) + new Vector2(0.015f, -0.005f);
    public static readonly Vector2 CapeRoot = Along(TorsoLen * 0.93f, LeanDeg) + new Vector2(-0.05f, 0f);
    /// <summary>The eye's centre in head space (the laser's start sits there in the setup pose).</summary>
    public static readonly Vector2 Eye = new(HeadR * 0.55f, HeadR * 0.1f);

    // Arms hang from the shoulder: angle of the upper arm from straight down, and the elbow's bend (forwards).
    const float BackArmAngle = -10f, BackArmBend = 24f;
    const float FrontArmAngle = -4f, FrontArmBend = 14f;
    /// <summary>The front fist in the front arm's space: where the bottle is held.</summary>
    public static readonly Vector2 FrontHand = Hand(FrontArmAngle, FrontArmBend);
    /// <summary>The bottle's turn in the front arm's space: its cap points at the mouth when the arm is raised to drink.</summary>
    public const float BottleRotation = 120f;

    // The special visual: the whole hero in one piece, holding the blade forwards in both hands.
    static Pose SpecialPose => new()
    {
        Y = -0.84f, Lean = 12f, Airborne = true,
        BackHip = -18f, BackKnee = 20f, FrontHip = -2f, FrontKnee = 34f,
        BackShoulder = 84f, BackElbow = 16f, FrontShoulder = 96f, FrontElbow = 8f,
        HeadTilt = -6f, CapeSway = -4f, CapeStream = 0.8f, EyeGlow = Hex("#FFB020"),
    };
    /// <summary>The front fist of the special pose in skeleton space: the blade's bone.</summary>
    public static readonly Vector2 SpecialHand = SpecialHandOf(SpecialPose);

    static readonly Lazy<SheetOutput> sheet = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<Texture2D> beam = new(BuildBeam, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The hero's beam across its width (v 0 to 1, uniform along the line): a white-hot core, a pale yellow
    /// band, then an orange glow fading to nothing at the edges. The line's colours tint it.
    /// </summary>
    public static Texture2D LaserBeamTexture => beam.Value;

    static Texture2D BuildBeam()
    {
        const int rows = 64;
        var hot = new Color(1f, 0.93f, 0.68f);
        var glow = new Color(1f, 0.52f, 0.1f);
        var t = new Texture2D(1, rows) { name = "Tex_HeroLaserBeam", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < rows; y++)
        {
            float d = MathF.Abs((y + 0.5f) / rows - 0.5f) * 2f; // 0 in the middle, 1 at either edge
            Color c;
            if (d <= 0.2f) c = Color.white;
            else if (d <= 0.38f) c = Color.Lerp(Color.white, hot, (d - 0.2f) / 0.18f);
            else
            {
                float k = (d - 0.38f) / 0.62f;
                c = Color.Lerp(hot, glow, MathF.Min(1f, k * 2.5f));
                c.a = 0.9f * MathF.Pow(1f - k, 1.7f);
            }
            t.SetPixel(0, y, c);
        }
        t.Apply();
        return t;
    }

    /// <summary>A piece by name (one of the constants above), or null.</summary>
    public static Sprite Get(string name)
        => name != null && sheet.Value.Sprites.TryGetValue(name, out var s) ? s : null;

    public static IReadOnlyCollection<string> Names => sheet.Value.Sprites.Keys;

    static SheetOutput Build()
    {
        var o = new SheetOutput();
        SheetPacker.Atlas(o, "HeroRig", new[]
        {
            Piece(Torso, -0.27f, 0.34f, -0.13f, 0.62f, DrawTorso),
            Piece(Head, -0.25f, 0.3f, -0.24f, 0.27f, DrawHead),
            Piece(EyesPlain, -0.05f, 0.05f, -0.05f, 0.05f, c => DrawEyes(c, 0)),
            Piece(EyesCharge, -0.18f, 0.18f, -0.18f, 0.18f, c => DrawEyes(c, 1)),
            Piece(EyesFire, -0.24f, 0.24f, -0.24f, 0.24f, c => DrawEyes(c, 2)),
            Piece(BackArm, -0.16f, 0.18f, -0.6f, 0.1f, c => DrawArm(c, true)),
            Piece(FrontArm, -0.14f, 0.18f, -0.6f, 0.1f, c => DrawArm(c, false)),
            Piece(Cape, -0.42f, 0.14f, -0.7f, 0.08f, DrawCape),
            Piece(Legs, -0.36f, 0.3f, -0.96f, 0.1f, DrawLegs),
            Piece(Bottle, -0.1f, 0.2f, -0.08f, 0.08f, DrawBottle),
            Piece(SpecialBody, -0.62f, 0.78f, -0.96f, 0.96f, c => Humanoid.Draw(c, HeroArt.Look, SpecialPose)),
            Piece(Crescent, -0.14f, 1.4f, -0.8f, 0.8f, DrawCrescent),
        });
        return o;
    }

    /// <summary>A piece spanning x0..x1, y0..y1 around its bone's origin.</summary>
    static AtlasEntry Piece(string name, float x0, float x1, float y0, float y1, Action<ArtCanvas> draw)
    {
        float w = x1 - x0, h = y1 - y0;
        return AtlasEntry.World(name, w, h, new Vector2(-x0 / w, -y0 / h), draw);
    }

    static Vector2 Along(float length, float leanDeg)
    {
        float a = leanDeg * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a) * length, MathF.Cos(a) * length);
    }

    /// <summary>A direction by its angle from straight down; positive turns it forwards (+x).</summary>
    static SKPoint Down(float deg)
    {
        float a = deg * MathF.PI / 180f;
        return new SKPoint(MathF.Sin(a), -MathF.Cos(a));
    }

    static Vector2 Hand(float angle, float bend)
    {
        var u = Down(angle);
        var f = Down(angle + bend);
        return new Vector2(u.X * UpperArm + f.X * ForeArm, u.Y * UpperArm + f.Y * ForeArm);
    }

    /// <summary>Where the figure kit puts the front fist for a pose (its shoulder, arm and lean rules).</summary>
    static Vector2 SpecialHandOf(Pose p)
    {
        float legLen = Height * 0.47f;
        var hip = new Vector2(p.X, p.Y + legLen * 0.985f + LimbR);
        var shoulder = hip + Along(TorsoLen * 0.9f, p.Lean);
        var u = Down(p.FrontShoulder - p.Lean);
        var f = Down(p.FrontShoulder - p.Lean + p.FrontElbow);
        return shoulder + new Vector2(u.X * UpperArm + f.X * ForeArm, u.Y * UpperArm + f.Y * ForeArm);
    }

    static HeroLook L => new();

    /// <summary>The hero's colours, named for the pieces.</summary>
    readonly struct HeroLook
    {
        public SKColor Skin => HeroArt.Look.Skin;
        public SKColor Suit => HeroArt.Look.Shirt;
        public SKColor Sleeve => HeroArt.Look.Sleeve;
        public SKColor Pants => HeroArt.Look.Pants;
        public SKColor Boots => HeroArt.Look.Boots;
        public SKColor Gloves => HeroArt.Look.Gloves;
        public SKColor Hair => HeroArt.Look.Hair;
        public SKColor Trim => HeroArt.Look.Trim;
        public SKColor Visor => HeroArt.Look.Visor;
        public SKColor Cape => HeroArt.Look.Cape;
    }

    // ----- body: the suit's torso with the gold trim, and the neck -----

    static void DrawTorso(ArtCanvas c)
    {
        var look = L;
        float w = TorsoW, th = TorsoLen;
        c.Save();
        c.Rotate(-LeanDeg);
        using SKPath body = Blob(
            -w * 0.44f, -w * 0.14f,
            w * 0.46f, -w * 0.14f,
            w * 0.6f, th * 0.52f,
            w * 0.52f, th * 1.02f,
            -w * 0.5f, th * 1.02f,
            -w * 0.58f, th * 0.48f);
        c.Shaded(body, look.Suit, 4f, 0.25f, 1.5f);
        c.Save();
        c.Clip(body);
        // side panel seam, a gold chevron across the chest with the emblem, and the belt
        using (SKPath seam = Polyline(-w * 0.18f, th * 0.08f, -w * 0.3f, th * 0.62f, -w * 0.12f, th * 0.98f))
            c.Stroke(seam, Light(look.Suit, 0.18f), c.Line * 0.6f);
        using (SKPath chev = Poly(-w * 0.62f, th * 0.88f, w * 0.64f, th * 0.88f, w * 0.64f, th * 0.75f,
                   w * 0.06f, th * 0.5f, -w * 0.62f, th * 0.75f))
        {
            c.Fill(chev, look.Trim);
            c.Outline(chev, 0.5f);
        }
        using (SKPath emblem = Star(w * 0.06f, th * 0.68f, w * 0.17f, w * 0.07f, 5)) c.Fill(emblem, Light(look.Trim, 0.45f));
        using (SKPath belt = Rect(-w * 0.7f, th * 0.02f, w * 1.4f, th * 0.09f)) c.Fill(belt, look.Trim);
        using (SKPath buckle = RoundRect(w * 0.22f, th * 0.015f, w * 0.2f, th * 0.1f, 0.01f)) c.FillOutline(buckle, Light(look.Trim, 0.3f), 0.5f);
        c.Restore();
        c.Outline(body);
        c.Restore();
        // neck, up into the head
        var neck = Along(TorsoLen, LeanDeg);
        var head = HeadCentre;
        using SKPath n = Capsule(neck.x - HeadR * 0.05f, neck.y - HeadR * 0.3f, head.x - HeadR * 0.1f, head.y - HeadR * 0.45f, HeadR * 0.38f, HeadR * 0.36f);
        c.Shaded(n, Shade(look.Skin, 0.1f), 2f, 0.2f);
    }

    // ----- head: skull, ear, nose, mouth, hair and the visor; the eyes are their own piece -----

    static void DrawHead(ArtCanvas c)
    {
        var look = L;
        float hr = HeadR;
        using SKPath skull = Blob(
            -hr * 0.95f, hr * 0.2f,
            -hr * 0.6f, hr * 1.0f,
            hr * 0.6f, hr * 1.0f,
            hr * 1.08f, hr * 0.15f,
            hr * 0.9f, -hr * 0.75f,
            -hr * 0.1f, -hr * 1.02f,
            -hr * 0.85f, -hr * 0.5f);
        c.Shaded(skull, look.Skin, 3f, 0.2f, 1f);
        using (SKPath ear = Ellipse(-hr * 0.22f, -hr * 0.08f, hr * 0.14f, hr * 0.2f))
        {
            c.Fill(ear, Shade(look.Skin, 0.12f));
            c.Stroke(ear, Shade(look.Skin, 0.45f), c.Line * 0.5f);
        }
        using (SKPath nose = Poly(hr * 0.98f, hr * 0.05f, hr * 1.22f, -hr * 0.22f, hr * 0.95f, -hr * 0.3f))
        {
            c.Fill(nose, look.Skin);
            c.Outline(nose, 0.6f);
        }
        // a firm jaw line and a straight mouth
        c.Line(hr * 0.62f, -hr * 0.5f, hr * 0.84f, -hr * 0.5f, Shade(look.Skin, 0.5f), c.Line * 0.6f);
        c.Line(hr * 0.2f, -hr * 0.78f, hr * 0.62f, -hr * 0.86f, Shade(look.Skin, 0.3f), c.Line * 0.5f);
        using (SKPath hair = Blob(
                   -hr * 1.04f, hr * 0.05f,
                   -hr * 0.78f, hr * 1.1f,
                   hr * 0.55f, hr * 1.2f,
                   hr * 1.14f, hr * 0.58f,
                   hr * 0.55f, hr * 0.64f,
                   -hr * 0.05f, hr * 0.46f,
                   -hr * 0.45f, -hr * 0.35f))
            c.Shaded(hair, look.Hair, 2.5f, 0.25f, 1f);
        // the gold visor band across the brow
        using SKPath band = Poly(-hr * 0.95f, hr * 0.52f, hr * 1.12f, hr * 0.5f, hr * 1.1f, hr * 0.26f, -hr * 0.9f, hr * 0.22f);
        c.Shaded(band, look.Visor, 2f, 0.25f, 1f, 0.8f);
    }

    /// <summary>0 plain eyes, 1 the amber charge glow with a small flare, 2 white-hot eyes in an orange halo.</summary>
    static void DrawEyes(ArtCanvas c, int kind)
    {
        float hr = HeadR;
        switch (kind)
        {
            case 0:
            {
                using SKPath eye = Ellipse(0f, 0f, hr * 0.13f, hr * 0.19f);
                c.Fill(eye, Ink);
                using SKPath glint = Circle(-hr * 0.03f, hr * 0.07f, hr * 0.05f);
                c.Fill(glint, SKColors.White);
                break;
            }
            case 1:
            {
                var amber = Hex("#FFB020");
                c.Glow(hr * 0.08f, 0f, hr * 0.85f, Alpha(amber, 0.8f), 0.12f);
                using (SKPath flare = Star(hr * 0.12f, 0f, hr * 0.62f, hr * 0.07f, 4, 45f)) c.Fill(flare, Alpha(Light(amber, 0.5f), 0.85f));
                using (SKPath eye = Ellipse(0f, 0f, hr * 0.16f, hr * 0.17f)) c.Fill(eye, Light(amber, 0.35f));
                using (SKPath core = Ellipse(hr * 0.02f, 0f, hr * 0.08f, hr * 0.09f)) c.Fill(core, SKColors.White);
                break;
            }
            default:
            {
                var orange = Hex("#FF7A1A");
                c.Glow(hr * 0.1f, 0f, hr * 1.15f, Alpha(orange, 0.85f), 0.18f);
                c.Glow(hr * 0.06f, 0f, hr * 0.55f, Alpha(Hex("#FFE2A0"), 0.95f), 0.3f);
                using (SKPath hot = Ellipse(0f, 0f, hr * 0.21f, hr * 0.17f)) c.Fill(hot, SKColors.White);
                break;
            }
        }
    }

    // ----- arms: upper arm and forearm in one piece, hanging from the shoulder -----

    static void DrawArm(ArtCanvas c, bool back)
    {
        var look = L;
        float angle = back ? BackArmAngle : FrontArmAngle, bend = back ? BackArmBend : FrontArmBend;
        var u = Down(angle);
        var f = Down(angle + bend);
        var elbow = new SKPoint(u.X * UpperArm, u.Y * UpperArm);
        var hand = new SKPoint(elbow.X + f.X * ForeArm, elbow.Y + f.Y * ForeArm);
        float r = LimbR;
        SKColor sleeve = back ? Shade(look.Sleeve, 0.22f) : look.Sleeve;
        using SKPath upper = Capsule(0f, 0f, elbow.X, elbow.Y, r * 1.2f, r);
        using SKPath lower = Capsule(elbow.X, elbow.Y, hand.X, hand.Y, r, r * 0.9f);
        using SKPath arm = Union(upper, lower);
        c.Shaded(arm, sleeve, 3f, 0.25f);
        // a gold cuff above the glove
        float cx = elbow.X + f.X * ForeArm * 0.78f, cy = elbow.Y + f.Y * ForeArm * 0.78f;
        using (SKPath cuff = Capsule(cx - f.X * r * 0.35f, cy - f.Y * r * 0.35f, cx + f.X * r * 0.35f, cy + f.Y * r * 0.35f, r * 1.02f, r * 1.02f))
            c.FillOutline(cuff, back ? Shade(look.Trim, 0.22f) : look.Trim, 0.6f);
        SKColor glove = back ? Shade(look.Gloves, 0.2f) : look.Gloves;
        using SKPath fist = Circle(hand.X, hand.Y, r * 1.3f);
        c.Shaded(fist, glove, 2f, 0.22f);
    }

    // ----- cape: hangs from the shoulders and streams back a little -----

    static void DrawCape(ArtCanvas c)
    {
        var look = L;
        const float len = 0.62f;
        float ang = -14f * MathF.PI / 180f; // from straight down; negative is backwards
        float ca = MathF.Cos(ang), sa = MathF.Sin(ang);
        var end = new SKPoint(sa * len, -ca * len);
        float wTop = TorsoW * 0.45f, wEnd = TorsoW * 0.95f;
        float nx = ca, ny = sa;
        using SKPath cape = new SKPath();
        cape.MoveTo(nx * wTop * 0.3f, ny * wTop * 0.3f + 0.02f);
        cape.CubicTo(sa * len * 0.4f + nx * wTop, -ca * len * 0.4f + ny * wTop,
            end.X + nx * wEnd * 0.6f, end.Y + ny * wEnd * 0.6f + 0.02f,
            end.X + nx * wEnd * 0.5f, end.Y + ny * wEnd * 0.5f);
        cape.LineTo(end.X + nx * wEnd * 0.1f - sa * 0.05f, end.Y + ny * wEnd * 0.1f + ca * 0.05f);
        cape.LineTo(end.X - nx * wEnd * 0.2f, end.Y - ny * wEnd * 0.2f);
        cape.LineTo(end.X - nx * wEnd * 0.55f - sa * 0.04f, end.Y - ny * wEnd * 0.55f + ca * 0.04f);
        cape.CubicTo(sa * len * 0.5f - nx * wTop * 1.2f, -ca * len * 0.5f - ny * wTop * 1.2f - 0.02f,
            -nx * wTop * 1.1f, -ny * wTop * 1.1f,
            -nx * wTop * 0.4f, -ny * wTop * 0.4f + 0.03f);
        cape.Close();
        c.Shaded(cape, look.Cape, 5f, 0.22f);
        // a fold down the middle
        using SKPath fold = Polyline(-0.01f, -0.06f, sa * len * 0.55f - 0.01f, -ca * len * 0.55f, end.X - 0.02f, end.Y + 0.04f);
        c.Stroke(fold, Shade(look.Cape, 0.2f), c.Line * 0.6f);
    }

    // ----- legs: both legs in one piece, hanging loose in flight with the toes pointed -----

    static void DrawLegs(ArtCanvas c)
    {
        var look = L;
        Leg(c, look, -0.03f, -8f, 18f, true);
        Leg(c, look, 0.03f, 8f, 28f, false);
    }

    static void Leg(ArtCanvas c, HeroLook look, float hipX, float hipAngle, float knee, bool back)
    {
        float r = LimbR;
        var kd = Down(hipAngle);
        var fd = Down(hipAngle - knee);
        var k = new SKPoint(hipX + kd.X * Thigh, kd.Y * Thigh);
        var foot = new SKPoint(k.X + fd.X * Shin, k.Y + fd.Y * Shin);
        SKColor pants = back ? Shade(look.Pants, 0.22f) : look.Pants;
        using SKPath thigh = Capsule(hipX, 0.02f, k.X, k.Y, r * 1.45f, r * 1.2f);
        using SKPath shin = Capsule(k.X, k.Y, foot.X, foot.Y, r * 1.2f, r * 1.05f);
        using SKPath leg = Union(thigh, shin);
        c.Shaded(leg, pants, 3f, 0.25f);
        // the boot runs on along the shin and tips forwards: a pointed foot in flight
        SKColor boot = back ? Shade(look.Boots, 0.2f) : look.Boots;
        var toeDir = Down(hipAngle - knee + 35f);
        var toe = new SKPoint(foot.X + toeDir.X * r * 2.6f, foot.Y + toeDir.Y * r * 2.6f);
        using SKPath shaft = Capsule(k.X + fd.X * Shin * 0.62f, k.Y + fd.Y * Shin * 0.62f, foot.X, foot.Y, r * 1.2f, r * 1.15f);
        using SKPath foreFoot = Capsule(foot.X, foot.Y, toe.X, toe.Y, r * 1.12f, r * 0.75f);
        using SKPath b = Union(shaft, foreFoot);
        c.Shaded(b, boot, 2f, 0.2f, 1f);
        using SKPath top = Capsule(k.X + fd.X * Shin * 0.6f - fd.Y * r * 1.2f, k.Y + fd.Y * Shin * 0.6f + fd.X * r * 1.2f,
            k.X + fd.X * Shin * 0.6f + fd.Y * r * 1.2f, k.Y + fd.Y * Shin * 0.6f - fd.X * r * 1.2f, r * 0.22f, r * 0.22f);
        c.Fill(top, back ? Shade(look.Trim, 0.22f) : look.Trim);
    }

    // ----- the milk bottle, lying along +x with its cap at +x, gripped at the origin -----

    static void DrawBottle(ArtCanvas c)
    {
        c.Save();
        c.Translate(0.045f, 0f);
        c.Rotate(-90f);
        c.Scale(0.42f);
        ItemArt.MilkBottle(c, 2f, 1f);
        c.Restore();
    }

    // ----- the crescent blade: white-gold, its grip at the origin, the arc opening forwards -----

    static void DrawCrescent(ArtCanvas c)
    {
        var gold = Hex("#F2C94C");
        const float r = 0.62f, cx = 0.65f;
        c.Glow(cx, 0f, r * 1.1f, Alpha(Hex("#FFE9A8"), 0.45f), 0.55f);
        using SKPath outer = Circle(cx, 0f, r);
        using SKPath inner = Circle(cx + 0.16f, 0f, r * 0.9f);
        using SKPath blade = Difference(outer, inner);
        using var sh = RadialGradient(cx - r * 0.7f, 0f, r * 1.2f, new[] { SKColors.White, Hex("#FFF4CF"), gold }, new[] { 0f, 0.5f, 1f });
        c.Fill(blade, sh);
        c.Stroke(blade, Shade(gold, 0.35f), c.Line * 0.8f);
        // the handle in the fist, and a guard where it meets the back of the arc
        using SKPath grip = RoundRect(-0.09f, -0.035f, 0.18f, 0.07f, 0.03f);
        c.Shaded(grip, Hex("#8A6A2A"), 2f, 0.25f);
        using SKPath guard = RoundRect(0.06f, -0.12f, 0.05f, 0.24f, 0.02f);
        c.Shaded(guard, gold, 2f, 0.25f);
    }
}
