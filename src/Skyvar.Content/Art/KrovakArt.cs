using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;

namespace Skyvar.Content.Art;

/// <summary>
/// The pieces of the final boss's skeleton: a colossal grey-violet titan, 6.5 × 10 with its feet on the pivot,
/// facing left, with heavy shoulders, small glowing green eyes and a chest maw ringed with green tentacle roots
/// (closed and open). Each piece is drawn in its bone's space with the bone at the sprite's pivot, at 64 px per
/// unit; the setup pose puts the pieces' outer edges exactly on the 6.5 × 10 box.
/// </summary>
public static class KrovakArt
{
    public const string Body = "KrovakRig_Body";
    public const string Head = "KrovakRig_Head";
    public const string Jaw = "KrovakRig_Jaw";
    public const string FrontArm = "KrovakRig_FrontArm";
    public const string BackArm = "KrovakRig_BackArm";
    public const string ChestClosed = "KrovakRig_ChestClosed";
    public const string ChestOpen = "KrovakRig_ChestOpen";

    public const float Width = 6.5f, Height = 10f;

    // Bone origins in skeleton space (feet at 0, centre line at x 0).
    public static readonly Vector2 HipAt = new(0f, 3.25f);
    public static readonly Vector2 HeadAt = new(-0.5f, 8.5f);
    public static readonly Vector2 JawAt = new(-0.125f, 8f);
    public static readonly Vector2 FrontShoulderAt = new(-2f, 6.875f);
    public static readonly Vector2 BackShoulderAt = new(2f, 7f);
    public static readonly Vector2 ChestAt = new(-1.375f, 5.625f);

    static readonly SKColor Hide = Hex("#7A7290");
    static readonly SKColor HideDark = Hex("#544C68");
    static readonly SKColor Plate = Hex("#645B7C");
    static readonly SKColor Bone = Hex("#D9D2C3");
    static readonly SKColor Glow = Hex("#5CFFA0");
    static readonly SKColor Root = Hex("#0A7347");
    static readonly SKColor RootPale = Hex("#3FAF78");
    static readonly SKColor Maw = Hex("#1B0E22");

    static readonly Lazy<SheetOutput> sheet = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A piece by name (one of the constants above), or null.</summary>
    public static Sprite Get(string name)
        => name != null && sheet.Value.Sprites.TryGetValue(name, out var s) ? s : null;

    public static IReadOnlyCollection<string> Names => sheet.Value.Sprites.Keys;

    static SheetOutput Build()
    {
        var o = new SheetOutput();
        SheetPacker.Atlas(o, "KrovakRig", new[]
        {
            // extents in each bone's space; together they span x -3.25..3.25, y 0..10 in the setup pose
            Piece(Body, -2.5f, 2.5f, -3.25f, 5.25f, DrawBody),
            Piece(Head, -1.375f, 1.5f, -1.125f, 1.5f, DrawHead),
            Piece(Jaw, -1.75f, 0.375f, -0.875f, 0.375f, DrawJaw),
            Piece(FrontArm, -1.25f, 1.125f, -4.875f, 1f, c => DrawArm(c, front: true)),
            Piece(BackArm, -1.125f, 1.25f, -4.875f, 1f, c => DrawArm(c, front: false)),
            Piece(ChestClosed, -1f, 1f, -1f, 1f, c => DrawChest(c, open: false)),
            Piece(ChestOpen, -1f, 1f, -1f, 1f, c => DrawChest(c, open: true)),
        });
        return o;
    }

    static AtlasEntry Piece(string name, float x0, float x1, float y0, float y1, Action<ArtCanvas> draw)
    {
        float w = x1 - x0, h = y1 - y0;
        return AtlasEntry.World(name, w, h, new Vector2(-x0 / w, -y0 / h), draw);
    }

    // ----- body: legs, loins, the hunched barrel torso and the spine ridge (hip at the origin) -----

