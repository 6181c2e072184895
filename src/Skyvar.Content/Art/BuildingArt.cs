/*
 * Paints the building and tower-floor pictures from flat shapes, in world units with y rising from
 * the ground and x = 0 at the picture's centre. Register gives the registry a name, a size and a
 * drawing callback for each picture, and the callbacks lead into the building methods below. Those
 * work from back to front, so later shapes hide earlier ones, and share helpers such as Block,
 * Ledge, Window and Door. The state shared between calls is the canvas with its clip and rotation,
 * so each Save needs its Restore before drawing goes on outside the clipped area.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;

namespace Skyvar.Content.Art;

/// <summary>
/// Street buildings and the tower floors (64 px/unit, bottom-centre pivot). Every picture is one opaque
/// silhouette: nothing soft or thin hangs outside it, so the fracture's alpha cut is clean. Roof lines sit
/// at the heights of the rooftop spots.
/// </summary>
internal static class BuildingArt
{
    /// <summary>
    /// Pixels per world unit: the 5 by 8 unit office becomes 320 by 512 pixels.
    /// </summary>
    const float Ppu = 64f;

    public static void Register(ArtRegistry r)
    {
        // Fixes the density and pivot, so an entry gives just its name, size and painter. The
        // sizes listed here are repeated as W and H constants inside the painters; change both
        // together, or the closing outline and roof line no longer meet the picture's edge.
        void B(string name, float w, float h, Action<ArtCanvas> draw) => r.Single(name, w, h, Ppu, Pivots.BottomCentre, draw);
        B("Bld_OfficeGlass", 5f, 8f, c => OfficeGlass(c, Hex("#5FA8B8")));
        B("Bld_OfficeGlass_B", 5f, 8f, c => OfficeGlass(c, Hex("#5B86C9")));
        B("Bld_Apartment", 6f, 6f, c => Apartment(c, Hex("#B5654A"), 1));
        B("Bld_Apartment_B", 6f, 6f, c => Apartment(c, Hex("#C9963F"), 2));
        B("Bld_Apartment_C", 6f, 6f, c => Apartment(c, Hex("#8E8C8A"), 3));
        B("Bld_ShopRow", 7f, 3.5f, c => ShopRow(c, 1));
        B("Bld_ShopRow_B", 7f, 3.5f, c => ShopRow(c, 2));
        B("Bld_ParkingGarage", 6f, 5f, ParkingGarage);
        B("Bld_TVStation", 5f, 7f, TVStation);
        B("Bld_Ministry", 7f, 6f, Ministry);
        B("Bld_GovOffice", 5f, 8f, c => GovOffice(c, false));
        B("Bld_GovOffice_B", 5f, 8f, c => GovOffice(c, true));
        B("Bld_Embassy", 5f, 5f, Embassy);
        B("Bld_PressCenter", 5f, 6f, PressCenter);
        B("Bld_WhiteHouse", 10f, 5f, WhiteHouse);
        // The copy f gives each callback its own floor number; capturing i would leave all seven
        // sharing one variable, which is 8 once the loop ends. The height is read back from the
        // canvas because 1.3 units is 83.2 pixels, not a whole number.
        for (int i = 1; i <= 7; i++) { int f = i; B($"Tower_Floor_{f:00}", 6f, 1.3f, c => TowerFloor(c, f, c.HeightPx / c.PixelsPerUnit)); }
    }

    // ================================================================ shared pieces

    /// <summary>A wall block: flat base colour, shade strip on the right, lit rim along the top, outline.</summary>
    internal static void Block(ArtCanvas c, float x, float y, float w, float h, SKColor col, float shadeW = 0.35f, float weight = 1f)
    {
        using SKPath p = Rect(x, y, w, h);
        c.Fill(p, col);
        // The strip lies inside the block, its right edge on x + w, so a wider shadeW darkens more
        // of the wall without widening it.
        using (SKPath side = Rect(x + w - shadeW, y, shadeW, h)) c.Fill(side, Shade(col, 0.18f));
        using (SKPath rim = Rect(x, y + h - 0.06f, w, 0.06f)) c.Fill(rim, Light(col, 0.3f));
        // Callers pass weight 0 when they paint over the wall's edges afterwards and draw the
        // outline themselves at the end.
        if (weight > 0f) c.Outline(p, weight);
    }

    /// <summary>A cornice or ledge: a band that sticks out a little on both sides.</summary>
    static void Ledge(ArtCanvas c, float x, float y, float w, float h, SKColor col)
    {
        using SKPath p = Rect(x, y, w, h);
        // The band covers exactly x to x + w; any overhang has to come from the caller, as in
        // TVStation, which passes bx - 0.05 and bw + 0.1.
        c.Fill(p, col);
        // The lower 35 percent is darkened to read as the underside of the ledge.
        using (SKPath under = Rect(x, y, w, h * 0.35f)) c.Fill(under, Shade(col, 0.25f));
        c.Outline(p, 0.8f);
    }

    /// <summary>
    /// Draws a double door standing on y and centred on cx, unlike Window and Block, which take
    /// their left edge. With glass false the leaves are plain wood brown.
    /// </summary>
    static void Door(ArtCanvas c, float cx, float y, float w, float h, SKColor frame, bool glass = true)
    {
        using SKPath f = Rect(cx - w * 0.5f, y, w, h);
        c.Fill(f, frame);
        float m = 0.06f;
        // Leaves are w / 2 - 1.5m wide, which leaves a frame strip of m at both sides and between
        // them. For w = 0.9 that is 0.06 + 0.36 + 0.06 + 0.36 + 0.06. The width must stay above
        // 0.18, or the leaves shrink to nothing.
        for (int k = 0; k < 2; k++)
        {
            using SKPath leaf = Rect(cx - w * 0.5f + m + k * (w * 0.5f - m * 0.5f), y, w * 0.5f - m * 1.5f, h - m);
            if (glass) c.FillVertical(leaf, Hex("#A9D4E8"), Hex("#4E7F99"));
            else c.Fill(leaf, Hex("#6B4A33"));
            c.Outline(leaf, 0.5f);
        }
        c.Outline(f, 0.8f);
    }

    /// <summary>A punched window with a frame, glass reflection and sill.</summary>
    static void Window(ArtCanvas c, float x, float y, float w, float h, SKColor frame, SKColor glassTop, SKColor glassLow,
        bool lit = false, bool arched = false, bool sill = true)
    {
        using SKPath pane = arched ? ArchPath(x, y, w, h) : Rect(x, y, w, h);
        // The whole pane is filled in the frame colour and the glass laid over it, inset by 0.05;
        // the frame is what stays visible around the glass. In the arched case both arcs share one
        // centre, because the radius shrinks by the same inset, so the frame keeps an even
        // thickness round the curve.
        c.Fill(pane, frame);
        float m = 0.05f;
        using SKPath glass = arched ? ArchPath(x + m, y + m, w - 2 * m, h - 2 * m) : Rect(x + m, y + m, w - 2 * m, h - 2 * m);
        if (lit) c.FillVertical(glass, Hex("#FFF0C2"), Hex("#F5C870"));
        else c.FillVertical(glass, glassTop, glassLow);
        // The slanted reflection has its corners on the straight top edge of the glass. Under an
        // arch the same corners would stick out past the curve, so arched windows go without it.
        if (!arched)
        {
            using SKPath g = Poly(x + w * 0.45f, y + h - m, x + w * 0.75f, y + h - m, x + w * 0.35f, y + m, x + m, y + m);
            c.Fill(g, Alpha(SKColors.White, 0.3f));
        }
        c.Line(x + w * 0.5f, y + m, x + w * 0.5f, y + h - m, frame, 0.035f);
        c.Outline(pane, 0.6f);
        // The sill reaches 0.05 past the pane on both sides and overlaps its bottom by 0.01, so no
        // gap shows. Callers turn it off where a neighbouring shape takes that space.
        if (sill)
        {
            using SKPath s = Rect(x - 0.05f, y - 0.06f, w + 0.1f, 0.07f);
            c.FillOutline(s, Light(frame, 0.2f), 0.5f);
        }
    }

    /// <summary>
    /// Builds a rectangle with a semicircular top whose radius is half the width, so h must be at
    /// least w / 2. The caller owns the returned path and must dispose it.
    /// </summary>
    static SKPath ArchPath(float x, float y, float w, float h)
    {
        var p = new SKPath();
        float r = w * 0.5f;
        p.MoveTo(x, y);
        p.LineTo(x, y + h - r);
        // The arc starts at the left end (180 degrees) and sweeps by -180, which passes through
        // the larger y values and so bulges upwards; a positive sweep would cut a notch instead.
        // For w = 0.45 and h = 0.85 the curve starts 0.625 above the base.
        p.ArcTo(new SKRect(x, y + h - 2 * r, x + w, y + h), 180f, -180f, false);
        p.LineTo(x + w, y);
        p.Close();
        return p;
    }

    /// <summary>
    /// Draws a column whose total height, with base and capital, is h, so whatever it carries must
    /// start at y + h. The base and capital are drawn last and each overlap the shaft by 0.01 to
    /// hide the joints.
    /// </summary>
    static void Column(ArtCanvas c, float cx, float y, float h, float r, SKColor col)
    {
        using SKPath shaft = Rect(cx - r, y + 0.1f, r * 2, h - 0.22f);
        c.Fill(shaft, col);
        using (SKPath shade = Rect(cx + r * 0.25f, y + 0.1f, r * 0.75f, h - 0.22f)) c.Fill(shade, Shade(col, 0.18f));
        using (SKPath lit = Rect(cx - r * 0.7f, y + 0.1f, r * 0.3f, h - 0.22f)) c.Fill(lit, Light(col, 0.35f));
        c.Outline(shaft, 0.6f);
        using (SKPath b = Rect(cx - r * 1.3f, y, r * 2.6f, 0.11f)) c.FillOutline(b, col, 0.6f);
        using (SKPath t = Rect(cx - r * 1.4f, y + h - 0.13f, r * 2.8f, 0.13f)) c.FillOutline(t, Light(col, 0.1f), 0.6f);
    }

    // ================================================================ level 1

    internal static void OfficeGlass(ArtCanvas c, SKColor glass)
    {
        const float W = 5f, H = 8f, x0 = -W / 2;
        SKColor frame = Hex("#F2F4F3");
        // lobby
        Block(c, x0, 0f, W, 0.95f, Hex("#C9CDD0"), 0.3f);
        // curtain wall
        using (SKPath wall = Rect(x0 + 0.08f, 0.95f, W - 0.16f, 6.55f))
        {
            // The gradient and the reflections go down first; the frame bars are drawn after the
            // clip is lifted, so they stay solid over the reflections.
            c.FillVertical(wall, Light(glass, 0.25f), Shade(glass, 0.1f));
            c.Save();
            // The diagonal bands and the shade strip run past the wall on purpose and are cut to
            // it here. Without the clip they would paint over the lobby and beyond.
            c.Clip(wall);
            // sky reflections: two diagonal bands across the whole wall
            using (SKPath band = Poly(x0 - 1f, 2.2f, x0 + 3.5f, 7.6f, x0 + 5f, 7.6f, x0 + 0.5f, 2.2f)) c.Fill(band, Alpha(Hex("#DDF6FF"), 0.35f));
            using (SKPath band2 = Poly(x0 + 1.2f, 0.9f, x0 + 6.2f, 6.8f, x0 + 6.6f, 6.8f, x0 + 1.6f, 0.9f)) c.Fill(band2, Alpha(Hex("#DDF6FF"), 0.28f));
            using (SKPath shade = Rect(W / 2 - 0.55f, 0f, 0.6f, H)) c.Fill(shade, Alpha(Shade(glass, 0.5f), 0.35f));
            c.Restore();
            // mullions and spandrels
            for (float x = x0 + 0.08f; x <= W / 2 - 0.07f; x += (W - 0.16f) / 8f)
            {
                using SKPath m = Rect(x - 0.035f, 0.95f, 0.07f, 6.55f);
                c.Fill(m, frame);
            }
            // The spandrels start on the lobby's top edge and repeat every 0.6, giving eleven
            // bands, the last at 6.95. The wall ends at 7.5, where the parapet takes over.
            for (float y = 0.95f; y < 7.5f; y += 0.6f)
            {
                using SKPath s = Rect(x0 + 0.08f, y, W - 0.16f, 0.09f);
                c.Fill(s, frame);
            }
            c.Outline(wall);
        }
        // This door spans -1.15 to -0.05, and the canopy drawn next is centred on the same -0.6
        // and rests on its top at 0.8. Move the two together.
        Door(c, -0.6f, 0f, 1.1f, 0.8f, Hex("#7A8288"));
        Door(c, 1.2f, 0f, 0.7f, 0.7f, Hex("#7A8288"));
        using (SKPath canopy = Rect(-1.35f, 0.8f, 1.5f, 0.1f)) c.FillOutline(canopy, Hex("#3A4046"), 0.8f);
        // top floor: parapet with the AC unit set into it, flush with the roof line
        Block(c, x0, 7.5f, W, 0.5f, Hex("#D9DDDF"), 0.3f);
        using (SKPath ac = Rect(-0.9f, 7.55f, 1.8f, 0.45f))
        {
            // The unit runs from 7.55 to 8.0, so its top lies on the roof line and nothing rises
            // above the rectangle outlined at the end.
            c.Fill(ac, Hex("#9AA3A9"));
            for (int k = 0; k < 2; k++)
            {
                using SKPath fan = Circle(-0.45f + k * 0.9f, 7.77f, 0.17f);
                c.FillOutline(fan, Hex("#4B5359"), 0.6f);
                c.Line(-0.45f + k * 0.9f - 0.15f, 7.77f, -0.45f + k * 0.9f + 0.15f, 7.77f, Hex("#8A949B"), 0.03f);
                c.Line(-0.45f + k * 0.9f, 7.62f, -0.45f + k * 0.9f, 7.92f, Hex("#8A949B"), 0.03f);
            }
            c.Outline(ac, 0.8f);
        }
        // Drawn last, because the parts above cover the picture's edge and would hide an earlier
        // outline.
        using (SKPath all = Rect(x0, 0f, W, H)) c.Outline(all);
    }

    /// <summary>
    /// The variant number sets which windows are lit, what hangs on the balconies and whether the
    /// right shop window is lit; the brick colour comes separately from the caller.
    /// </summary>
    internal static void Apartment(ArtCanvas c, SKColor brick, int variant)
    {
        const float W = 6f, H = 6f, x0 = -W / 2;
        Block(c, x0, 0f, W, H - 0.3f, brick, 0.4f, 0f);
        // brick courses
        c.Save();
        // Limits the brickwork to 0.9 up to 5.7, so the loops below can run on to H without
        // drawing on the cornice zone.
        c.ClipRect(x0, 0.9f, W, H - 1.2f);
        for (float y = 0.95f; y < H; y += 0.16f)
            c.Line(x0, y, W / 2, y, Shade(brick, 0.12f), 0.018f);
        // Every second row is shifted by 0.17, half the 0.34 brick length, which gives a running
        // bond. The row counter is a float because a for initialiser can declare variables of one
        // type only.
        for (float y = 0.95f, row = 0; y < H; y += 0.16f, row++)
            for (float x = x0 + (row % 2) * 0.17f; x < W / 2; x += 0.34f)
                c.Line(x, y, x, y + 0.16f, Shade(brick, 0.1f), 0.015f);
        c.Restore();
        // ground floor: entrance and a small shop window
        Block(c, x0, 0f, W, 0.95f, Shade(brick, 0.25f), 0.3f);
        Door(c, 0f, 0f, 0.9f, 0.85f, Hex("#5B4032"), false);
        Window(c, -2.4f, 0.2f, 1.2f, 0.55f, Hex("#EDE6DA"), Hex("#B9DDF0"), Hex("#6F98B0"), false, false, false);
        Window(c, 1.3f, 0.2f, 1.2f, 0.55f, Hex("#EDE6DA"), Hex("#B9DDF0"), Hex("#6F98B0"), variant == 2, false, false);
        // four storeys of windows with balconies on the middle bays
        SKColor frame = Hex("#F1ECE2");
        string[] laundry = { "#E25B5B", "#F5F0E6", "#5B8FE2", "#F2C94C" };
        for (int f = 0; f < 4; f++)
        {
            // The storeys start at 1.2, 2.3, 3.4 and 4.5; the top windows end at 5.25, which
            // leaves room below the cornice at 5.66.
            float y = 1.2f + f * 1.1f;
            for (int k = 0; k < 4; k++)
            {
                float x = x0 + 0.45f + k * 1.35f;
                // The first key is 10 to 13 for variant 1, 20 to 23 for variant 2 and 30 to 33 for
                // variant 3, so the variants do not share a row of hash values.
                bool lit = Hash(variant * 10 + f, k) < 0.18f;
                Window(c, x, y, 0.8f, 0.75f, frame, Hex("#BFE3F5"), Hex("#6E9CB8"), lit);
                if (k == 1 || k == 2)
                {
                    // balcony slab and railing
                    using SKPath slab = Rect(x - 0.15f, y - 0.12f, 1.1f, 0.08f);
                    c.FillOutline(slab, Hex("#D9D2C5"), 0.6f);
                    using SKPath rail = Rect(x - 0.12f, y - 0.04f, 1.04f, 0.32f);
                    c.Fill(rail, Alpha(Hex("#3A3F45"), 0.0f));
                    // The bars stand in front of the window, which is already painted, so the
                    // glass shows between them.
                    for (float rx = x - 0.1f; rx < x + 0.95f; rx += 0.12f) c.Line(rx, y - 0.04f, rx, y + 0.28f, Hex("#3A3F45"), 0.025f);
                    c.Line(x - 0.12f, y + 0.28f, x + 0.92f, y + 0.28f, Hex("#3A3F45"), 0.04f);
                    // Plants and laundry alternate like a chessboard over floors and bays. For
                    // variant 1 on floor 0, bay 1 gives 2 and gets a plant, while bay 2 gives 3
                    // and gets laundry. Variants 1 and 3 share this pattern; variant 2 swaps it.
                    if ((f + k + variant) % 2 == 0)
                    {
                        using SKPath pot = RoundRect(x + 0.02f, y - 0.04f, 0.22f, 0.16f, 0.03f);
                        c.FillOutline(pot, Hex("#B8613C"), 0.5f);
                        using SKPath leaves = Union(Circle(x + 0.08f, y + 0.2f, 0.1f), Circle(x + 0.2f, y + 0.22f, 0.11f), Circle(x + 0.13f, y + 0.32f, 0.09f));
                        c.Shaded(leaves, Hex("#5EA04E"), 2f, 0.3f, 0f, 0.6f);
                    }
                    else
                    {
                        c.Line(x - 0.05f, y + 0.62f, x + 0.9f, y + 0.58f, Hex("#4A4F55"), 0.018f);
                        for (int l = 0; l < 3; l++)
                        {
                            // The washing line falls 0.04 over its 0.95 length, about 0.012 for
                            // each 0.28 step, so the top of each next cloth sits 0.013 lower to
                            // stay on it.
                            float lx = x + 0.05f + l * 0.28f;
                            using SKPath cloth = Poly(lx, y + 0.61f - l * 0.013f, lx + 0.2f, y + 0.6f - l * 0.013f, lx + 0.19f, y + 0.36f, lx + 0.01f, y + 0.38f);
                            // Three successive entries of the four-colour list are used, starting
                            // at f + variant, so one balcony does not show the same colour twice.
                            c.FillOutline(cloth, Hex(laundry[(f + l + variant) % 4]), 0.5f);
                        }
                    }
                }
            }
        }
        // roof cornice up to the roof line at 6
        Ledge(c, x0, H - 0.34f, W, 0.34f, Hex("#E3DCCD"));
        using (SKPath all = Rect(x0, 0f, W, H)) c.Outline(all);
    }

    /// <summary>
    /// Variant 1 selects one wall colour and awning order; any other value gets the second set.
    /// </summary>
    internal static void ShopRow(ArtCanvas c, int variant)
    {
        const float W = 7f, H = 3.5f, x0 = -W / 2;
        SKColor wall = variant == 1 ? Hex("#E9DCC2") : Hex("#D8C7D6");
        // The wall stops at 3.25 while the cornice starts at 3.22, so the two overlap and leave no
        // slit.
        Block(c, x0, 0f, W, H - 0.25f, wall, 0.35f, 0f);
        Ledge(c, x0, H - 0.28f, W, 0.28f, Hex("#B5A58A"));
        string[][] awnings = variant == 1
            ? new[] { new[] { "#D9473F", "#F7F1E6" }, new[] { "#F2C230", "#F7F1E6" }, new[] { "#3F9A58", "#F7F1E6" } }
            : new[] { new[] { "#3F9A58", "#F7F1E6" }, new[] { "#D9473F", "#F7F1E6" }, new[] { "#F2C230", "#F7F1E6" } };
        // Three equal bays of about 2.33 units; positions inside a shop are offsets from its left
        // edge bx.
        float bay = W / 3f;
        for (int s = 0; s < 3; s++)
        {
            float bx = x0 + s * bay;
            // blank signboard
            using (SKPath sign = RoundRect(bx + 0.2f, 2.35f, bay - 0.4f, 0.5f, 0.05f))
            {
                // The middle shop gets a dark board and its neighbours light ones.
                c.Shaded(sign, Hex(s == 1 ? "#2F4858" : "#F4EFE4"), 3f, 0.2f);
            }
            // glass front and door
            using (SKPath front = Rect(bx + 0.2f, 0.05f, bay - 0.4f, 1.6f))
            {
                // This dark fill serves as the frame: the glass and the door are laid on it with
                // gaps, and what stays uncovered reads as the shopfront's metalwork.
                c.Fill(front, Hex("#5E676E"));
                using SKPath glass = Rect(bx + 0.28f, 0.35f, bay - 0.95f, 1.22f);
                c.FillVertical(glass, Hex("#CDE9F6"), Hex("#6E9CB5"));
                c.Save();
                c.Clip(glass);
                using (SKPath g = Poly(bx + 0.5f, 1.6f, bx + 0.9f, 1.6f, bx + 0.4f, 0.3f, bx + 0.0f, 0.3f)) c.Fill(g, Alpha(SKColors.White, 0.35f));
                // goods on display shelves
                for (int k = 0; k < 4; k++)
                {
                    using SKPath box = RoundRect(bx + 0.4f + k * 0.3f, 0.38f, 0.22f, 0.2f + 0.1f * Hash(s, k), 0.03f);
                    // Adding s moves the colour order on by one for each shop, so shop 0 starts
                    // with the orange box and shop 1 with the blue one.
                    c.Fill(box, Hex(new[] { "#F28B50", "#7CC4E8", "#F2D06B", "#B58BE0" }[(k + s) % 4]));
                }
                c.Restore();
                c.Outline(glass, 0.6f);
                using SKPath door = Rect(bx + bay - 0.6f, 0.05f, 0.36f, 1.45f);
                c.FillVertical(door, Hex("#B8DCEC"), Hex("#5F8CA6"));
                c.Outline(door, 0.6f);
                c.Outline(front, 0.8f);
            }
            // striped awning
            using (SKPath aw = Poly(bx + 0.1f, 2.15f, bx + bay - 0.1f, 2.15f, bx + bay - 0.02f, 1.72f, bx + 0.02f, 1.72f))
            {
                c.Fill(aw, Hex(awnings[s][1]));
                c.Save();
                c.Clip(aw);
                // Stripes repeat every bay / 7 and are bay / 14 wide, so colour and cream take
                // equal widths. The eighth stripe begins on the bay's right edge, where the clip
                // removes it.
                for (int k = 0; k < 8; k++)
                {
                    float sx = bx + k * bay / 7f;
                    using SKPath st = Poly(sx, 2.2f, sx + bay / 14f, 2.2f, sx + bay / 14f, 1.6f, sx, 1.6f);
                    c.Fill(st, Hex(awnings[s][0]));
                }
                using (SKPath shade = Rect(bx, 1.6f, bay, 0.12f)) c.Fill(shade, Alpha(Ink, 0.2f));
                c.Restore();
                c.Outline(aw, 0.8f);
                // scalloped valance
                var sc = new List<SKPath>();
                // Seven circles with a radius of one fourteenth of the awning's lower width just
                // touch one another, and their centres lie on its lower edge at 1.72.
                for (int k = 0; k < 7; k++) sc.Add(Circle(bx + 0.02f + (k + 0.5f) * (bay - 0.04f) / 7f, 1.72f, (bay - 0.04f) / 14f));
                using SKPath val = Union(sc.ToArray());
                // The circles serve just as input to the union; val is what gets drawn, and its
                // own using releases it.
                foreach (var p in sc) p.Dispose();
                c.Save();
                // Keeps what lies below 1.72, so the lower half of each circle shows as a scallop
                // and the upper half does not cover the awning.
                c.ClipRect(bx, 1.4f, bay, 0.32f);
                c.Fill(val, Hex(awnings[s][0]));
                c.Outline(val, 0.7f);
                c.Restore();
            }
            // A pilaster stands on each border between two shops, so the last bay has none. It
            // covers the right end of this bay's awning, and the next bay is drawn after it.
            if (s < 2)
            {
                using SKPath pil = Rect(bx + bay - 0.06f, 0f, 0.12f, H - 0.28f);
                c.FillOutline(pil, Shade(wall, 0.15f), 0.6f);
            }
        }
        // upper windows
        for (int k = 0; k < 6; k++)
            Window(c, x0 + 0.35f + k * 1.12f, 2.95f, 0.5f, 0.0f + 0.22f, Hex("#F3EEE4"), Hex("#BFE3F5"), Hex("#7AA4BD"), false, false, false);
        using (SKPath all = Rect(x0, 0f, W, H)) c.Outline(all);
    }

    static void ParkingGarage(ArtCanvas c)
    {
        const float W = 6f, H = 5f, x0 = -W / 2;
        SKColor concrete = Hex("#A9ABA8");
        // Drawn without an outline, because the decks cover the edges; the rectangle at the end of
        // the method supplies it.
        Block(c, x0, 0f, W, H, concrete, 0.4f, 0f);
        // ramp on the right, seen through the open side
        using (SKPath shaft = Rect(1.6f, 0.1f, 1.25f, H - 0.35f)) c.Fill(shaft, Shade(concrete, 0.45f));
        for (int d = 0; d < 4; d++)
        {
            // A ramp fills the space between two slabs: on deck 0 it climbs from 0.15 to 0.87,
            // just under the slab at 0.92. Both loops use the 1.15 deck pitch, so a change to one
            // has to go into the other.
            float y = 0.15f + d * 1.15f;
            using SKPath ramp = Poly(1.62f, y, 2.83f, y + 0.6f, 2.83f, y + 0.72f, 1.62f, y + 0.12f);
            c.FillOutline(ramp, Hex("#8D8F8C"), 0.6f);
        }
        // decks with open bays and parked cars
        string[] cars = { "#D9473F", "#3F7FD9", "#F2F2EE", "#2F3338", "#F2C230", "#4FA06A" };
        for (int d = 0; d < 4; d++)
        {
            float y = d * 1.15f;
            // Within a deck the order gives the depth: dark bay, ceiling shadow, cars, slab,
            // pillars and last the front barrier.
            using (SKPath bay = Rect(x0 + 0.2f, y + 0.3f, 4.6f, 0.62f)) c.Fill(bay, Hex("#3C4044"));
            using (SKPath ceil = Rect(x0 + 0.2f, y + 0.78f, 4.6f, 0.14f)) c.Fill(ceil, Hex("#2C2F33"));
            for (int k = 0; k < 3; k++)
            {
                // The + 3 takes the empty-space test from other hash values than the shift below.
                // With the same key, the cars left standing would all have a shift value of at
                // least 0.25.
                if (Hash(d, k + 3) < 0.25f) continue;
                // Spaces are 1.45 apart and a car is 0.96 wide. With hash values between 0 and 1
                // the shift is at most 0.25, so neighbours keep a gap of 0.24 or more.
                float cx = x0 + 0.75f + k * 1.45f + 0.25f * Hash(d, k);
                // Deck 0 takes colours 0 to 2, deck 1 takes 3 to 5, and deck 2 starts the list
                // again.
                Car(c, cx, y + 0.3f, Hex(cars[(d * 3 + k) % cars.Length]));
            }
            using (SKPath slab = Rect(x0, y + 0.92f, W, 0.23f))
            {
                c.Fill(slab, concrete);
                using SKPath lip = Rect(x0, y + 0.92f, W, 0.06f);
                c.Fill(lip, Shade(concrete, 0.25f));
                c.Outline(slab, 0.7f);
            }
            // pillars
            for (int k = 0; k < 4; k++)
            {
                float px = x0 + 0.2f + k * 1.53f;
                using SKPath pil = Rect(px - 0.07f, y + 0.3f, 0.14f, 0.62f);
                c.FillOutline(pil, Light(concrete, 0.1f), 0.5f);
            }
            // The barrier is 0.16 high and the wheels reach 0.15 above the deck, so from the front
            // the cars show from the body up.
            using (SKPath bar = Rect(x0 + 0.2f, y + 0.3f, 4.6f, 0.16f)) c.FillOutline(bar, Light(concrete, 0.15f), 0.5f);
        }
        using (SKPath ent = Rect(-1.9f, 0f, 1.2f, 0.3f)) c.Fill(ent, Hex("#2C2F33"));
        // blue P sign on the corner
        using (SKPath sign = RoundRect(1.85f, 3.35f, 0.8f, 0.95f, 0.12f))
        {
            c.Shaded(sign, Hex("#2F6FD6"), 3f, 0.25f);
            // The x value 2.25 is the middle of the sign, which spans 1.85 to 2.65.
            c.Text("P", 2.25f, 3.5f, 0.85f, SKColors.White);
        }
        // roof parapet at the spot height
        Ledge(c, x0, H - 0.12f, W, 0.12f, Light(concrete, 0.1f));
        using (SKPath all = Rect(x0, 0f, W, H)) c.Outline(all);
    }

    /// <summary>
    /// Draws a car 0.96 wide and about 0.4 high, centred on cx, with y as the deck it stands on.
    /// </summary>
    static void Car(ArtCanvas c, float cx, float y, SKColor col)
    {
        using SKPath body = Union(RoundRect(cx - 0.48f, y + 0.06f, 0.96f, 0.2f, 0.07f), RoundRect(cx - 0.3f, y + 0.2f, 0.58f, 0.2f, 0.08f));
        // Hull and cabin are joined into one path, so shading and outline follow the whole shape
        // without a seam between them.
        c.Shaded(body, col, 2.5f, 0.3f, 0f, 0.7f);
        using (SKPath win = RoundRect(cx - 0.24f, y + 0.24f, 0.47f, 0.12f, 0.04f)) c.Fill(win, Hex("#9CCBE3"));
        for (int k = -1; k <= 1; k += 2)
        {
            using SKPath wheel = Circle(cx + k * 0.28f, y + 0.07f, 0.08f);
            c.FillOutline(wheel, Hex("#1E2024"), 0.5f);
        }
    }

    static void TVStation(ArtCanvas c)
    {
        const float H = 7f;
        SKColor white = Hex("#F1F1EC"), red = Hex("#D9443A");
        // main tower (roof at 5.2), antenna mast and dishes above it
        float bx = -2.1f, bw = 3.6f, top = 5.2f;
        // The tower runs from -2.1 to 1.5, where the annex begins, and its outline waits until the
        // stripes and the screen are painted.
        Block(c, bx, 0f, bw, top, white, 0.45f, 0f);
        using (SKPath stripe = Rect(bx, 3.55f, bw, 0.4f)) c.Fill(stripe, red);
        using (SKPath stripe2 = Rect(bx, 3.5f, bw, 0.05f)) c.Fill(stripe2, Shade(red, 0.3f));
        for (int f = 0; f < 5; f++)
        {
            // Row 3 would start at 3.5, exactly where the red stripe lies, so it is left out.
            if (f == 3) continue;
            // The row above the stripe moves down by 0.35, from 4.35 to 4.0. The screen, drawn
            // later, covers much of that row.
            float y = 0.95f + f * 0.85f - (f > 3 ? 0.35f : 0f);
            for (int k = 0; k < 4; k++)
                Window(c, bx + 0.25f + k * 0.85f, y, 0.55f, 0.5f, Hex("#D5D7D4"), Hex("#AFD6EC"), Hex("#5E8CA8"), Hash(f, k) < 0.15f, false, false);
        }
        // the big screen showing static
        using (SKPath screen = RoundRect(bx + 0.4f, 4.05f, 2.8f, 1.0f, 0.06f))
        {
            c.Fill(screen, Hex("#2A2D31"));
            using SKPath glass = Rect(bx + 0.5f, 4.15f, 2.6f, 0.8f);
            c.Fill(glass, Hex("#8C9096"));
            c.Save();
            c.Clip(glass);
            for (int i = 0; i < 420; i++)
            {
                // Separate first keys for x, y and shade keep the three values independent; one
                // key for x and y would line the dots up on a diagonal.
                float sx = bx + 0.5f + Hash(71, i) * 2.6f, sy = 4.15f + Hash(73, i) * 0.8f;
                using SKPath dot = Rect(sx, sy, 0.05f, 0.035f);
                // A dot near the right or top edge can reach past the glass, and the clip set
                // above trims it.
                c.Fill(dot, Hash(79, i) < 0.5f ? Hex("#E6E8EA") : Hex("#3F4348"));
            }
            for (int k = 0; k < 3; k++)
            {
                using SKPath band = Rect(bx + 0.5f, 4.25f + k * 0.27f, 2.6f, 0.04f);
                c.Fill(band, Alpha(SKColors.White, 0.4f));
            }
            c.Restore();
            c.Outline(glass, 0.6f);
            c.Outline(screen, 0.9f);
        }
        using (SKPath tower = Rect(bx, 0f, bw, top)) c.Outline(tower);
        // studio annex on the right
        Block(c, 1.5f, 0f, 1.0f, 2.4f, Hex("#DADBD6"), 0.25f);
        using (SKPath logoPlate = RoundRect(1.62f, 1.55f, 0.76f, 0.55f, 0.08f)) c.Shaded(logoPlate, red, 2f);
        c.Text("TV", 2.0f, 1.66f, 0.36f, SKColors.White);
        Door(c, -0.3f, 0f, 1.0f, 0.75f, Hex("#6D757A"));
        // roof deck
        Ledge(c, bx - 0.05f, top, bw + 0.1f, 0.15f, Hex("#C9CAC5"));
        // lattice antenna: solid legs and thick braces (no hairlines outside the silhouette)
        float ax = -0.5f, ab = top + 0.15f, at = H;
        // One closed path goes up the outer side of both legs and back down the inner side, which
        // leaves the space between the feet open.
        using (SKPath legs = Poly(ax - 0.32f, ab, ax - 0.05f, at - 0.25f, ax + 0.05f, at - 0.25f, ax + 0.32f, ab,
                   ax + 0.22f, ab, ax + 0.02f, at - 0.45f, ax - 0.02f, at - 0.45f, ax - 0.22f, ab))
            c.FillOutline(legs, Hex("#C33F36"), 0.7f);
        for (int i = 0; i < 4; i++)
        {
            float y0 = ab + i * 0.35f, y1 = y0 + 0.35f;
            // The half-width shrinks evenly with height, starting at 0.27, the middle of a foot
            // that spans 0.22 to 0.32. Four sections of 0.35 end at 6.75, the top of the legs, so
            // the crossed braces keep their ends on the metal.
            float w0 = 0.27f * (1f - (y0 - ab) / (at - ab)), w1 = 0.27f * (1f - (y1 - ab) / (at - ab));
            c.Line(ax - w0, y0, ax + w1, y1, i % 2 == 0 ? Hex("#C33F36") : white, 0.05f);
            c.Line(ax + w0, y0, ax - w1, y1, i % 2 == 0 ? Hex("#C33F36") : white, 0.05f);
        }
        using (SKPath mast = Rect(ax - 0.04f, at - 0.45f, 0.08f, 0.45f)) c.FillOutline(mast, white, 0.6f);
        using (SKPath beacon = Circle(ax, at - 0.08f, 0.07f)) c.FillOutline(beacon, Hex("#FF5A4A"), 0.5f);
        // satellite dishes
        Dish(c, 0.75f, top + 0.15f, 0.55f, -25f);
        Dish(c, -1.55f, top + 0.15f, 0.4f, 20f);
    }

    /// <summary>A dish on a short stand, standing on the roof at (x, y), tilted by <paramref name="tilt"/> degrees.</summary>
    internal static void Dish(ArtCanvas c, float x, float y, float r, float tilt)
    {
        // The stand is drawn before the rotation, so it stays upright whatever the tilt. Its top
        // at 0.7r is hidden by the bowl, whose lowest point untilted is 0.25r above the roof.
        using (SKPath stand = Poly(x - 0.08f, y, x + 0.08f, y, x + 0.04f, y + r * 0.7f, x - 0.04f, y + r * 0.7f))
            c.FillOutline(stand, Hex("#8D949A"), 0.6f);
        c.Save();
        // Turns the bowl, rim and feed together about the bowl's centre; the Restore at the end
        // keeps the tilt from reaching later shapes.
        c.Rotate(tilt, x, y + r * 0.8f);
        using SKPath dish = new SKPath();
        // Sweeping from 180 through 270 degrees takes the half with the smaller y values, so the
        // bowl hangs below its rim and opens upwards.
        dish.AddArc(new SKRect(x - r, y + r * 0.8f - r * 0.55f, x + r, y + r * 0.8f + r * 0.55f), 180f, 180f);
        dish.Close();
        c.Shaded(dish, Hex("#EEF0EE"), 3f, 0.25f, 0f, 0.8f);
        using SKPath rimp = Ellipse(x, y + r * 0.8f, r, r * 0.12f);
        c.FillOutline(rimp, Hex("#D6D9D8"), 0.6f);
        using SKPath feed = Rect(x - 0.03f, y + r * 0.8f, 0.06f, r * 0.55f);
        c.FillOutline(feed, Hex("#8D949A"), 0.5f);
        c.Restore();
    }

    // ================================================================ level 2

    static readonly SKColor Sandstone = Hex("#D6C7A1");

    static void Ministry(ArtCanvas c)
    {
        const float W = 7f, H = 6f, x0 = -W / 2;
        // main block to the roof line at 6 with a balustrade
        Block(c, x0, 0f, W, 5.6f, Sandstone, 0.45f, 0f);
        // rusticated ground floor
        for (float y = 0.35f; y < 1.5f; y += 0.22f) c.Line(x0, y, W / 2, y, Shade(Sandstone, 0.2f), 0.02f);
        // windows in the wings
        for (int side = -1; side <= 1; side += 2)
        for (int f = 0; f < 3; f++)
        for (int k = 0; k < 2; k++)
        {
            // Window takes a left edge, so the right wing also subtracts the 0.45 width to mirror
            // the left: the outer windows span -3.2 to -2.75 and 2.75 to 3.2.
            float wx = side < 0 ? x0 + 0.3f + k * 0.65f : W / 2 - 0.3f - 0.45f - k * 0.65f;
            Window(c, wx, 0.55f + f * 1.45f, 0.45f, 0.85f, Hex("#EDE4CC"), Hex("#A9CDE0"), Hex("#5E86A0"), false, f == 2);
        }
        Ledge(c, x0, 1.55f, W, 0.14f, Light(Sandstone, 0.1f));
        Ledge(c, x0, 5.45f, W, 0.2f, Light(Sandstone, 0.12f));
        using (SKPath bal = Rect(x0 + 0.05f, 5.65f, W - 0.1f, 0.35f))
        {
            c.Fill(bal, Light(Sandstone, 0.15f));
            // The balusters are darker marks on a solid band; the band fills the gaps, so the
            // silhouette stays opaque.
            for (float bx = x0 + 0.15f; bx < W / 2 - 0.1f; bx += 0.18f)
            {
                using SKPath b = RoundRect(bx, 5.7f, 0.09f, 0.22f, 0.04f);
                c.Fill(b, Shade(Sandstone, 0.2f));
            }
            c.Outline(bal, 0.8f);
        }
        // portico: steps, six columns, entablature and pediment
        float px = -2.1f, pw = 4.2f;
        // Each step rises 0.12 and is 0.12 narrower on both sides. The 0.13 height gives a small
        // overlap, and the top comes to 0.37, just above the 0.36 floor on which the door and
        // columns stand.
        for (int s = 0; s < 3; s++)
        {
            using SKPath step = Rect(px - 0.35f + s * 0.12f, s * 0.12f, pw + 0.7f - s * 0.24f, 0.13f);
            c.FillOutline(step, Light(Sandstone, 0.2f - s * 0.05f), 0.6f);
        }
        // A dark wall behind the columns makes the porch look recessed; it must come before the
        // door and the columns.
        using (SKPath back = Rect(px + 0.1f, 0.36f, pw - 0.2f, 3.6f)) c.Fill(back, Shade(Sandstone, 0.35f));
        Door(c, 0f, 0.36f, 0.9f, 1.5f, Hex("#7A5A3A"), false);
        // Six columns need five gaps of 0.74, from -1.85 to 1.85. They stand on 0.36 and are 3.6
        // high, so they end at 3.96, where the entablature starts.
        for (int k = 0; k < 6; k++) Column(c, px + 0.25f + k * (pw - 0.5f) / 5f, 0.36f, 3.6f, 0.14f, Hex("#EFE8D6"));
        Ledge(c, px - 0.1f, 3.96f, pw + 0.2f, 0.42f, Light(Sandstone, 0.2f));
        using (SKPath ped = Poly(px - 0.2f, 4.38f, px + pw + 0.2f, 4.38f, 0f, 5.55f))
        {
            c.Shaded(ped, Light(Sandstone, 0.22f), 4f, 0.2f);
            using SKPath tymp = Poly(px + 0.35f, 4.48f, px + pw - 0.35f, 4.48f, 0f, 5.3f);
            c.Fill(tymp, Shade(Sandstone, 0.05f));
            c.Outline(tymp, 0.6f);
            using SKPath seal = Circle(0f, 4.78f, 0.2f);
            c.FillOutline(seal, Hex("#C9A64A"), 0.6f);
        }
        using (SKPath all = Rect(x0, 0f, W, H)) c.Outline(all);
    }

    /// <summary>
    /// Draws both government offices; bronze changes the trim colour on the ledges and flagpole
    /// knobs and adds a thin band under each window row.
    /// </summary>
    static void GovOffice(ArtCanvas c, bool bronze)
    {
        const float W = 5f, H = 8f, x0 = -W / 2;
        SKColor stone = Hex("#9E9E96"), trim = bronze ? Hex("#B07A3A") : Hex("#C8C8C0");
        Block(c, x0, 0f, W, H, stone, 0.45f, 0f);
        // vertical piers and narrow windows
        for (int f = 0; f < 9; f++)
        {
            // Nine rows, the last from 6.79 to 7.29, fit between the entrance base at 1.15 and the
            // crown at 7.65.
            float y = 1.35f + f * 0.68f;
            for (int k = 0; k < 6; k++)
            {
                float wx = x0 + 0.38f + k * 0.73f;
                Window(c, wx, y, 0.3f, 0.5f, Shade(stone, 0.25f), Hex("#A3C3D6"), Hex("#4E7288"), Hash(f + 40, k) < 0.1f, false, false);
            }
            if (bronze)
            {
                using SKPath band = Rect(x0 + 0.1f, y - 0.1f, W - 0.2f, 0.05f);
                c.Fill(band, trim);
            }
        }
        // entrance base
        Block(c, x0, 0f, W, 1.15f, Shade(stone, 0.12f), 0.4f);
        Ledge(c, x0 - 0f, 1.1f, W, 0.14f, trim);
        Door(c, 0f, 0f, 1.3f, 0.95f, Hex("#5E6468"));
        // two flagpoles standing at the entrance
        for (int s = -1; s <= 1; s += 2)
        {
            // The flag's offsets are multiplied by s, so the two flags fly outwards as mirror
            // images. The right one reaches 1.45 + 0.75 = 2.2, inside the wall's edge at 2.5, and
            // so does not change the silhouette.
            float fx = s * 1.45f;
            using SKPath pole = Rect(fx - 0.035f, 0f, 0.07f, 2.6f);
            c.FillOutline(pole, Hex("#D5D7D8"), 0.6f);
            using SKPath fb = RoundRect(fx - 0.1f, 0f, 0.2f, 0.12f, 0.03f);
            c.FillOutline(fb, Hex("#6C7075"), 0.6f);
            using SKPath flag = Poly(fx + s * 0.035f, 2.55f, fx + s * 0.75f, 2.5f, fx + s * 0.72f, 2.05f, fx + s * 0.035f, 2.1f);
            c.Fill(flag, Hex("#2F5FB5"));
            c.Save();
            c.Clip(flag);
            // The stripe is 2 units wide and centred on the pole, so the same rectangle serves
            // both directions and the clip cuts it to the flag.
            using (SKPath st = Rect(fx - 1f, 2.22f, 2f, 0.1f)) c.Fill(st, Hex("#F1EEE6"));
            c.Restore();
            c.Outline(flag, 0.7f);
            using SKPath k2 = Circle(fx, 2.63f, 0.06f);
            c.FillOutline(k2, trim, 0.5f);
        }
        // crown
        Ledge(c, x0, H - 0.35f, W, 0.35f, trim);
        using (SKPath all = Rect(x0, 0f, W, H)) c.Outline(all);
    }

    static void Embassy(ArtCanvas c)
    {
        const float W = 5f, x0 = -W / 2;
        SKColor white = Hex("#EDEDE6");
        // villa: main body to 3.7, central belvedere up to the roof line at 5
        Block(c, -2.1f, 0f, 4.2f, 3.5f, white, 0.4f);
        using (SKPath roof = Poly(-2.3f, 3.5f, 2.3f, 3.5f, 1.9f, 3.85f, -1.9f, 3.85f)) c.Shaded(roof, Hex("#B8573E"), 3f, 0.25f);
        // The belvedere ends at 4.85 and its cap adds 0.15, which brings the roof to the picture's
        // height of 5. It is drawn after the tiled roof and covers its middle.
        Block(c, -0.75f, 3.5f, 1.5f, 1.35f, white, 0.25f);
        using (SKPath cap = Rect(-0.85f, 4.85f, 1.7f, 0.15f)) c.FillOutline(cap, Hex("#D8D8CF"), 0.7f);
        Window(c, -0.4f, 3.8f, 0.8f, 0.8f, Hex("#D8D8CF"), Hex("#A9CDE0"), Hex("#5E86A0"), false, true);
        for (int f = 0; f < 2; f++)
        for (int k = 0; k < 4; k++)
        {
            // The two middle windows of the ground floor would span -0.85 to -0.3 and 0.15 to 0.7
            // and run into the door, which spans -0.45 to 0.45.
            if (f == 0 && (k == 1 || k == 2)) continue;
            Window(c, -1.85f + k * 1.0f, 0.55f + f * 1.45f, 0.55f, 0.95f, Hex("#D8D8CF"), Hex("#A9CDE0"), Hex("#5E86A0"), false, f == 1);
        }
        Door(c, 0f, 0.3f, 0.9f, 1.1f, Hex("#6B4A33"), false);
        using (SKPath steps = Rect(-0.7f, 0f, 1.4f, 0.3f)) c.FillOutline(steps, Hex("#D2D2C8"), 0.6f);
        // flag on the side roof
        using (SKPath pole = Rect(1.45f, 3.85f, 0.06f, 1.15f)) c.FillOutline(pole, Hex("#C9C9C2"), 0.6f);
        using (SKPath flag = Poly(1.51f, 4.95f, 2.3f, 4.9f, 2.28f, 4.45f, 1.51f, 4.5f))
        {
            c.Fill(flag, Hex("#E8E2D6"));
            c.Save();
            c.Clip(flag);
            // Two stripes at the ends leave the base colour visible as the middle one; they
            // overshoot the slanted flag and rely on the clip.
            using (SKPath st = Rect(1.5f, 4.45f, 0.28f, 0.6f)) c.Fill(st, Hex("#3D7A4F"));
            using (SKPath st2 = Rect(2.02f, 4.45f, 0.3f, 0.6f)) c.Fill(st2, Hex("#C23B3B"));
            c.Restore();
            c.Outline(flag, 0.7f);
        }
        // wrought-iron fence across the front (solid bar with thick railings, no hairlines)
        using (SKPath fenceBase = Rect(x0, 0f, W, 0.22f)) c.FillOutline(fenceBase, Hex("#B9B9B0"), 0.7f);
        for (float fx = x0 + 0.08f; fx < W / 2 - 0.05f; fx += 0.16f)
        {
            // Leaves the way to the steps open. The two rails below stop at the same ±0.75, so all
            // three places change together.
            if (fx > -0.75f && fx < 0.75f) continue;
            using SKPath bar = Poly(fx - 0.03f, 0.2f, fx + 0.03f, 0.2f, fx + 0.03f, 1.0f, fx, 1.08f, fx - 0.03f, 1.0f);
            c.Fill(bar, Hex("#2B2F33"));
        }
        c.Line(x0 + 0.05f, 0.9f, -0.75f, 0.9f, Hex("#2B2F33"), 0.05f);
        c.Line(0.75f, 0.9f, W / 2 - 0.05f, 0.9f, Hex("#2B2F33"), 0.05f);
        // guard booth on the left
        Block(c, x0, 0f, 0.75f, 1.45f, Hex("#DADAD2"), 0.15f);
        // The guard booth comes after the fence, so it hides the railings at the left end.
        using (SKPath bw = Rect(x0 + 0.1f, 0.7f, 0.55f, 0.45f)) { c.FillVertical(bw, Hex("#B9DDF0"), Hex("#6E9CB5")); c.Outline(bw, 0.6f); }
        using (SKPath broof = Rect(x0 - 0.0f, 1.45f, 0.8f, 0.12f)) c.FillOutline(broof, Hex("#8D3A2C"), 0.7f);
    }

    static void PressCenter(ArtCanvas c)
    {
        const float W = 5f, x0 = -W / 2;
        SKColor steel = Hex("#7C8A96");
        // The glass box ends here; the deck and the dishes fill the rest of the height up to 6.
        float top = 4.9f;
        using (SKPath box = Rect(x0, 0f, W, top))
        {
            c.FillVertical(box, Hex("#9DCBE0"), Hex("#5E8FAA"));
            c.Save();
            c.Clip(box);
            using (SKPath band = Poly(x0 - 1f, 1f, x0 + 2.5f, 5f, x0 + 3.6f, 5f, x0 + 0.1f, 1f)) c.Fill(band, Alpha(SKColors.White, 0.25f));
            using (SKPath shade = Rect(W / 2 - 0.5f, 0f, 0.5f, top)) c.Fill(shade, Alpha(Ink, 0.15f));
            c.Restore();
            // Six panes need seven mullions. The 0.01 margin keeps the last one at W / 2 from
            // being lost to float rounding.
            for (float x = x0; x <= W / 2 + 0.01f; x += W / 6f)
            {
                using SKPath m = Rect(x - 0.05f, 0f, 0.1f, top);
                c.Fill(m, steel);
            }
            for (float y = 0.9f; y < top; y += 0.8f)
            {
                using SKPath s = Rect(x0, y, W, 0.1f);
                c.Fill(s, steel);
            }
            c.Outline(box);
        }
        // the big screen
        using (SKPath screen = RoundRect(-1.9f, 2.0f, 3.8f, 2.3f, 0.1f))
        {
            // The screen covers mullions and spandrels that are already drawn, so it has to follow
            // the facade.
            c.Fill(screen, Hex("#1F2327"));
            using SKPath glass = Rect(-1.75f, 2.15f, 3.5f, 2.0f);
            c.FillVertical(glass, Hex("#3A7BD5"), Hex("#1E3F7A"));
            c.Save();
            c.Clip(glass);
            // a news layout: a head-and-shoulders silhouette, a banner and a ticker
            using (SKPath head = Circle(-0.7f, 3.45f, 0.3f)) c.Fill(head, Hex("#F0C9A0"));
            using (SKPath torso = RoundRect(-1.3f, 2.5f, 1.2f, 0.7f, 0.3f)) c.Fill(torso, Hex("#2C3440"));
            using (SKPath panel = RoundRect(0.2f, 3.0f, 1.3f, 0.9f, 0.05f)) c.Fill(panel, Hex("#7FB3F0"));
            // The banner comes after the torso and ends at 2.5, where the torso begins, like a
            // caption at the foot of the picture.
            using (SKPath banner = Rect(-1.75f, 2.15f, 3.5f, 0.35f)) c.Fill(banner, Hex("#D9443A"));
            for (int k = 0; k < 5; k++)
            {
                using SKPath t = Rect(-1.6f + k * 0.7f, 2.25f, 0.5f, 0.12f);
                c.Fill(t, Alpha(SKColors.White, 0.85f));
            }
            using (SKPath g = Poly(-1.75f, 4.15f, -0.9f, 4.15f, -1.75f, 3.2f)) c.Fill(g, Alpha(SKColors.White, 0.15f));
            c.Restore();
            c.Outline(glass, 0.6f);
            c.Outline(screen, 0.9f);
        }
        Door(c, 0f, 0f, 1.4f, 0.8f, Hex("#55616B"));
        // roof deck and dish array up to 6
        Ledge(c, x0 - 0f, top, W, 0.18f, Hex("#B8C1C8"));
        // The dishes stand on the deck's top at 5.08. Untilted, one reaches 1.35r above that, so
        // the largest, at 0.42, ends near 5.65.
        Dish(c, -1.6f, top + 0.18f, 0.42f, 25f);
        Dish(c, -0.5f, top + 0.18f, 0.35f, 15f);
        Dish(c, 0.55f, top + 0.18f, 0.42f, -20f);
        Dish(c, 1.65f, top + 0.18f, 0.34f, -30f);
    }

    /// <summary>
    /// Two wings flank a lower central block, so the final outline is stepped and not one
    /// rectangle.
    /// </summary>
    internal static void WhiteHouse(ArtCanvas c)
    {
        const float W = 10f, x0 = -W / 2;
        SKColor white = Hex("#F4F4EE");
        // lawn strip at the base
        using (SKPath lawn = Rect(x0, 0f, W, 0.35f))
        {
            c.FillVertical(lawn, Hex("#86C06A"), Hex("#5E9C4E"));
            c.Outline(lawn, 0.8f);
        }
        // wings (roof and balustrade up to the roof line at 5)
        for (int s = -1; s <= 1; s += 2)
        {
            // The wings cover -5 to -2.2 and 2.2 to 5 and meet the central block without a gap.
            float wx = s < 0 ? x0 : 2.2f;
            Block(c, wx, 0.35f, 2.8f, 4.2f, white, s < 0 ? 0.2f : 0.45f, 0f);
            for (int f = 0; f < 2; f++)
            for (int k = 0; k < 3; k++)
                Window(c, wx + 0.35f + k * 0.85f, 0.8f + f * 1.9f, 0.5f, 1.2f, Hex("#E2E2DA"), Hex("#A9CDE0"), Hex("#5E86A0"), false, f == 0);
            Ledge(c, wx - 0.02f, 2.45f, 2.84f, 0.1f, Shade(white, 0.05f));
            Ledge(c, wx, 4.45f, 2.8f, 0.16f, Shade(white, 0.08f));
            // The wing's cornice ends at 4.61, and 0.39 of balustrade brings it to the roof line
            // at 5. The outline at the end of the method repeats these numbers.
            Balustrade(c, wx + 0.05f, 4.61f, 2.7f, 0.39f, white);
        }
        // central block
        Block(c, -2.2f, 0.35f, 4.4f, 4.1f, white, 0.4f, 0f);
        // Window pairs are centred on ±1.75; subtracting half the 0.5 width turns the centre into
        // the left edge that Window expects.
        for (int k = 0; k < 2; k++)
        for (int s = -1; s <= 1; s += 2)
            Window(c, s * (1.75f) - 0.25f, 0.8f + k * 1.9f, 0.5f, 1.2f, Hex("#E2E2DA"), Hex("#A9CDE0"), Hex("#5E86A0"), false, k == 0);
        Ledge(c, -2.2f, 4.3f, 4.4f, 0.18f, Shade(white, 0.08f));
        // portico
        using (SKPath back = Rect(-1.35f, 0.35f, 2.7f, 3.35f)) c.Fill(back, Shade(white, 0.3f));
        Door(c, 0f, 0.45f, 0.8f, 1.35f, Hex("#7A5A3A"), false);
        Window(c, -0.35f, 2.3f, 0.7f, 1.0f, Hex("#E2E2DA"), Hex("#A9CDE0"), Hex("#5E86A0"), false, true);
        using (SKPath steps = Rect(-1.6f, 0.35f, 3.2f, 0.12f)) c.FillOutline(steps, Shade(white, 0.06f), 0.6f);
        // The columns stand on the steps' top at 0.47 and, at 3.23 high, meet the ledge at 3.7.
        // Four columns share a width of 2.5, so the pitch is 2.5 / 3.
        for (int k = 0; k < 4; k++) Column(c, -1.25f + k * (2.5f / 3f), 0.47f, 3.23f, 0.13f, white);
        Ledge(c, -1.55f, 3.7f, 3.1f, 0.3f, white);
        using (SKPath ped = Poly(-1.7f, 4.0f, 1.7f, 4.0f, 0f, 4.62f))
        {
            c.Shaded(ped, white, 4f, 0.18f);
            using SKPath tymp = Poly(-1.3f, 4.07f, 1.3f, 4.07f, 0f, 4.48f);
            c.Fill(tymp, Shade(white, 0.07f));
            c.Outline(tymp, 0.5f);
        }
        // flag on the central roof, its top at the picture's top
        using (SKPath pole = Rect(1.05f, 4.3f, 0.06f, 0.7f)) c.FillOutline(pole, Hex("#C9C9C2"), 0.6f);
        using (SKPath flag = Poly(1.11f, 4.98f, 1.75f, 4.94f, 1.73f, 4.6f, 1.11f, 4.64f))
        {
            c.Fill(flag, Hex("#C23B3B"));
            c.Save();
            c.Clip(flag);
            for (int i = 0; i < 3; i++)
            {
                using SKPath st = Rect(1.1f, 4.64f + i * 0.11f, 0.7f, 0.05f);
                c.Fill(st, Hex("#F1EEE6"));
            }
            using (SKPath canton = Rect(1.1f, 4.8f, 0.27f, 0.2f)) c.Fill(canton, Hex("#2F4F9A"));
            c.Restore();
            c.Outline(flag, 0.7f);
        }
        // The outline follows the raised balustrades and drops to 4.61 between them. A full
        // rectangle would draw a line across the open sky beside the flag.
        using (SKPath sil = Union(Rect(x0, 0f, W, 4.61f), Rect(x0 + 0.05f, 4.61f, 2.7f, 0.39f), Rect(2.25f, 4.61f, 2.7f, 0.39f)))
            c.Outline(sil);
    }

    static void Balustrade(ArtCanvas c, float x, float y, float w, float h, SKColor col)
    {
        using SKPath rail = Rect(x, y + h - 0.1f, w, 0.1f);
        using SKPath basep = Rect(x, y, w, 0.08f);
        c.Fill(basep, col);
        // The solid backing keeps the gaps between balusters opaque, so the sky does not show
        // through them.
        using (SKPath backing = Rect(x, y, w, h)) c.Fill(backing, Shade(col, 0.2f));
        // Each baluster is h - 0.14 high, 0.25 for the wings' 0.39, so h must stay above 0.14. Its
        // top ends 0.02 inside the rail, which is drawn later and hides it.
        for (float bx = x + 0.06f; bx < x + w - 0.05f; bx += 0.17f)
        {
            using SKPath b = RoundRect(bx, y + 0.06f, 0.1f, h - 0.14f, 0.05f);
            c.Fill(b, col);
        }
        c.FillOutline(rail, col, 0.6f);
        c.Outline(basep, 0.5f);
        using (SKPath all = Rect(x, y, w, h)) c.Outline(all, 0.7f);
    }

    // ================================================================ tower

    static readonly SKColor TowerGlass = Hex("#2C3E50"), Gold = Hex("#D4AF37");

    /// <summary>One tower floor, bottom-centre at the origin, <paramref name="H"/> units tall.</summary>
    internal static void TowerFloor(ArtCanvas c, int floor, float H)
    {
        // Painting order matters in this method: glass, mullions and trim come first, and floors 1
        // and 7 then cover or erase parts of them. H comes from the canvas, while the width is
        // fixed.
        const float W = 6f, x0 = -W / 2;
        // glass band between gold spandrels; a floor's top spandrel meets the next floor's bottom one
        using (SKPath body = Rect(x0, 0f, W, H))
        {
            c.FillVertical(body, Light(TowerGlass, 0.12f), Shade(TowerGlass, 0.2f));
            c.Save();
            c.Clip(body);
            // reflections: the same diagonal running through all seven floors
            float yBase = (floor - 1) * 1.3f;
            // The band moves right 0.4 for each unit of height and starts where the floor below
            // stops. At the top of floor 1 (y = 1.3) its left edge is x0 - 1.44, and at the bottom
            // of floor 2 it is x0 - 2 + 0.52 + 0.04, the same. This holds for a floor height of
            // 1.3. The clip hides it on floors 1 and 2; it first shows on floor 3.
            using (SKPath refl = Poly(x0 - 2f + yBase * 0.4f, -0.1f, x0 - 1.2f + yBase * 0.4f, -0.1f, x0 - 1.2f + (yBase + 1.5f) * 0.4f, H + 0.1f, x0 - 2f + (yBase + 1.5f) * 0.4f, H + 0.1f))
                c.Fill(refl, Alpha(Hex("#8FB6D8"), 0.25f));
            using (SKPath refl2 = Poly(x0 + 0.4f + yBase * 0.4f, -0.1f, x0 + 0.6f + yBase * 0.4f, -0.1f, x0 + 0.6f + (yBase + 1.5f) * 0.4f, H + 0.1f, x0 + 0.4f + (yBase + 1.5f) * 0.4f, H + 0.1f))
                c.Fill(refl2, Alpha(Hex("#8FB6D8"), 0.2f));
            using (SKPath shade = Rect(W / 2 - 0.6f, 0f, 0.6f, H)) c.Fill(shade, Alpha(SKColors.Black, 0.18f));
            c.Restore();
        }
        // vertical mullions
        for (int k = 1; k < 12; k++)
        {
            using SKPath m = Rect(x0 + k * 0.5f - 0.025f, 0.12f, 0.05f, H - 0.24f);
            // Eleven bars divide the width into twelve panes of 0.5, the same grid that the crown
            // spikes and lit panes use.
            c.Fill(m, Hex("#1A2633"));
        }
        // gold trim top and bottom, and gold corner piers
        using (SKPath lo = Rect(x0, 0f, W, 0.12f)) { c.Fill(lo, Gold); c.Fill(Rect(x0, 0f, W, 0.04f), Shade(Gold, 0.25f)); }
        using (SKPath hi = Rect(x0, H - 0.12f, W, 0.12f)) { c.Fill(hi, Gold); c.Fill(Rect(x0, H - 0.05f, W, 0.05f), Light(Gold, 0.25f)); }
        for (int s = -1; s <= 1; s += 2)
        {
            using SKPath pier = Rect(s < 0 ? x0 : W / 2 - 0.2f, 0f, 0.2f, H);
            // The left pier is lighter and the right one darker, in keeping with the shade strip
            // on the right of the glass.
            c.Fill(pier, s < 0 ? Light(Gold, 0.05f) : Shade(Gold, 0.2f));
        }
        if (floor == 1)
        {
            // lobby: revolving door flanked by glass doors, under a gold canopy
            using (SKPath lobby = Rect(-1.6f, 0.12f, 3.2f, 0.95f)) c.FillVertical(lobby, Hex("#F5E3A8"), Hex("#D9B868"));
            // Four door panels at a 0.8 pitch span -1.5 to 1.5, centred under the canopy, which is
            // drawn over their upper part.
            for (int k = 0; k < 4; k++)
            {
                using SKPath d = Rect(-1.5f + k * 0.8f, 0.12f, 0.6f, 0.8f);
                c.FillVertical(d, Hex("#BFD8E8"), Hex("#5F7F99"));
                c.Outline(d, 0.6f);
            }
            using (SKPath canopy = Rect(-1.75f, 0.95f, 3.5f, 0.12f)) c.FillOutline(canopy, Gold, 0.8f);
        }
        if (floor == 7)
        {
            // gold crown parapet (spikes against the sky) and the big O
            using (SKPath sky = Rect(x0 - 0.1f, H - 0.36f, W + 0.2f, 0.5f))
            {
                c.Sk.Save();
                c.Clip(sky);
                // Clear replaces the pixels inside the clip, whereas painting a transparent colour
                // would leave them as they are. This removes the glass, trim and piers from H -
                // 0.36 upwards, so it has to run before the crown is drawn.
                c.Sk.Clear(SKColors.Transparent);
                c.Sk.Restore();
            }
            using (SKPath crown = new SKPath())
            {
                // The crown starts at H - 0.5, below the cleared zone, so it overlaps the
                // remaining facade by 0.14 and no gap opens under it.
                crown.MoveTo(x0, H - 0.5f);
                crown.LineTo(x0, H - 0.3f);
                for (int k = 0; k < 12; k++)
                {
                    float xa = x0 + k * 0.5f;
                    // The first spike rises practically from the left edge; the others begin 0.05
                    // into their pane.
                    crown.LineTo(xa + 0.5f * (k == 0 ? 0.001f : 0.1f), H - 0.3f);
                    // Even spikes reach H and odd ones stop at H - 0.12. Each comes back to the
                    // baseline 0.4 into its pane, which leaves a flat piece before the next.
                    crown.LineTo(xa + 0.25f, H - 0.3f + (k % 2 == 0 ? 0.3f : 0.18f));
                    crown.LineTo(xa + 0.4f, H - 0.3f);
                }
                crown.LineTo(W / 2, H - 0.3f);
                crown.LineTo(W / 2, H - 0.5f);
                crown.Close();
                c.Shaded(crown, Gold, 3f, 0.25f, 1.5f);
            }
            // The dark disc hides the mullions and trim that would otherwise show through the hole
            // of the ring.
            using (SKPath plate = Circle(0f, 0.5f, 0.4f)) c.Fill(plate, Shade(TowerGlass, 0.3f));
            using (SKPath o = Ring(0f, 0.5f, 0.36f, 0.22f))
            {
                c.Shaded(o, Gold, 3f, 0.25f);
            }
        }
        if (floor != 7)
        {
            // a few panes with warm office light
            for (int k = 0; k < 11; k++)
            {
                // A pane stays dark when its hash is above 0.22. On floor 1 panes 3 to 8, x from
                // -1.5 to 1.5, are skipped as well, because light painted here would cover the
                // lobby doors.
                if (Hash(floor * 7, k) > 0.22f || (floor == 1 && k > 2 && k < 9)) continue;
                using SKPath pane = Rect(x0 + k * 0.5f + 0.05f, 0.14f, 0.42f, H - 0.28f);
                // The pane is 0.42 wide and starts 0.05 into its cell, so it fits between the
                // mullions, which reach 0.025 to either side of the grid line.
                c.FillVertical(pane, Alpha(Hex("#FFE3A0"), 0.8f), Alpha(Hex("#E8B860"), 0.7f));
            }
        }
        if (floor == 7)
        {
            // The top floor's outline stops at the spikes' baseline, and the return skips the full
            // rectangle, whose upper edge would cross the open sky between the spikes.
            using (SKPath all = Rect(x0, 0f, W, H - 0.3f)) c.Outline(all);
            return;
        }
        using (SKPath all = Rect(x0, 0f, W, H)) c.Outline(all);
    }
}
