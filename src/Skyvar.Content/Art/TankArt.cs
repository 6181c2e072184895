using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;
using static Skyvar.Content.Art.ArtFx;

namespace Skyvar.Content.Art;

/// <summary>
/// The army tank (3.2 × 1.8, bottom-centre, facing left) with its tracks as a part of the same cell, and the
/// gunner who rides in its hatch (0.9 × 1.0, bottom-centre). The barrel's mouth is just inside the muzzle
/// point (−1.6, 1.3); the hatch is under the seat (0.2, 1.6).
/// </summary>
internal static class TankArt
{
    static readonly SKColor Olive = Hex("#6F7B46"), OliveDark = Hex("#56603A"), OliveDeep = Hex("#434B2D");
    static readonly SKColor Rubber = Hex("#33352E"), TrackInner = Hex("#24261F"), Wheel = Hex("#5E683B"), Steel = Hex("#7C8278");

    // track loop: a stadium around the road wheels
    const float TrackLeft = -1.2f, TrackRight = 1.22f, TrackY = 0.24f, TrackR = 0.22f;
    const int TrackLinks = 56;

    public static void Register(ArtRegistry r)
    {
        r.FramesWithParts("Army_Tank", 3.2f, 1.8f, Pivots.BottomCentre,
            new (string, int, FrameDraw)[]
            {
                ("Idle", 2, (c, i, n) => Tank(c, new Rig { Bob = 0.008f * i, Exhaust = 0.1f + 0.04f * i, Seed = i })),
                ("Move", 4, (c, i, n) => Tank(c, new Rig
                {
                    Bob = 0.014f * MathF.Sin(i / (float)n * MathF.PI * 2f), Pitch = 0.5f * MathF.Cos(i / (float)n * MathF.PI * 2f),
                    Exhaust = 0.13f + 0.03f * (i % 2), Seed = 10 + i,
                })),
                ("Attack", 3, (c, i, n) => Attack(c, i)),
                ("Hurt", 2, (c, i, n) => Hurt(c, i)),
                ("Death", 5, (c, i, n) => Death(c, i, n)),
            },
            ("Tracks", "Wheel", 4, (c, i, n) => Tracks(c, i / (float)n, 0f)));
    }

    struct Rig
    {
        public float Bob, Pitch, Recoil, Exhaust, Burnt, TurretLift, TurretTilt, BarrelDroop;
        public int Seed;
    }

    // ---------------------------------------------------------------- tracks

    static SKPoint TrackPoint(float s, out SKPoint normal)
    {
        float straight = TrackRight - TrackLeft, arc = MathF.PI * TrackR;
        float per = 2f * straight + 2f * arc;
        s = ((s % per) + per) % per;
        if (s < straight) { normal = new SKPoint(0, -1); return new SKPoint(TrackLeft + s, TrackY - TrackR); }
        s -= straight;
        if (s < arc)
        {
            float a = -MathF.PI * 0.5f + s / TrackR;
            normal = new SKPoint(MathF.Cos(a), MathF.Sin(a));
            return new SKPoint(TrackRight + normal.X * TrackR, TrackY + normal.Y * TrackR);
        }
        s -= arc;
        if (s < straight) { normal = new SKPoint(0, 1); return new SKPoint(TrackRight - s, TrackY + TrackR); }
        s -= straight;
        float b = MathF.PI * 0.5f + s / TrackR;
        normal = new SKPoint(MathF.Cos(b), MathF.Sin(b));
        return new SKPoint(TrackLeft + normal.X * TrackR, TrackY + normal.Y * TrackR);
    }

    static float TrackPerimeter => 2f * (TrackRight - TrackLeft) + 2f * MathF.PI * TrackR;