    static void DrawBody(ArtCanvas c)
    {
        // back leg first, in shade
        using (SKPath leg = Capsule(0.85f, -0.1f, 1.1f, -2.55f, 0.84f, 0.64f)) c.Shaded(leg, Shade(Hide, 0.25f), 10f, 0.3f);
        using (SKPath foot = Blob(0.25f, -2.75f, 1.95f, -2.8f, 2.2f, -3.25f, 0.05f, -3.25f)) c.Shaded(foot, Shade(HideDark, 0.2f), 6f, 0.3f);
        // front leg, with an armoured shin
        using (SKPath leg = Capsule(-0.85f, -0.1f, -1.2f, -2.55f, 0.92f, 0.68f)) c.Shaded(leg, Hide, 12f, 0.3f, 2f);
        using (SKPath shin = Blob(-1.85f, -1.45f, -0.65f, -1.35f, -0.75f, -2.45f, -1.7f, -2.5f)) c.Shaded(shin, Plate, 6f, 0.3f, 1f);
        using (SKPath foot = Blob(-0.55f, -2.7f, -2.45f, -2.8f, -2.5f, -3.25f, -0.3f, -3.25f)) c.Shaded(foot, HideDark, 6f, 0.3f, 1.5f);
        for (int i = 0; i < 3; i++)
        {
            float x = -2.35f + i * 0.42f;
            using SKPath claw = Poly(x, -3.05f, x - 0.22f, -3.25f, x + 0.18f, -3.25f);
            c.FillOutline(claw, Bone, 0.6f);
        }

        // the torso: a hunched barrel leaning toward the hero, its hump high on the back
        using SKPath torso = Blob(
            0f, -0.45f,
            -2.2f, 0.35f,
            -2.5f, 2.2f,
            -2.3f, 4.0f,
            -1.4f, 4.95f,
            0.5f, 5.25f,
            1.95f, 4.65f,
            2.5f, 2.75f,
            2.1f, 0.55f);
        c.Shaded(torso, Hide, 16f, 0.3f, 3f);
        c.Save();
        c.Clip(torso);
        // two plated bands across the belly, following the barrel's curve
        for (int i = 0; i < 2; i++)
        {
            float y = 0.35f + i * 0.75f;
            using SKPath band = Blob(-2.6f, y + 0.1f, -0.6f, y - 0.25f, 1.4f, y - 0.05f, 1.5f, y + 0.4f, -0.5f, y + 0.25f, -2.6f, y + 0.55f);
            c.Fill(band, Light(Plate, 0.05f));
            c.Stroke(band, Shade(Plate, 0.4f), c.Line * 0.6f);
        }
        // the chest mass above, with a dark seam down the middle
        using (SKPath pec = Blob(-2.4f, 3.0f, -1.0f, 2.75f, 0.6f, 3.2f, 0.5f, 4.5f, -1.3f, 4.8f, -2.5f, 4.2f))
        {
            c.Fill(pec, Light(Hide, 0.1f));
            c.Stroke(pec, Shade(Hide, 0.35f), c.Line * 0.6f);
        }
        c.Line(0.9f, 0.9f, 1.9f, 2.9f, Shade(Hide, 0.4f), c.Line * 0.8f);
        c.Line(1.4f, 0.6f, 2.2f, 1.9f, Shade(Hide, 0.4f), c.Line * 0.6f);
        // glowing cracks running from the maw
        using (SKPath crack = Polyline(-0.6f, 2.4f, 0.0f, 2.7f, 0.35f, 2.5f, 0.8f, 2.9f)) c.Stroke(crack, Alpha(Glow, 0.75f), c.Line * 0.9f);
        using (SKPath crack = Polyline(-1.3f, 1.3f, -1.05f, 0.9f, -1.25f, 0.45f)) c.Stroke(crack, Alpha(Glow, 0.6f), c.Line * 0.8f);
        c.Restore();
        // spine ridge along the back
        for (int i = 0; i < 5; i++)
        {
            float t = i / 4f;
            float x = 2.3f - t * 1.3f, y = 1.4f + t * 3.4f;
            using SKPath spike = Poly(x - 0.05f, y - 0.28f, x + 0.34f, y + 0.06f, x - 0.12f, y + 0.22f);
            c.FillOutline(spike, Bone, 0.7f);
        }
        // loin plate
        using (SKPath loin = Blob(-1.7f, -0.15f, 1.6f, -0.2f, 1.2f, 0.45f, -1.3f, 0.5f)) c.Shaded(loin, Plate, 6f, 0.3f);
        // the thick neck rising into the head
        using (SKPath neck = Capsule(-0.05f, 4.55f, -0.5f, 5.2f, 0.85f, 0.7f)) c.Shaded(neck, Shade(Hide, 0.1f), 8f, 0.3f);
    }

