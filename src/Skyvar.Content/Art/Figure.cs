using SkiaSharp;

namespace Skyvar.Content.Art;

/// <summary>
/// Where the figure rig puts the joints for a look and pose (facing right, before any mirroring), so that
/// costume details the rig does not know (a tie, a backpack, an arm cannon, a chest reactor) can be drawn
/// on top. Keep the proportions in step with <see cref="Humanoid"/>. Poses with <see cref="Pose.Centre"/>
/// are not supported.
/// </summary>
internal readonly struct Figure
{
    public readonly SKPoint Hip, Neck, Head, Shoulder, FrontElbow, FrontHand, BackElbow, BackHand, Eye;
    public readonly float HeadR, LimbR, TorsoW, Lean, TorsoLen;
    /// <summary>How far the head's drawing frame is turned (degrees, counter-clockwise).</summary>
    public readonly float HeadTurn;

    Figure(Look look, Pose p)
    {
        float H = look.Height;
        HeadR = H * 0.115f;
        LimbR = H * 0.036f * look.Build;
        TorsoW = H * 0.2f * look.Build;
        Lean = p.Lean;
        float legLen = H * 0.47f;
        TorsoLen = H * 0.28f;
        Hip = new SKPoint(p.X, p.Y + legLen * 0.985f + LimbR - p.Crouch);
        SKPoint up = Dir(180f - p.Lean);
        Neck = Add(Hip, up, TorsoLen);
        Shoulder = Add(Hip, up, TorsoLen * 0.9f);
        Head = Add(Neck, Dir(180f - p.Lean - p.HeadTilt), HeadR * 1.05f);
        float ua = H * 0.155f, fa = H * 0.145f;
        BackElbow = Add(Shoulder, Dir(p.BackShoulder - p.Lean), ua);
        BackHand = Add(BackElbow, Dir(p.BackShoulder - p.Lean + p.BackElbow), fa);
        FrontElbow = Add(Shoulder, Dir(p.FrontShoulder - p.Lean), ua);
        FrontHand = Add(FrontElbow, Dir(p.FrontShoulder - p.Lean + p.FrontElbow), fa);
        // the eye sits on the head's own turned frame
        HeadTurn = -(p.Lean + p.HeadTilt);
        float a = HeadTurn * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
        float ex = HeadR * 0.55f, ey = HeadR * 0.1f;
        Eye = new SKPoint(Head.X + ex * cs - ey * sn, Head.Y + ex * sn + ey * cs);
        if (p.Rot != 0f)
        {
            var pivot = new SKPoint(p.X, p.Y + p.RotY);
            float r = p.Rot * MathF.PI / 180f;
            Hip = Turn(Hip, pivot, r); Neck = Turn(Neck, pivot, r); Head = Turn(Head, pivot, r);
            Shoulder = Turn(Shoulder, pivot, r); Eye = Turn(Eye, pivot, r);
            FrontElbow = Turn(FrontElbow, pivot, r); FrontHand = Turn(FrontHand, pivot, r);
            BackElbow = Turn(BackElbow, pivot, r); BackHand = Turn(BackHand, pivot, r);
            Lean -= p.Rot;
            HeadTurn += p.Rot;
        }
    }

    public static Figure Of(Look look, Pose p) => new(look, p);

    /// <summary>A point on the torso: along its axis (0 hip, 1 neck) and across it (+1 chest front, −1 back).</summary>
    public SKPoint OnTorso(float along, float across)
    {
        SKPoint up = Dir(180f - Lean), fwd = Dir(90f - Lean);
        return new SKPoint(Hip.X + up.X * TorsoLen * along + fwd.X * TorsoW * 0.5f * across,
            Hip.Y + up.Y * TorsoLen * along + fwd.Y * TorsoW * 0.5f * across);
    }

    static SKPoint Dir(float degFromDown)
    {
        float a = degFromDown * MathF.PI / 180f;
        return new SKPoint(MathF.Sin(a), -MathF.Cos(a));
    }

    static SKPoint Add(SKPoint a, SKPoint d, float len) => new(a.X + d.X * len, a.Y + d.Y * len);

    static SKPoint Turn(SKPoint q, SKPoint o, float rad)
    {
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad), dx = q.X - o.X, dy = q.Y - o.Y;
        return new SKPoint(o.X + dx * cs - dy * sn, o.Y + dx * sn + dy * cs);
    }

    /// <summary>Draws inside a mirrored canvas so a right-facing drawing faces left.</summary>
    public static void FacingLeft(ArtCanvas c, Action draw)
    {
        c.Save();
        c.Scale(-1f, 1f);
        draw();
        c.Restore();
    }
}
