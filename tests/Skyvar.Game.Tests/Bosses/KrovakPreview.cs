/*
 * Draws one row per animation, sampling six evenly spaced moments of each into cells of a single
 * bitmap, then saves that and a sheet of the art pieces as PNG files. Every row gets a new fixture
 * and boss, so time and pose start afresh, while the painter, font and canvas are shared by all
 * rows.
 */
using SkiaSharp;
using Skyvar.Content.Art;
using Skyvar.Content.Skeletons;
using Skyvar.Content.Templates;
using Skyvar.Engine.Skeletal;
using Skyvar.Game.Tests.Content.Vfx;

namespace Skyvar.Game.Tests.Bosses;

/// <summary>
/// Writes frame strips of the final boss's five animations (and a sheet of its pieces) when SKYVAR_BOSS_FRAMES
/// names a folder; otherwise does nothing. For looking at the titan, not for checking it.
/// </summary>
public class KrovakPreview
{
    /// <summary>
    /// The durations are written by hand and set the sample times, so they must match the clip
    /// lengths in the skeleton.
    /// </summary>
    static readonly (string Name, float Duration)[] rows =
    {
        (KrovakSkeleton.Idle, 2f), (KrovakSkeleton.Hurt, 0.4f), (KrovakSkeleton.Summon, 1f),
        (KrovakSkeleton.Defense, 1.2f), (KrovakSkeleton.TentacleAttack, 0.45f),
    };

    [Fact]
    public void Writes_boss_frames_when_asked()
    {
        string dir = Environment.GetEnvironmentVariable("SKYVAR_BOSS_FRAMES");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        const int cellW = 260, cellH = 360, label = 120, cols = 6;
        using var painter = new DrawListPainter();
        // The row labels are Chinese, so the typeface is chosen by a sample of that text.
        using var font = new SKFont(ArtKit.TypefaceFor("待机"), 14);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var bmp = new SKBitmap(label + cols * cellW, rows.Length * cellH);
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(new SKColor(0x30, 0x30, 0x34));
        for (int r = 0; r < rows.Length; r++)
        {
            canvas.DrawText(rows[r].Name, 6, r * cellH + cellH / 2, SKTextAlign.Left, font, text);
            using var f = new GameFixture();
            BossTemplates.Register(f.Engine);
            var boss = Object.Instantiate(f.Engine.Resources.Load<GameObject>(BossTemplates.KrovakPath), Vector3.zero, Quaternion.identity);
            // With the controller running, its states would replace the animation set below; the
            // scroll movement would carry the boss out of the picture.
            boss.GetComponent<KrovakBossController>().enabled = false;
            boss.GetComponent<WorldScrollMovement>().enabled = false;
            var anim = boss.GetComponentInChildren<SkeletonAnimation>(true);
            anim.AnimationState.SetAnimation(0, rows[r].Name, rows[r].Name == KrovakSkeleton.Idle);
            float now = 0f;
            for (int i = 0; i < cols; i++)
            {
                // Dividing by cols - 1 puts the first cell at 0 and the last at the full duration:
                // the 2 s idle is sampled every 0.4 s.
                float t = rows[r].Duration * i / (cols - 1);
                // Time only moves forward across a row, in steps of 1/120 s; the small margin
                // keeps rounding from adding an extra step.
                while (now < t - 1e-4f) { f.Engine.Tick(1f / 120f); now += 1f / 120f; }
                var rect = SKRect.Create(label + i * cellW, r * cellH, cellW - 2, cellH - 2);
                using (var sky = new SKPaint { Color = new SKColor(0xA7, 0xD3, 0xF2) }) canvas.DrawRect(rect, sky);
                painter.Paint(canvas, f.Engine.BuildDrawList(), rect, new Vector2(0f, 5f), 6.5f);
                canvas.DrawText($"{t:0.00}s", rect.Left + 4, rect.Bottom - 4, SKTextAlign.Left, font, text);
            }
        }
        using (var data = bmp.Encode(SKEncodedImageFormat.Png, 90)) File.WriteAllBytes(Path.Combine(dir, "krovak_frames.png"), data.ToArray());
        var pieces = KrovakArt.Names.Select(n => (n, KrovakArt.Get(n))).ToList();
        ArtContactSheet.Write(Path.Combine(dir, "krovak_pieces.png"), pieces, 1f);
    }
}