    // ----- head: a small heavy-browed skull with a bony crest and two small green eyes (neck at the origin) -----

    static void DrawHead(ArtCanvas c)
    {
        using SKPath skull = Blob(
            -1.3f, -0.25f,
            -1.2f, 0.65f,
            -0.5f, 1.2f,
            0.6f, 1.2f,
            1.3f, 0.55f,
            1.1f, -0.5f,
            0.2f, -1.0f,
            -0.9f, -0.9f);
        c.Shaded(skull, Hide, 10f, 0.3f, 2f);
        // crest horns sweeping back
        using (SKPath horn = Blob(0.1f, 0.85f, 0.9f, 1.2f, 1.48f, 1.46f, 1.0f, 0.95f, 0.55f, 0.7f)) c.Shaded(horn, Bone, 6f, 0.25f);
        using (SKPath horn = Blob(-0.6f, 0.95f, -0.25f, 1.36f, 0.3f, 1.46f, 0.05f, 1.05f)) c.Shaded(horn, Shade(Bone, 0.1f), 5f, 0.25f);
        // brow ridge over the face
        using (SKPath brow = Blob(-1.38f, 0.25f, -0.4f, 0.72f, 0.35f, 0.55f, -0.3f, 0.22f, -1.2f, 0.0f)) c.Shaded(brow, HideDark, 6f, 0.3f, 1f);
        // eyes: small, deep-set, glowing
        foreach (var (x, y, r) in new[] { (-0.95f, 0.07f, 0.11f), (-0.35f, 0.15f, 0.09f) })
        {
            c.Glow(x, y, r * 3.4f, Alpha(Glow, 0.75f), 0.15f);
            using SKPath eye = Ellipse(x, y, r * 1.25f, r * 0.8f);
            c.Fill(eye, Light(Glow, 0.5f));
        }
        // upper teeth along the mouth line
        for (int i = 0; i < 5; i++)
        {
            float x = -1.25f + i * 0.28f;
            using SKPath tooth = Poly(x, -0.6f, x + 0.2f, -0.6f, x + 0.1f, -0.92f);
            c.FillOutline(tooth, Bone, 0.5f);
        }
        using (SKPath cheek = Polyline(-0.1f, -0.35f, 0.5f, -0.1f, 0.95f, 0.2f)) c.Stroke(cheek, Shade(Hide, 0.45f), c.Line * 0.7f);
    }

    // ----- lower jaw, hinged behind the cheek (hinge at the origin) -----

    static void DrawJaw(ArtCanvas c)
    {
        using SKPath jaw = Blob(0.35f, 0.25f, -0.5f, 0.05f, -1.45f, 0.0f, -1.4f, -0.55f, -0.8f, -0.8f, 0.15f, -0.5f);
        c.Shaded(jaw, Shade(Hide, 0.08f), 8f, 0.3f, 1.5f);
        for (int i = 0; i < 4; i++)
        {
            float x = -1.3f + i * 0.28f;
            using SKPath tooth = Poly(x, -0.05f, x + 0.2f, -0.05f, x + 0.1f, 0.28f);
            c.FillOutline(tooth, Bone, 0.5f);
        }
        c.Line(-1.05f, -0.45f, -0.3f, -0.42f, Shade(Hide, 0.45f), c.Line * 0.6f);
    }

    // ----- arms: a great shoulder plate, a thick arm and a heavy fist (shoulder at the origin) -----

