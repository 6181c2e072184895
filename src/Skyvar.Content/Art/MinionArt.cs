/*
 * Registers the animated sprites of three flying minions, which differ only in suit colour, and a
 * single tentacle segment. For each frame, Grunt pairs a pose with an effect number and passes
 * both to Draw, which layers streaks, figure, flash and impact in that order. Every frame of one
 * minion shares a Look built by Suit, so a change there shows in the whole set.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;
using static Skyvar.Content.Art.ArtFx;

namespace Skyvar.Content.Art;

/// <summary>
/// The tower's masked flying minions in three colours (0.9 × 1.5, centred, facing left), and the final boss's
/// tentacle segment (1 × 1, centred).
/// </summary>
internal static class MinionArt
{
    /// <summary>
    /// The foot line handed to the poses; a centred 1.5-high frame ends at -0.75, so 0.05 remains
    /// below it.
    /// </summary>
    const float Feet = -0.7f;

    public static void Register(ArtRegistry r)
    {
        Grunt(r, "Grunt_Red", Hex("#D8433B"));
        Grunt(r, "Grunt_Green", Hex("#3FA34D"));
        Grunt(r, "Grunt_Violet", Hex("#8A4FC8"));
        r.Single("Tentacle_Segment", 1f, 1f, 64f, Pivots.Centre, TentacleSegment);
    }

    /// <summary>
    /// The clothing colours derive from the one body colour, darkening from sleeves (0.08) to
    /// trousers (0.14) to mask (0.3), so a new variant needs just one colour.
    /// </summary>
    static Look Suit(SKColor body) => new()
    {
        Skin = Hex("#E8B992"), Shirt = body, Sleeve = Shade(body, 0.08f), Pants = Shade(body, 0.14f), Boots = Hex("#2A2A30"),
        Gloves = Hex("#2A2A30"), Head = HeadGear.Mask, HeadColor = Shade(body, 0.3f), Belt = Hex("#2A2A30"), Height = 1.26f, Build = 1.12f,
    };

    static void Grunt(ArtRegistry r, string actor, SKColor body)
    {
        Look look = Suit(body);
        // Effects are picked by frame index: Attack's four frames give 0, 2, 0, 0, so the impact
        // shows only on the second, while Hurt and Death flash only on their first.
        r.FramesParallel(actor, 0.9f, 1.5f, Pivots.Centre,
            ("Idle", 4, (c, i, n) => Draw(c, look, Idle(i, n), 0, i)),
            ("Move", 4, (c, i, n) => Draw(c, look, Poses.Fly(i, n, Feet), 1, i)),
            ("Attack", 4, (c, i, n) => Draw(c, look, Poses.DashPunch(i, Feet), i == 1 ? 2 : 0, i)),
            ("Hurt", 2, (c, i, n) => Draw(c, look, Poses.AirHurt(i, Feet), i == 0 ? 3 : 0, i)),
            ("Death", 5, FrameSheets.Fitted(0.9f, 1.5f, Pivots.Centre, (c, i, n) => Draw(c, look, Poses.AirDeath(i, n, Feet), i == 0 ? 3 : 0, i))));
    }

    /// <summary>fx: 0 none, 1 flight streaks, 2 the punch's impact, 3 a hit flash.</summary>
    static void Draw(ArtCanvas c, Look look, Pose p, int fx, int i)
    {
        // The callback draws the minion facing +x, with streaks behind it at negative x, and
        // FacingLeft turns the whole picture.
        Figure.FacingLeft(c, () =>
        {
            if (fx == 1) SpeedLines(c, -0.45f, -0.35f, 0.25f, 0.2f, 3, 5 + i, Light(look.Shirt, 0.5f));
            if (fx == 2) SpeedLines(c, -0.45f, -0.3f, 0.3f, 0.22f, 4, 9, Light(look.Shirt, 0.5f));
            if (fx == 3) ArtFx.BeginLayer(c);
            Humanoid.Draw(c, look, p);
            // This Restore closes the layer opened before the figure, so both calls must stay
            // under the same condition or the canvas stack goes out of balance.
            if (fx == 3) { FlashOver(c, 0.5f); c.Restore(); }
            if (fx == 2)
            {
                // The joints are worked out from the same look and pose that were just drawn, so
                // the impact star stays on the fist if the punch pose changes.
                Figure f = Figure.Of(look, p);
                using SKPath pow = Star(f.FrontHand.X + 0.06f, f.FrontHand.Y, 0.12f, 0.05f, 8, 12f);
                c.Fill(pow, Alpha(Hex("#FFF2B0"), 0.9f));
                c.Outline(pow, 0.6f);
            }
        });
    }

    static Pose Idle(int i, int n)
    {
        // Hover supplies the motion for the frame; the arm angles and lean set below are the same
        // in every frame.
        Pose p = Poses.Hover(i, n, Feet);
        // fists up, ready to dash
        p.FrontShoulder = 40f; p.FrontElbow = 100f;
        p.BackShoulder = 20f; p.BackElbow = 110f;
        p.Lean = 8f;
        return p;
    }

    // ---------------------------------------------------------------- tentacle

    static readonly SKColor TentacleGreen = Hex("#0A7347");

    /// <summary>A round fleshy segment lit from the upper left, ringed with a crease, with paler suckers below.</summary>
    static void TentacleSegment(ArtCanvas c)
    {
        using SKPath body = Circle(0f, 0f, 0.46f);
        // A radius of 0.46 leaves 0.04 on each side of the 1 × 1 sprite for the outline.
        c.Shaded(body, TentacleGreen, 12f, 0.32f, 3f, 1.4f);
        c.Save();
        c.Clip(body);
        // ridges where the segment folds, and a glossy highlight
        for (int k = -1; k <= 1; k++)
        {
            using SKPath ridge = new SKPath();
            ridge.AddArc(new SKRect(-0.5f + k * 0.28f, -0.55f, 0.5f + k * 0.28f, 0.55f), 60f, 60f);
            c.Stroke(ridge, Shade(TentacleGreen, 0.35f), c.Line * 0.8f);
        }
        using (SKPath gloss = Ellipse(-0.16f, 0.2f, 0.14f, 0.08f)) c.Fill(gloss, Alpha(Light(TentacleGreen, 0.6f), 0.7f));
        c.Restore();
        // suckers along the lower side
        float[] sx = { -0.24f, 0.0f, 0.24f, -0.12f, 0.13f }, sy = { -0.18f, -0.26f, -0.17f, 0.02f, 0.0f }, sr = { 0.085f, 0.095f, 0.08f, 0.06f, 0.06f };
        SKColor pale = Hex("#7ECF9E");
        // Index k reads one sucker from three parallel arrays, which must keep equal lengths: a
        // shorter sy or sr would throw. For k = 1 the cup sits at (0, -0.26) with radius 0.095,
        // and its hole is shifted 0.0095 right and down.
        for (int k = 0; k < sx.Length; k++)
        {
            using SKPath cup = Ellipse(sx[k], sy[k], sr[k], sr[k] * 0.85f);
            c.Shaded(cup, pale, 2f, 0.25f, 1f, 0.8f);
            using SKPath hole = Ellipse(sx[k] + sr[k] * 0.1f, sy[k] - sr[k] * 0.1f, sr[k] * 0.45f, sr[k] * 0.38f);
            c.Fill(hole, Shade(pale, 0.45f));
        }
    }
}
