/*
 * Paints the menu backdrop in one pass from far to near: sky and clouds, skyline, middle row,
 * buildings, near street, then the hero on top. Scenery is placed from the lower-left corner, but
 * Hero runs after that shift is undone and so uses centred coordinates. Each layer restores the
 * canvas it moved, which keeps its offsets from leaking into the next.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;

namespace Skyvar.Content.Art;

/// <summary>The main-menu backdrop: the level-1 city by day with the hero flying across (21.4 × 12, centred).</summary>
internal static class MenuArt
{
    public static void Backdrop(ArtCanvas c)
    {
        const float W = 21.4f, H = 12f;
        c.Save();
        c.Translate(-W / 2, -H / 2);
        BackgroundArt.Sky(c, W, H, Hex("#7DBEEB"), Hex("#DDF1FF"), 3f);
        BackgroundArt.Cloud(c, 3.2f, 9.6f, 3.6f, 11);
        BackgroundArt.Cloud(c, 16.8f, 10.4f, 3.0f, 21);
        BackgroundArt.Cloud(c, 11.5f, 8.3f, 2.2f, 31, 0.8f);
        // far skyline, then a mid row, then the street with a few buildings
        c.Save();
        c.Translate(0f, 2.6f);
        BackgroundArt.FarSkylineL1(c, W, 3);
        c.Restore();
        c.Save();
        c.Translate(0f, 1.7f);
        // The copies start at x -1.5, 4.5, 10.5 and 16.5, the first beyond the left edge; k + 1
        // gives each a different argument.
        for (int k = 0; k < 4; k++)
        {
            c.Save();
            c.Translate(k * 6f - 1.5f, 0f);
            BackgroundArt.L1Mid(c, k + 1);
            c.Restore();
        }
        c.Restore();
        // Places a building drawn in its own space: x is in backdrop units because the move
        // precedes the scale, and the shared 1.9 keeps the row on one ground line.
        void Bld(float x, float s, Action<ArtCanvas> draw)
        {
            c.Save();
            c.Translate(x, 1.9f);
            c.Scale(s);
            draw(c);
            c.Restore();
        }
        Bld(2.2f, 0.62f, cv => BuildingArt.OfficeGlass(cv, Hex("#5FA8B8")));
        Bld(6.6f, 0.62f, cv => BuildingArt.Apartment(cv, Hex("#B5654A"), 1));
        Bld(14.6f, 0.62f, cv => BuildingArt.ShopRow(cv, 1));
        Bld(19.4f, 0.62f, cv => BuildingArt.OfficeGlass(cv, Hex("#5B86C9")));
        c.Save();
        c.Translate(-0.3f, -0.9f);
        c.Scale(0.6f);
        // These steps lie inside the 0.6 scale, so 16 becomes 9.6 backdrop units and the copies
        // start at x -0.3, 9.3 and 18.9.
        for (int k = 0; k < 3; k++)
        {
            c.Save();
            c.Translate(k * 16f, 0f);
            BackgroundArt.L1Near(c, k + 1);
            c.Restore();
        }
        c.Restore();
        c.Restore();
        Hero(c);
    }

    static void Hero(ArtCanvas c)
    {
        // speed streaks behind him
        for (int k = 0; k < 6; k++)
        {
            float y = 0.4f + k * 0.32f - 0.9f;
            float x0 = -10.8f + Hash(3, k) * 1.2f, x1 = -7.4f - Hash(5, k) * 1.0f;
            using SKPath s = Polyline(x0, y - 0.9f + k * 0.05f, x1, y + 0.55f);
            using var sh = LinearGradient(x0, y, x1, y, new[] { Alpha(SKColors.White, 0f), Alpha(SKColors.White, 0.75f) });
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.07f, StrokeCap = SKStrokeCap.Round, Shader = sh };
            c.Sk.DrawPath(s, paint);
        }
        c.Save();
        c.Translate(-5.6f, -1.3f);
        c.Rotate(12f);
        c.Scale(2.6f);
        // The line width is saved by hand and put back after drawing. Scaling by 2.6 enlarges
        // strokes as well, so dividing by 1.6 yields about 1.6 times WorldLine rather than 2.6.
        float keep = c.Line;
        c.Line = ArtKit.WorldLine / 1.6f;
        Pose p = HeroArt.Move(1, 4);
        // Clearing the pose's own offset leaves the translation above as the only thing that
        // positions him.
        p.X = 0f; p.Y = 0f;
        p.CapeStream = 1f; p.CapeSway = -4f;
        p.EyeGlow = Hex("#FFB020");
        Humanoid.Draw(c, HeroArt.Look, p);
        c.Line = keep;
        c.Restore();
    }
}