    /// <summary>The track loop and its wheels; phase 0..1 moves the links one link along (the top run goes left).</summary>
    static void Tracks(ArtCanvas c, float phase, float burnt)
    {
        float pitch = TrackPerimeter / TrackLinks;
        using (SKPath band = RoundRect(TrackLeft - TrackR, TrackY - TrackR, TrackRight - TrackLeft + TrackR * 2f, TrackR * 2f, TrackR))
            c.Shaded(band, Burnt(Rubber, burnt), 3f, 0.3f, 1f, 1.2f);
        // grousers: a tooth on the outside of every link (one path, so the loop is two draws, not a hundred)
        float shift = phase * pitch;
        using (SKPath teeth = new SKPath())
        {
            float hw = pitch * 0.28f, o = c.Line * 0.5f, d = 0.035f;
            for (int k = 0; k < TrackLinks; k++)
            {
                SKPoint q = TrackPoint(k * pitch + shift, out SKPoint nrm);
                float tx = -nrm.Y, ty = nrm.X;
                teeth.MoveTo(q.X - tx * hw + nrm.X * o, q.Y - ty * hw + nrm.Y * o);
                teeth.LineTo(q.X + tx * hw + nrm.X * o, q.Y + ty * hw + nrm.Y * o);
                teeth.LineTo(q.X + tx * hw * 0.7f + nrm.X * d, q.Y + ty * hw * 0.7f + nrm.Y * d);
                teeth.LineTo(q.X - tx * hw * 0.7f + nrm.X * d, q.Y - ty * hw * 0.7f + nrm.Y * d);
                teeth.Close();
            }
            c.FillOutline(teeth, Burnt(Shade(Rubber, 0.1f), burnt), 0.5f);
        }
        float inset = 0.065f;
        using (SKPath inner = RoundRect(TrackLeft - TrackR + inset, TrackY - TrackR + inset, TrackRight - TrackLeft + (TrackR - inset) * 2f,
                   (TrackR - inset) * 2f, TrackR - inset))
            c.Fill(inner, Burnt(TrackInner, burnt));
        // link joints across the band
        using (SKPath joints = new SKPath())
        {
            for (int k = 0; k < TrackLinks; k++)
            {
                SKPoint q = TrackPoint(k * pitch + shift + pitch * 0.5f, out SKPoint nrm);
                joints.MoveTo(q.X, q.Y);
                joints.LineTo(q.X - nrm.X * inset * 0.8f, q.Y - nrm.Y * inset * 0.8f);
            }
            c.Stroke(joints, Alpha(Ink, 0.55f), c.Line * 0.5f);
        }
        // 8 bolts on every wheel, turned so that the rim keeps pace with the links
        float turn = phase * 360f / 8f;
        Wheel8(c, TrackLeft, TrackY + 0.02f, 0.155f, turn * 0.97f, burnt, true);
        Wheel8(c, TrackRight, TrackY + 0.02f, 0.145f, turn, burnt, false);
        for (int k = 0; k < 6; k++) Wheel8(c, -0.95f + k * 0.38f, TrackY - 0.04f, 0.15f, turn, burnt, false);
    }

    static void Wheel8(ArtCanvas c, float x, float y, float r, float deg, float burnt, bool sprocket)
    {
        if (sprocket)
        {
            using SKPath teeth = Star(x, y, r * 1.08f, r * 0.86f, 8, deg);
            c.FillOutline(teeth, Burnt(OliveDeep, burnt), 0.7f);
        }
        using (SKPath tyre = Circle(x, y, r)) c.Shaded(tyre, Burnt(Hex("#3B3D35"), burnt), 2f, 0.25f, 0f, 1f);
        using (SKPath disc = Circle(x, y, r * 0.78f)) c.Shaded(disc, Burnt(Wheel, burnt), 3f, 0.3f, 1f, 0.7f);
        using (SKPath dish = Ring(x, y, r * 0.62f, r * 0.5f)) c.Fill(dish, Burnt(Shade(Wheel, 0.2f), burnt));
        using (SKPath bolts = new SKPath())
        {
            for (int k = 0; k < 8; k++)
            {
                float a = (deg + k * 45f) * MathF.PI / 180f;
                bolts.AddCircle(x + MathF.Cos(a) * r * 0.4f, y + MathF.Sin(a) * r * 0.4f, r * 0.075f);
            }
            c.Fill(bolts, Burnt(OliveDeep, burnt));
        }
        using (SKPath hub = Circle(x, y, r * 0.22f)) c.Shaded(hub, Burnt(Steel, burnt), 1.5f, 0.3f, 0f, 0.7f);
    }

