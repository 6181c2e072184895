namespace Skyvar.Content.Art;

/// <summary>
/// Clip poses shared by many figures (facing right, feet at the origin). Deaths stay compact: the frames are
/// narrow, and the game throws the body up and lets it fall anyway.
/// </summary>
internal static class Poses
{
    public static float Wave(int i, int n, float phase = 0f) => MathF.Sin((i / (float)n + phase) * MathF.PI * 2f);

    /// <summary>
    /// A ground figure's death: struck back, knees buckle, sitting down hard, slumped. With four frames the
    /// sitting frame is left out.
    /// </summary>
    public static Pose GroundDeath(int i, int n)
    {
        int step = n >= 5 ? i : i < 2 ? i : i + 1;
        Pose p = Pose.Stand;
        p.Face = step < 2 ? 1 : 2;
        switch (step)
        {
            case 0:
                p.X = -0.02f; p.Lean = -10f; p.Crouch = 0.03f; p.BackFootX = -0.1f; p.FrontFootX = 0.1f;
                p.BackShoulder = 45f; p.BackElbow = 40f; p.FrontShoulder = 30f; p.FrontElbow = 45f;
                p.HeadTilt = -10f;
                break;
            case 1:
                p.X = -0.03f; p.Lean = -12f; p.Crouch = 0.2f; p.BackFootX = -0.12f; p.FrontFootX = 0.1f;
                p.BackShoulder = 35f; p.BackElbow = 45f; p.FrontShoulder = 25f; p.FrontElbow = 50f;
                p.HeadTilt = -8f;
                break;
            case 2:
                // sitting down hard, knees up
                p.X = -0.06f; p.Lean = -10f; p.Crouch = 0.5f; p.BackFootX = 0.08f; p.FrontFootX = 0.2f;
                p.BackShoulder = -10f; p.BackElbow = 20f; p.FrontShoulder = 10f; p.FrontElbow = 30f;
                p.HeadTilt = 10f;
                break;
            case 3:
                p.X = -0.06f; p.Lean = -18f; p.Crouch = 0.56f; p.BackFootX = 0.1f; p.FrontFootX = 0.24f; p.FrontFootY = 0.02f;
                p.BackShoulder = -15f; p.BackElbow = 10f; p.FrontShoulder = 5f; p.FrontElbow = 20f;
                p.HeadTilt = 22f;
                break;
            default:
                // slumped, the head fallen onto the chest
                p.X = -0.07f; p.Lean = -24f; p.Crouch = 0.6f; p.BackFootX = 0.12f; p.FrontFootX = 0.26f;
                p.BackShoulder = -10f; p.BackElbow = 5f; p.FrontShoulder = 0f; p.FrontElbow = 10f;
                p.HeadTilt = 34f;
                break;
        }
        return p;
    }

    /// <summary>A flyer's death: knocked back, then tumbling limp with the knees drawn up, centred in the frame.</summary>
    public static Pose AirDeath(int i, int n, float feetY)
    {
        float t = n > 1 ? i / (float)(n - 1) : 0f;
        return new Pose
        {
            Y = feetY + 0.12f + 0.1f * t, Airborne = true, Centre = true,
            Lean = -12f - 6f * t, Rot = 8f + 12f * t, RotY = 0.7f,
            BackHip = 25f + 15f * t, BackKnee = 85f + 20f * t, FrontHip = 38f + 15f * t, FrontKnee = 100f + 20f * t,
            BackShoulder = -25f - 10f * t, BackElbow = 50f, FrontShoulder = 25f + 10f * t, FrontElbow = 70f,
            HeadTilt = -20f, Face = i == 0 ? 1 : 2,
        };
    }

    /// <summary>Hovering: a gentle bob, legs hanging slightly bent.</summary>
    public static Pose Hover(int i, int n, float feetY)
    {
        return new Pose
        {
            Y = feetY + 0.05f + 0.04f * Wave(i, n), Airborne = true, Lean = 4f,
            BackHip = -4f, BackKnee = 18f, FrontHip = 10f, FrontKnee = 26f + 4f * Wave(i, n, 0.25f),
            BackShoulder = -8f, BackElbow = 30f, FrontShoulder = 18f, FrontElbow = 50f,
        };
    }

    /// <summary>A flyer knocked back by a hit, wincing; frame 0 is the blow, frame 1 the recovery.</summary>
    public static Pose AirHurt(int i, float feetY)
    {
        Pose p = Hover(0, 4, feetY);
        p.Lean = i == 0 ? -17f : -8f;
        p.X = i == 0 ? -0.05f : -0.02f;
        p.BackHip = 14f; p.BackKnee = 32f; p.FrontHip = 26f; p.FrontKnee = 42f;
        p.BackShoulder = -48f; p.BackElbow = 40f; p.FrontShoulder = 55f; p.FrontElbow = 60f;
        p.HeadTilt = i == 0 ? -18f : -8f; p.Face = 1;
        return p;
    }

    /// <summary>Flying forwards: leaning in, legs trailing behind.</summary>
    public static Pose Fly(int i, int n, float feetY)
    {
        return new Pose
        {
            Y = feetY + 0.1f + 0.025f * Wave(i, n), Airborne = true, Lean = 20f, X = -0.05f,
            BackHip = -16f + 4f * Wave(i, n), BackKnee = 34f, FrontHip = -2f - 4f * Wave(i, n), FrontKnee = 50f,
            BackShoulder = -40f, BackElbow = 30f, FrontShoulder = 50f, FrontElbow = 70f, HeadTilt = -12f,
        };
    }

    /// <summary>Running: the feet swing through a cycle of <paramref name="n"/> frames with the given stride.</summary>
    public static Pose Run(int i, int n, float stride, float lift, float lean)
    {
        float ph = i / (float)n * MathF.PI * 2f;
        Pose p = Pose.Stand;
        p.Lean = lean;
        p.Crouch = 0.04f - 0.03f * MathF.Abs(MathF.Cos(ph));
        p.FrontFootX = stride * MathF.Sin(ph) + 0.02f;
        p.FrontFootY = MathF.Max(0f, MathF.Cos(ph)) * lift;
        p.BackFootX = -stride * MathF.Sin(ph) + 0.02f;
        p.BackFootY = MathF.Max(0f, -MathF.Cos(ph)) * lift;
        // the arms swing against the legs
        p.FrontShoulder = -40f * MathF.Sin(ph) + 10f; p.FrontElbow = 70f;
        p.BackShoulder = 40f * MathF.Sin(ph) + 10f; p.BackElbow = 70f;
        return p;
    }

    /// <summary>A flying dash punch: wind up, the blow with the arm straight out, follow through, recover.</summary>
    public static Pose DashPunch(int i, float feetY)
    {
        float[] lean = { 8f, 30f, 26f, 14f }, front = { -35f, 98f, 94f, 50f }, frontElbow = { 110f, 0f, 8f, 60f };
        float[] back = { 40f, -60f, -50f, -20f };
        i = Math.Clamp(i, 0, 3);
        return new Pose
        {
            Y = feetY + 0.14f, X = i == 1 ? -0.04f : 0f, Airborne = true, Lean = lean[i],
            BackHip = -2f - lean[i] * 0.2f, BackKnee = 50f, FrontHip = 16f - lean[i] * 0.2f, FrontKnee = 62f,
            FrontShoulder = front[i], FrontElbow = frontElbow[i], BackShoulder = back[i], BackElbow = 40f,
            HeadTilt = -lean[i] * 0.5f,
        };
    }
}
