/*
 * Renders each effect in the rows table at chosen moments and writes the frames as PNG strips,
 * plus one sheet of the sprites the effects are built from. For each row Render starts the effect
 * in its own fixture, steps the engine to the listed times and returns copied draw lists, which
 * DrawListPainter then paints into cells. The row's mode decides how the effect is started, and
 * for moving effects also how the emitter and the view travel. Nothing is asserted, so the test
 * fails only if something throws.
 */
using SkiaSharp;
using Skyvar.Content.Art;
using Skyvar.Content.Templates;

namespace Skyvar.Game.Tests.Content.Vfx;

/// <summary>
/// Writes frame strips of every effect (and a sheet of its pieces) when SKYVAR_VFX_FRAMES names a folder;
/// otherwise does nothing. For looking at the effects, not for checking them.
/// </summary>
public class VfxPreview
{
    /// <summary>
    /// Chooses the start call in Render. StartLoopFinish also asks for the finish after one second,
    /// and MovingParticles drags the emitter along a path.
    /// </summary>
    enum Mode { OneShot, Loop, StartLoopFinish, Particles, MovingParticles }

    /// <summary>
    /// HalfHeight, Cx and Cy describe the view in world units, and Times are seconds since the
    /// start. Rows that run start, loop and finish list their own times, so that several fall after
    /// the finish begins at 1.0 s.
    /// </summary>
    static readonly (string Name, Mode Mode, float HalfHeight, float Cx, float Cy, float[] Times)[] rows =
    {
        ("Vfx_MeleeHit", Mode.OneShot, 0.9f, 0f, 0f, Steps(0.3f)),
        ("Vfx_BulletHit", Mode.OneShot, 0.6f, 0f, 0f, Steps(0.25f)),
        ("Vfx_ExplosionMedium", Mode.OneShot, 1.4f, 0f, 0.2f, Steps(0.6f)),
        ("Vfx_ExplosionLarge", Mode.OneShot, 2.4f, 0f, 0.3f, Steps(0.9f)),
        ("Vfx_DrivingDust", Mode.Loop, 1.0f, 0.6f, 0.3f, Steps(0.5f)),
        ("Vfx_PickupGlow", Mode.Loop, 0.7f, 0f, 0f, Steps(1f)),
        ("Vfx_MilkHeadLoop", Mode.Loop, 0.7f, 0f, 0.2f, Steps(1f)),
        ("Vfx_LaserFadeLoop", Mode.Loop, 0.8f, -0.2f, 0.2f, Steps(1f)),
        ("Vfx_VelrixDashLoop", Mode.Loop, 1.0f, 0.7f, 0.7f, Steps(0.3f)),
        ("Vfx_VelrixJumpDust", Mode.OneShot, 1.1f, 0f, 0.3f, Steps(0.4f)),
        ("Vfx_SayuneCharge", Mode.StartLoopFinish, 0.9f, 0f, 0f, new[] { 0f, 0.1f, 0.2f, 0.35f, 0.5f, 0.65f, 1.0f, 1.08f, 1.18f, 1.3f }),
        ("Vfx_LumethCharge", Mode.StartLoopFinish, 1.0f, 0f, 0f, new[] { 0f, 0.1f, 0.2f, 0.35f, 0.5f, 0.65f, 1.0f, 1.06f, 1.15f, 1.25f }),
        ("Vfx_LumethBodyLoop", Mode.Loop, 0.9f, 0f, 0f, Steps(1.2f)),
        ("Vfx_GruntHitA", Mode.OneShot, 0.9f, 0f, 0f, Steps(0.3f)),
        ("Vfx_GruntHitB", Mode.OneShot, 0.9f, 0f, 0f, Steps(0.3f)),
        ("Vfx_GruntDashTrail", Mode.Loop, 1.0f, 0.8f, 0f, Steps(0.3f)),
        ("Vfx_ChestBlastBackground", Mode.OneShot, 7f, 0f, 0f, Steps(1f)),
        ("Vfx_KrovakDefense", Mode.StartLoopFinish, 6.5f, 0f, 0f, new[] { 0f, 0.1f, 0.2f, 0.35f, 0.6f, 0.8f, 1.0f, 1.08f, 1.2f, 1.4f, 1.6f }),
        ("Vfx_TovinDashHit", Mode.OneShot, 0.9f, 0f, 0f, Steps(0.3f)),
        ("Vfx_TovinDashTrail", Mode.Loop, 1.0f, 0.8f, 0f, Steps(0.3f)),
        ("Vfx_TovinEyeCharge", Mode.Particles, 0.9f, 0f, 0f, Steps(1f)),
        ("Vfx_IronhelmChestCharge", Mode.Particles, 1.1f, 0f, 0f, Steps(1f)),
        ("Vfx_SmokeTrail", Mode.MovingParticles, 1.5f, 0f, 0f, Steps(1f)),
        ("Vfx_LightMotes", Mode.MovingParticles, 1.0f, 0f, 0f, Steps(1f)),
        ("Vfx_MissilePop", Mode.Particles, 0.8f, 0f, 0f, Steps(0.5f)),
    };