    // ---------------------------------------------------------------- hull and turret

    static void Tank(ArtCanvas c, Rig g)
    {
        // exhaust puffs drift back from the pipe at the rear
        if (g.Exhaust > 0f)
        {
            Smoke(c, 1.44f, 0.88f + g.Bob, g.Exhaust, 40 + g.Seed, 0.55f, 0.3f, 3);
            Smoke(c, 1.46f, 1.1f + g.Bob, g.Exhaust * 0.7f, 60 + g.Seed, 0.3f, 0.2f, 3);
        }
        c.Save();
        c.Translate(0f, g.Bob);
        // the hull rocks about its rear bottom corner (a recoil kick lifts the nose)
        if (g.Pitch != 0f) c.Rotate(g.Pitch, 1.4f, 0.4f);
        Hull(c, g);
        Turret(c, g);
        c.Restore();
    }

    static void Hull(ArtCanvas c, Rig g)
    {
        float b = g.Burnt;
        // upper hull: sloped glacis at the front, engine deck at the back
        using (SKPath hull = RoundPoly(0.04f, -1.52f, 0.66f, -1.16f, 0.93f, 1.3f, 0.93f, 1.48f, 0.82f, 1.48f, 0.58f, -1.46f, 0.58f))
        {
            c.Shaded(hull, Burnt(Olive, b), 6f, 0.28f, 1.5f, 1.2f);
            c.Save();
            c.Clip(hull);
            Camo(c, -1.0f, 0.7f, b, 3);
            using (SKPath glacis = Polyline(-1.47f, 0.67f, -1.13f, 0.88f)) c.Stroke(glacis, Burnt(Light(Olive, 0.3f), b), c.Line * 0.9f);
            c.Restore();
        }
        // engine grille and exhaust
        for (int k = 0; k < 4; k++) c.Line(0.92f + k * 0.1f, 0.93f, 0.98f + k * 0.1f, 0.86f, Burnt(OliveDeep, b), c.Line * 0.8f);
        using (SKPath pipe = RoundRect(1.4f, 0.72f, 0.12f, 0.08f, 0.03f)) c.Shaded(pipe, Burnt(Hex("#4A4A44"), b), 1.5f, 0.25f, 0f, 0.8f);
        // headlight guard on the glacis
        using (SKPath lamp = RoundRect(-1.38f, 0.74f, 0.1f, 0.08f, 0.03f)) c.FillOutline(lamp, b > 0.3f ? Hex("#3A3632") : Hex("#F2E6B8"), 0.7f);
        // side skirt over the top run of the track, with bolts along its foot
        using (SKPath skirt = RoundPoly(0.04f, -1.47f, 0.62f, 1.47f, 0.62f, 1.47f, 0.41f, 1.32f, 0.36f, -1.26f, 0.36f, -1.47f, 0.47f))
        {
            c.Shaded(skirt, Burnt(OliveDark, b), 4f, 0.3f, 1f, 1.2f);
            c.Save();
            c.Clip(skirt);
            Camo(c, 0.3f, 0.5f, b, 7);
            c.Restore();
        }
        using (SKPath bolts = new SKPath())
        {
            for (int k = 0; k < 11; k++) bolts.AddCircle(-1.15f + k * 0.25f, 0.415f, 0.018f);
            c.Fill(bolts, Burnt(OliveDeep, b));
        }
        for (int k = 0; k < 3; k++) c.Line(-0.62f + k * 0.8f, 0.6f, -0.62f + k * 0.8f, 0.38f, Burnt(OliveDeep, b), c.Line * 0.6f);
    }

