/*
 * Paints the interface's sprites in code and hands them to the art registry as two atlases.
 * Register lists the entries: Px builds those drawn in pixel coordinates, Card those drawn at 40
 * px per unit. Each entry ties a name and cell size to a drawing method, which paints back to
 * front around an origin at the cell's centre, with y pointing up. Methods that alter the canvas's
 * transform, clip or line width put them back before returning. Icon skips the atlas and renders
 * Portrait onto a canvas of its own.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;

namespace Skyvar.Content.Art;

/// <summary>
/// Interface sprites at 100 px/unit, drawn in pixels (1920×1080 reference). Panels and bars carry their
/// nine-slice borders.
/// </summary>
internal static class InterfaceArt
{
    const float UiPpu = 100f;
    static readonly SKColor Navy = Hex("#1B2A44"), DeepNavy = Hex("#111B2E"), Gold = Hex("#D9A93A");

    /// <summary>
    /// With DrawPpu at 1 a drawing unit is one pixel, so a 96 × 96 cell spans -48 to 48 on both
    /// axes and Line is 3 px. Leaving out the border gives zeros, meaning no nine-slice.
    /// </summary>
    static AtlasEntry Px(string name, int w, int h, Action<ArtCanvas> draw, Vector4 border = default) => new()
    {
        Name = name, WidthPx = w, HeightPx = h, DrawPpu = 1f, SpritePpu = UiPpu, Pivot = Pivots.Centre,
        Border = border, Line = 3f, Draw = draw,
    };

    public static void Register(ArtRegistry r)
    {
        // A border has to reach past the corner art, or resizing would stretch the curve. For the
        // button, the 3 px margin plus the 26 px radius is 29, inside its border of 32. Check this
        // again when changing a radius or an inset.
        r.Atlas("UI", new[]
        {
            Px("UI_Button", 96, 96, Button, new Vector4(32, 32, 32, 32)),
            Px("UI_Window", 128, 128, Window, new Vector4(48, 48, 48, 48)),
            Px("UI_Banner_Blue", 256, 64, Banner, new Vector4(80, 0, 80, 0)),
            Px("UI_Bar_Frame", 48, 20, BarFrame, new Vector4(9, 6, 9, 6)),
            Px("UI_Bar_Fill", 48, 20, BarFill, new Vector4(9, 6, 9, 6)),
            Px("UI_Portrait_Normal", 160, 160, c => Portrait(c, false)),
            Px("UI_Portrait_Hurt", 160, 160, c => Portrait(c, true)),
            Px("UI_Icon_Pause", 96, 96, Pause),
            Px("UI_Icon_Play", 96, 96, Play),
            Px("UI_Icon_Milk", 150, 150, MilkIcon),
            Px("UI_Icon_Melee", 170, 170, MeleeIcon),
            Px("UI_Joystick_Base", 280, 280, JoystickBase),
            Px("UI_Joystick_Handle", 128, 128, JoystickHandle),
            Px("UI_Star_Filled", 96, 96, c => StarIcon(c, true)),
            Px("UI_Star_Empty", 96, 96, c => StarIcon(c, false)),
            Px("UI_HeatRing_Bg", 128, 128, c => HeatRing(c, false)),
            Px("UI_HeatRing_Fill", 128, 128, c => HeatRing(c, true)),
        });
        r.Atlas("UI_Cards", new[]
        {
            Card("UI_LevelCard_1", Card1),
            Card("UI_LevelCard_2", c => Card2(c, false)),
            Card("UI_LevelCard_Locked", c => Card2(c, true)),
        });
    }

    // Cards are drawn in world-like units (40 px/unit) so the building art can be reused.
    static AtlasEntry Card(string name, Action<ArtCanvas> draw) => new()
    {
        Name = name, WidthPx = 520, HeightPx = 300, DrawPpu = 40f, SpritePpu = UiPpu, Pivot = Pivots.Centre,
        Line = 2.5f / 40f, Draw = draw,
    };

    static void Button(ArtCanvas c)
    {
        using SKPath p = RoundRect(-45, -45, 90, 90, 26);
        c.FillVertical(p, Light(Navy, 0.12f), Navy);
        using (SKPath gloss = RoundRect(-40, 4, 80, 36, 20)) c.Fill(gloss, Alpha(SKColors.White, 0.08f));
        using (SKPath inner = RoundRect(-40, -40, 80, 80, 22)) c.Stroke(inner, Alpha(Hex("#9FC2F0"), 0.85f), 3f);
        // The outline goes on last to cover the edge of the fill. The shape stops at 45 in a
        // half-cell of 48, leaving 3 px of room for the stroke.
        c.Stroke(p, Hex("#0A1222"), 3f);
    }

    static void Window(ArtCanvas c)
    {
        using SKPath p = RoundRect(-61, -61, 122, 122, 30);
        c.FillVertical(p, Light(DeepNavy, 0.08f), DeepNavy);
        using (SKPath trim = RoundRect(-53, -53, 106, 106, 24)) c.Stroke(trim, Gold, 4f);
        using (SKPath trim2 = RoundRect(-47, -47, 94, 94, 20)) c.Stroke(trim2, Alpha(Gold, 0.4f), 1.5f);
        c.Stroke(p, Hex("#070C16"), 4f);
        // Steps of 2 give only -1 and 1, hence one star per corner. A star at 53 with radius 7
        // covers 46 to 60, within the 48 px border (16 to 64), so it keeps its shape when the
        // window is resized.
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sy = -1; sy <= 1; sy += 2)
        {
            using SKPath d = Star(sx * 53, sy * 53, 7, 3, 4);
            c.Fill(d, Light(Gold, 0.3f));
        }
    }

    static void Banner(ArtCanvas c)
    {
        using SKPath p = Rect(-128, -26, 256, 52);
        SKColor b = Hex("#2F7CF6");
        // The fades end at 0.3 and 0.7 of 256 px, which is 76.8 px from each end. That lies inside
        // the 80 px side borders, so only the even middle stretches.
        using var sh = LinearGradient(-128, 0, 128, 0,
            new[] { Alpha(b, 0f), Alpha(b, 0.6f), Alpha(b, 0.6f), Alpha(b, 0f) }, new[] { 0f, 0.3f, 0.7f, 1f });
        c.Fill(p, sh);
        using var edge = LinearGradient(-128, 0, 128, 0,
            new[] { Alpha(SKColors.White, 0f), Alpha(SKColors.White, 0.5f), Alpha(SKColors.White, 0.5f), Alpha(SKColors.White, 0f) }, new[] { 0f, 0.3f, 0.7f, 1f });
        using (SKPath top = Rect(-128, 23, 256, 3)) c.Fill(top, edge);
        using (SKPath bot = Rect(-128, -26, 256, 3)) c.Fill(bot, edge);
    }

    static void BarFrame(ArtCanvas c)
    {
        using SKPath p = RoundRect(-23, -9, 46, 18, 6);
        c.Fill(p, Hex("#141A24"));
        using (SKPath inner = RoundRect(-20, -6, 40, 12, 4)) c.Fill(inner, Hex("#2A3240"));
        c.Stroke(p, Hex("#05070B"), 2f);
    }

    /// <summary>
    /// Uses the same outer shape as BarFrame, so the two line up when laid over each other. The
    /// colours are white and greys, so a multiplied tint keeps its hue: #DCDCDC leaves about 86% of
    /// its brightness.
    /// </summary>
    static void BarFill(ArtCanvas c)
    {
        using SKPath p = RoundRect(-23, -9, 46, 18, 6);
        c.Fill(p, SKColors.White);
        using (SKPath shine = RoundRect(-20, 1, 40, 5, 2.5f)) c.Fill(shine, Hex("#F4F4F4"));
        using (SKPath low = RoundRect(-23, -9, 46, 6, 3)) c.Fill(low, Hex("#DCDCDC"));
    }

    /// <summary>The hero's portrait alone, size × size pixels, for the window's icon (bottom row first, straight alpha).</summary>
    internal static Color32[] Icon(int size)
    {
        // Must match the portrait cell size in Register. The scale is size / 160, so a 32 px icon
        // draws at 0.2 px per unit and the whole portrait still fits.
        const float PortraitPx = 160f;
        using var c = new ArtCanvas(size, size, size / PortraitPx) { Line = 3f };
        // The origin is given in drawing units, 80 and 80, which puts Portrait's (0, 0) in the
        // middle whatever the size.
        c.SetCell(0, 0, size, size, PortraitPx * 0.5f, PortraitPx * 0.5f);
        Portrait(c, false);
        return c.ToPixels();
    }

    static void Portrait(ArtCanvas c, bool hurt)
    {
        using SKPath disc = Circle(0, 0, 72);
        c.FillVertical(disc, Hex("#8EC9F0"), Hex("#DDF1FF"));
        c.Save();
        c.Clip(disc);
        // the hero, close up: the head and shoulders fill the frame
        c.Save();
        // Moving before scaling keeps this offset in pixels. The figure's origin lands 175 px
        // below centre, so at 150 px per unit the disc of radius 72 shows heights from about 0.69
        // to 1.65 units.
        c.Translate(-8, -175);
        c.Scale(150f);
        float keep = c.Line;
        // Line widths scale with the canvas, so dividing by 150 gives 1.6 px on screen. The old
        // width is kept and set back for the ring drawn later.
        c.Line = 1.6f / 150f;
        Pose pose = Pose.Stand;
        pose.Airborne = true; pose.BackHip = 0; pose.FrontHip = 5; pose.BackKnee = 5; pose.FrontKnee = 5;
        pose.BackShoulder = -5; pose.FrontShoulder = 10; pose.BackElbow = 10; pose.FrontElbow = 15;
        pose.Face = hurt ? 1 : 0;
        pose.HeadTilt = hurt ? -12f : 0f;
        pose.Lean = hurt ? -6f : 0f;
        pose.CapeStream = 0.05f;
        Humanoid.Draw(c, HeroArt.Look, pose);
        c.Line = keep;
        c.Restore();
        if (hurt)
        {
            using SKPath tint = Circle(0, 0, 72);
            // Painted while the disc clip is active and after the figure, so it reddens both hero
            // and background but not the gold ring.
            c.Fill(tint, Alpha(Hex("#FF2A2A"), 0.32f));
        }
        // The clip at radius 72 has to go before the ring, which spans 70 to 78 and would lose its
        // outer part. Its inner 2 px cover the clipped edge.
        c.Restore();
        using (SKPath ring = Ring(0, 0, 78, 70)) c.Shaded(ring, Gold, 4f, 0.3f, 2f, 1f);
    }

    static void Disc(ArtCanvas c, float r, SKColor fill, bool goldRim)
    {
        using SKPath d = Circle(0, 0, r);
        c.FillVertical(d, Light(fill, 0.15f), fill);
        // The rim lies inside the radius, so a disc takes up the same space with or without it.
        if (goldRim) using (SKPath rim = Ring(0, 0, r, r - 6)) c.Shaded(rim, Gold, 3f, 0.3f, 1.5f, 0f);
        c.Stroke(d, Hex("#0A1222"), 3f);
    }

    static void Pause(ArtCanvas c)
    {
        Disc(c, 44, Navy, false);
        for (int s = -1; s <= 1; s += 2)
        {
            using SKPath bar = RoundRect(s * 11 - 6, -20, 12, 40, 4);
            c.Fill(bar, SKColors.White);
            c.Stroke(bar, Hex("#0A1222"), 2f);
        }
    }

    static void Play(ArtCanvas c)
    {
        Disc(c, 44, Navy, false);
        using SKPath tri = Blob(-12, -22, -12, 22, 22, 0);
        using SKPath t2 = Poly(-12, -21, -12, 21, 21, 0);
        // The corners average to x = -1, so the triangle's weight sits near the disc's centre
        // although its box runs from -12 to 21.
        c.Fill(t2, SKColors.White);
        c.Stroke(t2, Hex("#0A1222"), 2f);
    }

    static void MilkIcon(ArtCanvas c)
    {
        Disc(c, 70, Navy, true);
        c.Save();
        c.Scale(200f);
        c.Rotate(-10f);
        float keep = c.Line;
        // Offsets the 200× scale so that lines come out 3 px wide.
        c.Line = 3f / 200f;
        ItemArt.MilkBottle(c, 6f, 2f);
        c.Line = keep;
        c.Restore();
    }

    static void MeleeIcon(ArtCanvas c)
    {
        Disc(c, 80, Hex("#7A1E1E"), true);
        // a fist seen from the side, knuckles forward
        SKColor skin = Hex("#F0C39C");
        using SKPath palm = RoundRect(-34, -26, 56, 50, 16);
        using SKPath thumb = RoundRect(-30, -30, 40, 20, 10);
        using SKPath cuff = RoundRect(-58, -24, 28, 44, 6);
        c.Shaded(cuff, Hex("#2B2D31"), 5f, 0.3f, 2f);
        using (SKPath cuffTrim = Rect(-36, -24, 6, 44)) c.Fill(cuffTrim, Gold);
        c.Shaded(palm, skin, 6f, 0.22f, 2f);
        // Knuckles are 13 px high but 12 px apart, so each overlaps its neighbour by 1 px and no
        // gap shows. They reach x = 30, 8 px beyond the palm.
        for (int k = 0; k < 4; k++)
        {
            using SKPath knuckle = RoundRect(6, 12 - k * 12, 24, 13, 6);
            c.Shaded(knuckle, Light(skin, 0.05f), 3f, 0.2f);
        }
        c.Shaded(thumb, Shade(skin, 0.05f), 4f, 0.2f);
        // impact lines
        for (int k = -1; k <= 1; k++) c.Line(40, k * 18, 58, k * 26, Hex("#FFE6A0"), 5f);
    }

    static void JoystickBase(ArtCanvas c)
    {
        using SKPath ring = Ring(0, 0, 136, 112);
        c.Fill(ring, Alpha(SKColors.White, 0.28f));
        c.Stroke(ring, Alpha(Hex("#0A1222"), 0.45f), 3f);
        using SKPath inner = Circle(0, 0, 112);
        // The circle's radius equals the ring's inner radius, so the two translucent fills meet
        // without a doubly covered band.
        c.Fill(inner, Alpha(Hex("#0A1222"), 0.18f));
        for (int k = 0; k < 4; k++)
        {
            // Without Save and Restore the turns would add up to 0, 90, 270 and 540 degrees
            // instead of 0, 90, 180 and 270.
            c.Save();
            c.Rotate(k * 90f);
            using SKPath arrow = Poly(0, 98, -12, 84, 12, 84);
            c.Fill(arrow, Alpha(SKColors.White, 0.55f));
            c.Restore();
        }
    }

    static void JoystickHandle(ArtCanvas c)
    {
        using SKPath d = Circle(0, 0, 60);
        // The centre is shifted up and left to place the highlight. The far edge is about 85 px
        // from it, so the darkest stop at 80 is reached just inside the disc.
        using var sh = RadialGradient(-18, 18, 80, new[] { Hex("#F5F7FA"), Hex("#C9D2DE"), Hex("#8E9BAE") }, new[] { 0f, 0.6f, 1f });
        c.Fill(d, sh);
        c.Stroke(d, Hex("#0A1222"), 3f);
        using SKPath dimple = Circle(0, 0, 30);
        c.Stroke(dimple, Alpha(Hex("#0A1222"), 0.25f), 3f);
    }

    /// <summary>
    /// Both states share one star path, so swapping the sprites does not move the outline.
    /// </summary>
    static void StarIcon(ArtCanvas c, bool filled)
    {
        using SKPath s = Star(0, -2, 44, 19, 5);
        if (filled)
        {
            c.Shaded(s, Hex("#FFC83A"), 7f, 0.28f, 3f, 0f);
            c.Stroke(s, Hex("#7A4E0A"), 3.5f);
            using SKPath shine = Star(-8, 10, 9, 4, 4);
            c.Fill(shine, Alpha(SKColors.White, 0.8f));
        }
        else
        {
            c.Fill(s, Alpha(Hex("#4A505A"), 0.55f));
            c.Stroke(s, Hex("#9AA1AB"), 4f);
        }
    }

    static void HeatRing(ArtCanvas c, bool fill)
    {
        using SKPath ring = Ring(0, 0, 60, 44);
        // Plain white takes on a tint's colour directly, and the shared ring path makes the fill
        // cover the background's band exactly.
        if (fill) c.Fill(ring, SKColors.White);
        else
        {
            c.Fill(ring, Alpha(Hex("#10141C"), 0.75f));
            using SKPath o = Circle(0, 0, 60);
            c.Stroke(o, Alpha(Hex("#000000"), 0.6f), 2f);
            using SKPath i2 = Circle(0, 0, 44);
            c.Stroke(i2, Alpha(Hex("#000000"), 0.6f), 2f);
        }
    }

    // ---------------------------------------------------------------- level cards (13 × 7.5 units)

    static void CardFrame(ArtCanvas c, Action<ArtCanvas> scene)
    {
        using SKPath card = RoundRect(-6.4f, -3.65f, 12.8f, 7.3f, 0.45f);
        c.Save();
        c.Clip(card);
        // The scene may paint beyond the card because the clip trims it. It must balance its own
        // Save and Restore calls, or the Restore below would undo the wrong state and leave the
        // clip on.
        scene(c);
        c.Restore();
        using (SKPath rim = RoundRect(-6.25f, -3.5f, 12.5f, 7.0f, 0.35f)) c.Stroke(rim, Alpha(Gold, 0.9f), 0.12f);
        // Stroked after the clip is lifted, since the clip would cut off the outer half of the
        // line.
        c.Stroke(card, Hex("#0A1222"), 0.1f);
    }

    static void Card1(ArtCanvas c)
    {
        CardFrame(c, cv =>
        {
            cv.Save();
            // Moves the origin to the lower left, so a 13.2 × 7.5 sky spans -6.6 to 6.6 and -3.7
            // to 3.8, slightly more than the card on each side.
            cv.Translate(-6.6f, -3.7f);
            BackgroundArt.Sky(cv, 13.2f, 7.5f, Hex("#8EC9F0"), Hex("#DDF1FF"), 1.5f);
            BackgroundArt.Cloud(cv, 2.2f, 5.6f, 2.6f, 3);
            BackgroundArt.Cloud(cv, 10.6f, 6.2f, 2.0f, 8);
            BackgroundArt.FarSkylineL1(cv, 13.2f, 2);
            cv.Restore();
            // the headquarters tower in the middle
            cv.Save();
            cv.Translate(0.6f, -3.1f);
            cv.Scale(0.68f);
            for (int f = 1; f <= 7; f++)
            {
                cv.Save();
                // Floor 1 stays at the base and floor 7 is raised by 7.8. After the 0.68 scale,
                // that puts its origin at about y = 2.2 on the card.
                cv.Translate(0f, (f - 1) * 1.3f);
                BuildingArt.TowerFloor(cv, f, 1.32f);
                cv.Restore();
            }
            cv.Restore();
            cv.Save();
            cv.Translate(-4.3f, -3.1f);
            cv.Scale(0.5f);
            BuildingArt.OfficeGlass(cv, Hex("#5FA8B8"));
            cv.Restore();
            cv.Save();
            cv.Translate(4.9f, -3.1f);
            cv.Scale(0.5f);
            BuildingArt.Apartment(cv, Hex("#B5654A"), 1);
            cv.Restore();
            using SKPath ground = Rect(-7f, -4f, 14f, 0.95f);
            // Comes last because its top, at -3.05, has to cover the foot of the buildings placed
            // at -3.1.
            cv.FillVertical(ground, Hex("#5A5F67"), Hex("#44484F"));
        });
    }

    static void Card2(ArtCanvas c, bool locked)
    {
        CardFrame(c, cv =>
        {
            cv.Save();
            cv.Translate(-6.6f, -3.7f);
            BackgroundArt.Sky(cv, 13.2f, 7.5f, Hex("#A7D3F2"), Hex("#F6E7C8"), 1.5f);
            BackgroundArt.Cloud(cv, 3.0f, 6.0f, 3.0f, 5, 0.8f, 0.5f);
            BackgroundArt.Cloud(cv, 10.2f, 5.4f, 2.4f, 9, 0.8f, 0.5f);
            cv.Restore();
            using (SKPath lawn = Rect(-7f, -4f, 14f, 2.0f)) cv.FillVertical(lawn, Hex("#86C06A"), Hex("#5E9C4E"));
            BackgroundArt.FormalTree(cv, -5.4f, -1.6f, 1.1f);
            BackgroundArt.FormalTree(cv, 5.5f, -1.6f, 1.0f);
            cv.Save();
            cv.Translate(0f, -2.4f);
            cv.Scale(1.1f);
            BuildingArt.WhiteHouse(cv);
            cv.Restore();
            if (locked)
            {
                using SKPath veil = Rect(-7f, -4f, 14f, 8f);
                // Being part of the scene, this veil is clipped to the card and lies under the
                // gold rim.
                cv.Fill(veil, Alpha(Hex("#2A2E36"), 0.62f));
            }
        });
        if (!locked) return;
        // grey the whole card, then the padlock
        using SKPath card = RoundRect(-6.4f, -3.65f, 12.8f, 7.3f, 0.45f);
        // This second grey layer goes over the finished card, so it dulls the rim and outline too.
        // The padlock follows and keeps its full colour.
        c.Fill(card, Alpha(Hex("#8A8F98"), 0.35f));
        using SKPath shackle = Ring(0f, 0.55f, 1.05f, 0.7f);
        c.Save();
        // Keeps only the part of the ring above y = 0.5, turning it into an arch that peaks at
        // 1.6.
        c.ClipRect(-1.2f, 0.5f, 2.4f, 1.2f);
        c.Shaded(shackle, Hex("#C9CED6"), 3f, 0.3f, 1f, 1f);
        c.Restore();
        // The legs are 0.35 wide, the same as the ring's 1.05 - 0.7, and rise to 0.6 to overlap
        // the arch by 0.1. The body, drawn next up to y = 0.5, hides their lower ends.
        using (SKPath legs = Union(Rect(-1.05f, 0.1f, 0.35f, 0.5f), Rect(0.7f, 0.1f, 0.35f, 0.5f))) c.Shaded(legs, Hex("#C9CED6"), 2f, 0.3f);
        using SKPath body = RoundRect(-1.45f, -1.7f, 2.9f, 2.2f, 0.3f);
        c.Shaded(body, Hex("#E0A93A"), 5f, 0.3f, 2f, 1.2f);
        using SKPath hole = Union(Circle(0f, -0.45f, 0.28f), Poly(-0.12f, -0.5f, 0.12f, -0.5f, 0.2f, -1.2f, -0.2f, -1.2f));
        // Joining circle and wedge into one path fills the keyhole as a single shape.
        c.Fill(hole, Hex("#4A3410"));
    }
}