    /// <summary>
    /// Eight moments, closer together at the beginning. The last is at 0.9 of the length, so a
    /// one-shot has not ended yet: for 0.5 s the times run from 0 and 0.04 up to 0.45.
    /// </summary>
    static float[] Steps(float d) => new[] { 0f, d * 0.08f, d * 0.18f, d * 0.3f, d * 0.45f, d * 0.6f, d * 0.75f, d * 0.9f };

    [Fact]
    public void Writes_effect_frames_when_asked()
    {
        string dir = Environment.GetEnvironmentVariable("SKYVAR_VFX_FRAMES");
        // Without the variable the test passes at once and writes nothing.
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        const int cell = 180, label = 150, perSheet = 5;
        // The row with the most times sets the width for all sheets: 11 frames give 150 + 11 * 180
        // = 2130 pixels. Shorter rows leave the right side blank.
        int cols = rows.Max(r => r.Times.Length);
        using var painter = new DrawListPainter();
        using var font = new SKFont(ArtKit.TypefaceFor("A"), 13);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (int first = 0; first < rows.Length; first += perSheet)
        {
            // The final sheet shrinks to the rows that are left.
            int count = Math.Min(perSheet, rows.Length - first);
            using var bmp = new SKBitmap(label + cols * cell, count * cell);
            using var canvas = new SKCanvas(bmp);
            canvas.Clear(new SKColor(0x30, 0x30, 0x34));
            for (int r = 0; r < count; r++)
            {
                var row = rows[first + r];
                canvas.DrawText(row.Name, 6, r * cell + cell / 2, SKTextAlign.Left, font, text);
                // One frame comes back per listed time, in the same order, so frames[i] belongs to
                // row.Times[i].
                var frames = Render(row.Name, row.Mode, row.Times);
                for (int i = 0; i < frames.Count; i++)
                {
                    // Two pixels less than the cell pitch leaves a thin gap between frames.
                    var rect = SKRect.Create(label + i * cell, r * cell, cell - 2, cell - 2);
                    using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom),
                        new[] { new SKColor(0x8E, 0xC6, 0xEE), new SKColor(0xD8, 0xEC, 0xF8) }, SKShaderTileMode.Clamp) })
                        canvas.DrawRect(rect, sky);
                    var centre = new Vector2(row.Cx, row.Cy);
                    // Follows the same horizontal path as the emitter in Render, 0.8 - 3t, so the
                    // emitter stays mid-frame and its trail stretches to the right. The vertical
                    // sway is not followed and stays visible.
                    if (row.Mode == Mode.MovingParticles) centre = new Vector2(-row.Times[i] * 3f + 0.8f, 0f);
                    painter.Paint(canvas, frames[i], rect, centre, row.HalfHeight);
                    canvas.DrawText($"{row.Times[i]:0.00}s", rect.Left + 4, rect.Bottom - 4, SKTextAlign.Left, font, text);
                }
            }
            using var data = bmp.Encode(SKEncodedImageFormat.Png, 90);
            // Files are numbered from 1: the sheet that begins at row 5 is vfx_frames_2.png.
            File.WriteAllBytes(Path.Combine(dir, $"vfx_frames_{first / perSheet + 1}.png"), data.ToArray());
        }

        var pieces = ArtLibrary.SpriteNames.Where(n => n.StartsWith("Fx_")).Select(n => (n, ArtLibrary.Get(n))).ToList();
        ArtContactSheet.Write(Path.Combine(dir, "vfx_pieces.png"), pieces, 1f);
    }

    /// <summary>Copies of the draw list at each time (the list is reused, so each frame is copied out).</summary>
    static List<DrawList> Render(string name, Mode mode, float[] times)
    {
        // A fixture per effect keeps other effects out of its draw lists. It is disposed on
        // return, so the frames must be copies by then.
        using var f = new GameFixture();
        VfxTemplates.Register(f.Engine);
        var template = f.Engine.Resources.Load<GameObject>(VfxTemplates.PathOf(name));
        SpineVfxPlayer player = null;
        GameObject moving = null;
        switch (mode)
        {
            case Mode.OneShot: player = SpineVfxPlayer.PlayOneShot(template, Vector3.zero, null); break;
            case Mode.Loop:
                // The player variable is passed by reference and filled in by this call, so it has
                // to come before PlayLoop.
                SpineVfxPlayer.GetOrCreateInstance(ref player, template, null, Vector3.zero);
                player.PlayLoop();
                break;
            case Mode.StartLoopFinish:
                SpineVfxPlayer.GetOrCreateInstance(ref player, template, null, Vector3.zero);
                player.PlayStartThenLoop();
                break;
            case Mode.MovingParticles:
                // Starts where the path below is at time 0, so there is no jump on the first step.
                moving = Object.Instantiate(template, new Vector3(0.8f, 0f, 0f), Quaternion.identity);
                break;
            default: Object.Instantiate(template, Vector3.zero, Quaternion.identity); break;
        }
        const float dt = 1f / 120f;
        float now = 0f;
        bool finished = false;
        var frames = new List<DrawList>();
        foreach (float t in times)
        {
            // The small margin absorbs rounding in the summed steps and so prevents one tick too
            // many: 0.1 s takes 12 ticks. A time of 0 takes none and shows the effect as created.
            while (now < t - 1e-4f)
            {
                // Asked for before the tick, so that this tick already advances the finish. The
                // flag keeps it from being restarted on later steps.
                if (mode == Mode.StartLoopFinish && !finished && now >= 1f - 1e-4f) { player.PlayFinishThenDisable(); finished = true; }
                f.Engine.Tick(dt);
                now += dt;
                // The object may have removed itself during the tick, so it is moved only while
                // alive.
                if (moving != null && moving.IsAlive()) moving.transform.position = new Vector3(0.8f - now * 3f, 0.15f * MathF.Sin(now * 9f), 0f);
            }
            // Needed when a listed time is 1.0 itself: the loop above stops on reaching it, before
            // its own check could run. The frame labelled 1.00s then shows the finish just begun.
            if (mode == Mode.StartLoopFinish && !finished && now >= 1f - 1e-4f) { player.PlayFinishThenDisable(); finished = true; }
            frames.Add(Copy(f.Engine.BuildDrawList()));
        }
        return frames;
    }

    /// <summary>
    /// Clones the arrays, because the next build would overwrite them. The clones are shallow, so
    /// the items still refer to the same textures.
    /// </summary>
    static DrawList Copy(DrawList src)
    {
        var c = new DrawList();
        c.vertices = (DrawVertex[])src.vertices.Clone();
        c.vertexCount = src.vertexCount;
        c.indices = (int[])src.indices.Clone();
        c.indexCount = src.indexCount;
        c.items = (DrawItem[])src.items.Clone();
        c.itemCount = src.itemCount;
        c.View = src.View;
        return c;
    }
}