    static void Turret(ArtCanvas c, Rig g)
    {
        float b = g.Burnt;
        c.Save();
        c.Translate(0f, g.TurretLift);
        if (g.TurretTilt != 0f) c.Rotate(g.TurretTilt, 0.15f, 0.95f);
        // open hatch lid, hinged at the back of the cupola (it stands behind the gunner)
        using (SKPath lid = RoundPoly(0.02f, 0.43f, 1.58f, 0.5f, 1.57f, 0.66f, 1.74f, 0.6f, 1.76f))
            c.Shaded(lid, Burnt(OliveDark, b), 2f, 0.3f, 0f, 0.9f);
        c.Line(0.8f, 1.55f, 0.96f, 1.75f, Ink, c.Line * 1.3f);
        c.Line(0.8f, 1.55f, 0.96f, 1.75f, Burnt(Steel, b), c.Line * 0.5f);
        // barrel and mantlet, pushed back by the recoil and drooping on the wreck
        c.Save();
        if (g.BarrelDroop != 0f) c.Rotate(g.BarrelDroop, -0.55f, 1.3f);
        c.Translate(g.Recoil, 0f);
        using (SKPath barrel = RoundRect(-1.4f, 1.255f, 0.85f, 0.09f, 0.03f)) c.Shaded(barrel, Burnt(OliveDark, b), 2f, 0.3f, 1f, 1.1f);
        using (SKPath sleeve = RoundRect(-1.12f, 1.238f, 0.15f, 0.124f, 0.03f)) c.Shaded(sleeve, Burnt(OliveDark, b), 2f, 0.3f, 0f, 1f);
        using (SKPath brake = RoundRect(-1.47f, 1.232f, 0.11f, 0.136f, 0.02f)) c.Shaded(brake, Burnt(OliveDeep, b), 2f, 0.3f, 0f, 1f);
        c.Line(-1.42f, 1.24f, -1.42f, 1.36f, Burnt(Rubber, b), c.Line * 0.7f);
        c.Restore();
        using (SKPath mantlet = RoundRect(-0.8f, 1.15f, 0.3f, 0.3f, 0.06f)) c.Shaded(mantlet, Burnt(OliveDark, b), 3f, 0.3f, 1f, 1.1f);
        // turret body: sloped front, flat roof carrying the cupola
        using (SKPath turret = RoundPoly(0.07f, -0.64f, 0.95f, -0.52f, 1.42f, -0.32f, 1.56f, 0.76f, 1.56f, 0.92f, 1.36f, 0.9f, 0.95f))
        {
            c.Shaded(turret, Burnt(Olive, b), 6f, 0.28f, 1.5f, 1.2f);
            c.Save();
            c.Clip(turret);
            Camo(c, -0.1f, 1.25f, b, 11);
            using (SKPath band = Rect(-0.7f, 0.93f, 1.7f, 0.06f)) c.Fill(band, Burnt(Shade(Olive, 0.3f), b));
            c.Restore();
        }
        // stowage bin on the turret's back and a sight block on its roof
        using (SKPath bin = RoundRect(0.66f, 1.06f, 0.32f, 0.22f, 0.03f)) c.Shaded(bin, Burnt(OliveDark, b), 2f, 0.3f, 0f, 0.9f);
        c.Line(0.7f, 1.17f, 0.94f, 1.17f, Burnt(OliveDeep, b), c.Line * 0.6f);
        using (SKPath sight = RoundRect(-0.3f, 1.53f, 0.17f, 0.08f, 0.02f)) c.Shaded(sight, Burnt(OliveDark, b), 1.5f, 0.3f, 0f, 0.8f);
        using (SKPath glass = Rect(-0.29f, 1.56f, 0.04f, 0.03f)) c.Fill(glass, b > 0.3f ? Soot() : Hex("#9ED6EA"));
        // the cupola ring the gunner stands in
        using (SKPath ring = RoundRect(-0.07f, 1.53f, 0.54f, 0.08f, 0.03f)) c.Shaded(ring, Burnt(OliveDark, b), 2f, 0.3f, 0f, 1f);
        c.Restore();
    }

    static SKColor Soot() => Hex("#2A2624");

    /// <summary>Two soft darker blotches of camouflage inside the current clip.</summary>
    static void Camo(ArtCanvas c, float x, float y, float burnt, int seed)
    {
        SKColor col = Burnt(Shade(Olive, 0.18f), burnt);
        for (int k = 0; k < 3; k++)
        {
            float px = x + (Hash(seed, k) - 0.3f) * 1.3f, py = y + (Hash(seed, k + 4) - 0.5f) * 0.25f;
            using SKPath blot = Blob(px - 0.22f, py, px - 0.08f, py + 0.1f, px + 0.2f, py + 0.06f, px + 0.24f, py - 0.05f, px, py - 0.1f);
            c.Fill(blot, col);
        }
    }