    static void DrawArm(ArtCanvas c, bool front)
    {
        // the back arm hangs on the far side, its fist toward +x, and sits in shade
        float s = front ? 1f : -1f;
        var skin = front ? Hide : Shade(Hide, 0.28f);
        var plate = front ? Plate : Shade(Plate, 0.28f);
        float rim = front ? 2f : 0f;
        using (SKPath upper = Capsule(-0.2f * s, -0.4f, -0.5f * s, -2.4f, 0.62f, 0.54f)) c.Shaded(upper, skin, 10f, 0.3f, rim);
        using (SKPath fore = Capsule(-0.5f * s, -2.4f, -0.55f * s, -3.7f, 0.56f, 0.7f)) c.Shaded(fore, skin, 10f, 0.3f, rim);
        using (SKPath bracer = Blob(-1.15f * s, -2.85f, 0.1f * s, -2.75f, 0.15f * s, -3.4f, -1.2f * s, -3.5f)) c.Shaded(bracer, plate, 6f, 0.3f);
        using (SKPath fist = Blob(-1.22f * s, -3.95f, -0.6f * s, -3.5f, 0.1f * s, -3.9f, 0.05f * s, -4.7f, -0.55f * s, -4.87f, -1.2f * s, -4.55f))
            c.Shaded(fist, front ? HideDark : Shade(HideDark, 0.25f), 8f, 0.3f, front ? 1.5f : 0f);
        for (int i = 0; i < 3; i++)
        {
            float y = -3.95f - i * 0.26f;
            c.Line(-1.08f * s, y, -0.7f * s, y + 0.05f, Shade(HideDark, 0.5f), c.Line * 0.6f);
        }
        // the shoulder plate over the top of the arm, with a row of bony studs
        using (SKPath pad = Blob(-0.95f * s, -0.15f, -0.8f * s, 0.6f, 0f, 0.85f, 0.85f * s, 0.55f, 0.9f * s, -0.2f, 0f, -0.7f))
            c.Shaded(pad, plate, 12f, 0.3f, front ? 2.5f : 0f);
        for (int i = 0; i < 3; i++)
        {
            float x = (-0.5f + i * 0.45f) * s, y = 0.58f - MathF.Abs(i - 1) * 0.12f;
            using SKPath stud = Poly(x - 0.13f, y - 0.05f, x + 0.13f, y - 0.05f, x, y + 0.36f);
            c.FillOutline(stud, front ? Bone : Shade(Bone, 0.25f), 0.6f);
        }
    }

    // ----- chest maw: a lipped slit ringed by tentacle roots; open, a glowing pit with the roots reaching out -----

    static void DrawChest(ArtCanvas c, bool open)
    {
        int roots = 9;
        for (int i = 0; i < roots; i++)
        {
            float a = (i / (float)roots) * MathF.PI * 2f + 0.3f;
            float r0 = open ? 0.55f : 0.45f, r1 = open ? 0.9f : 0.78f;
            float x0 = MathF.Cos(a) * r0, y0 = MathF.Sin(a) * r0 * 1.05f;
            float x1 = MathF.Cos(a + 0.25f) * r1, y1 = MathF.Sin(a + 0.25f) * r1;
            using SKPath root = Capsule(x0, y0, x1, y1, 0.13f, open ? 0.05f : 0.07f);
            c.Shaded(root, i % 2 == 0 ? Root : RootPale, 4f, 0.3f);
        }
        if (!open)
        {
            using SKPath lips = Ellipse(0f, 0f, 0.5f, 0.66f);
            c.Shaded(lips, HideDark, 6f, 0.3f, 1f);
            using SKPath slit = Blob(0f, 0.5f, 0.1f, 0f, 0f, -0.5f, -0.1f, 0f);
            c.Fill(slit, Maw);
            c.Stroke(slit, Alpha(Glow, 0.7f), c.Line * 0.7f);
            return;
        }
        using (SKPath rim = Ellipse(0f, 0f, 0.66f, 0.78f)) c.Shaded(rim, HideDark, 6f, 0.3f, 1f);
        using (SKPath pit = Ellipse(0f, 0f, 0.5f, 0.62f))
        {
            c.Fill(pit, Maw);
            c.Save();
            c.Clip(pit);
            c.Glow(0f, -0.05f, 0.55f, Alpha(Glow, 0.95f), 0.2f);
            c.Restore();
            c.Outline(pit, 0.8f);
        }
        for (int i = 0; i < 6; i++)
        {
            float a = i / 6f * MathF.PI * 2f;
            float x = MathF.Cos(a) * 0.42f, y = MathF.Sin(a) * 0.54f;
            using SKPath fang = Poly(x * 1.18f - y * 0.12f, y * 1.18f + x * 0.12f, x * 1.18f + y * 0.12f, y * 1.18f - x * 0.12f, x * 0.7f, y * 0.7f);
            c.FillOutline(fang, Bone, 0.5f);
        }
    }
}