    // ---------------------------------------------------------------- clips

    static void Attack(ArtCanvas c, int i)
    {
        float[] recoil = { 0.1f, 0.05f, 0.015f };
        float[] pitch = { -1.4f, -0.6f, -0.1f };
        Tank(c, new Rig { Recoil = recoil[i], Pitch = pitch[i], Exhaust = 0.12f, Seed = 20 + i });
        float mx = -1.47f + recoil[i], my = 1.3f;
        if (i == 0) MuzzleFlash(c, mx, my, -1f, 0f, 0.3f, 3, 2.3f);
        else
        {
            // the shot's smoke rolls out of the muzzle and thins
            float k = i / 2f;
            Smoke(c, mx + 0.02f, my + 0.08f * k, 0.16f + 0.04f * i, 70 + i, 0.8f - 0.3f * k, 0f, 5);
            if (i == 1) Sparks(c, mx - 0.05f, my, 0.1f, 3, 71, 0.04f);
        }
    }

    /// <summary>A hit that does not kill: the hull rocks back under a white flash and sparks fly off the turret.</summary>
    static void Hurt(ArtCanvas c, int i)
    {
        BeginLayer(c);
        Tank(c, new Rig { Pitch = i == 0 ? 1.2f : 0.5f, Exhaust = i == 0 ? 0f : 0.1f, Seed = 140 + i });
        if (i == 0) FlashOver(c, 0.5f);
        c.Restore();
        Sparks(c, -0.3f, 1.35f, 0.35f, i == 0 ? 4 : 2, 141 + i);
        if (i == 1) Smoke(c, -0.2f, 1.5f, 0.08f, 143, 0.5f, 0.4f, 3);
    }

    static void Death(ArtCanvas c, int i, int n)
    {
        Tracks(c, 0f, i == 0 ? 0.2f : 0.75f);
        if (i == 0)
        {
            // the hit: the hull flashes hot and a fireball bursts on the turret ring
            BeginLayer(c);
            Tank(c, new Rig { Pitch = -1f, Seed = 30 });
            FlashOver(c, 0.45f, Hex("#FFD08A"));
            c.Restore();
            Burst(c, 0.05f, 1.1f, 0.55f, 31);
            Sparks(c, 0.05f, 1.2f, 0.7f, 5, 32);
            return;
        }
        float t = (i - 1) / (float)(n - 2);
        var g = new Rig
        {
            Burnt = 0.8f,
            TurretLift = i == 1 ? 0.05f : 0.0f,
            TurretTilt = i == 1 ? 3f : -4f,
            BarrelDroop = i == 1 ? 4f : 9f,
            Seed = 33 + i,
        };
        Tank(c, g);
        // black smoke rolls up off the burning turret, thickening as it burns
        Smoke(c, 0.22f, 1.58f, 0.1f + 0.03f * t, 80 + i, 0.8f, 0.45f, 4);
        Smoke(c, 0.5f, 1.6f, 0.07f + 0.03f * t, 90 + i, 0.6f, 0.35f, 3);
        Smoke(c, -0.2f, 1.62f, 0.06f + 0.02f * t, 95 + i, 0.5f, 0.3f, 3);
        Flame(c, 0.2f, 0.95f + g.TurretLift, 0.42f + 0.08f * Hash(i, 1), 100 + i);
        Flame(c, 0.95f, 0.9f, 0.3f + 0.08f * Hash(i, 2), 110 + i);
        Flame(c, -0.6f, 0.9f, 0.22f + 0.06f * Hash(i, 3), 120 + i);
        if (i == 1)
        {
            Burst(c, 0.4f, 1.0f, 0.32f, 34);
            Debris(c, -0.8f, 1.55f, 0.06f, 30f, Soot());
            Debris(c, 1.1f, 1.5f, 0.05f, -20f, Soot());
        }
        else Sparks(c, 0.3f, 1.2f, 0.4f, 2, 130 + i, 0.04f);
    }
}
