/*
 * Checks actor frames and the figure-drawing code by reading pixels and cell geometry back. The
 * first three theories take finished frames from ArtLibrary, the registry tests pack small sheets
 * of their own into a fresh ArtRegistry, and the last two call the drawing code directly. Each
 * theory draws its rows from the static method just above it. A frame is a cell within a larger
 * texture, so pixel reads add the cell's rect origin to local coordinates, with row 0 at the
 * bottom. Pixel-for-pixel comparison is borrowed from ArtLibraryTests.SamePixels.
 */
using SkiaSharp;
using Skyvar.Content.Art;

namespace Skyvar.Game.Tests.Content.Art;

public class ActorArtTests
{
    /// <summary>
    /// Each row holds the body, the part's full name with its slash, and the part's only slot. The
    /// body must have an "Idle" clip, because its first frame is the reference.
    /// </summary>
    public static TheoryData<string, string, string> Parts() => new()
    {
        { "Army_Tank", "Army_Tank/Tracks", "Wheel" },
        { "Heli_Armed", "Heli_Armed/Rotor", "Propeller" },
        { "Heli_Media", "Heli_Media/Rotor", "Propeller" },
        { "Heli_Supporter", "Heli_Supporter/Rotor", "Propeller" },
        { "Car_Civilian", "Car_Civilian/Wheels", "Wheel" },
        { "Car_Security", "Car_Security/Wheels", "Wheel" },
    };

    /// <summary>A part's child object sits at the body's local origin, so it must share the body's cell and pivot.</summary>
    [Theory]
    [MemberData(nameof(Parts))]
    public void Part_shares_the_body_texture_cell_and_pivot(string body, string part, string slot)
    {
        Sprite b = ArtLibrary.GetFrames(body, "Idle")[0];
        IReadOnlyList<Sprite> frames = ArtLibrary.GetFrames(part, slot);
        Assert.NotEmpty(frames);
        // The part has to be listed under its own name too, since code that walks FrameSets would
        // otherwise miss it.
        Assert.Contains(ArtLibrary.FrameSets, f => f.Actor == part && f.Slot == slot);
        foreach (Sprite p in frames)
        {
            // Reference equality, so an identical copy of the texture would fail: body and part
            // must come from one atlas.
            Assert.Same(b.texture, p.texture);
            Assert.Equal(b.rect.width, p.rect.width);
            Assert.Equal(b.rect.height, p.rect.height);
            Assert.Equal(b.pivot, p.pivot);
        }
        // the body's own slots are not reachable under the part's name
        Assert.Empty(ArtLibrary.GetFrames(part, "Idle"));
    }

    /// <summary>
    /// The flag is true for figures allowed to touch the bottom row. It agrees with the pivots
    /// listed in ArtLibraryTests: bottom-centre figures have true, centred ones false, so a change
    /// of pivot there calls for a look here.
    /// </summary>
    public static TheoryData<string, bool> Falls() => new()
    {
        { "Hero", false }, { "Army_Soldier", true }, { "Security_Gunman", true }, { "Army_TankGunner", true },
        { "Velrix", true }, { "Sayune", true }, { "Lumeth", false }, { "Tovin", false },
        { "Grunt_Red", false }, { "Grunt_Green", false }, { "Grunt_Violet", false },
        { "Civilian_Office", true }, { "Civilian_Casual", true }, { "Civilian_Tourist", true }, { "Supporter_Fan", true },
    };

    /// <summary>Falling figures keep their heads, hands and feet inside the frame; ground figures may stand on its bottom row.</summary>
    [Theory]
    [MemberData(nameof(Falls))]
    public void Death_frames_stay_inside_their_frame(string actor, bool onGround)
    {
        IReadOnlyList<Sprite> frames = ArtLibrary.GetFrames(actor, "Death");
        Assert.NotEmpty(frames);
        for (int i = 0; i < frames.Count; i++)
        {
            Sprite s = frames[i];
            int w = (int)s.rect.width, h = (int)s.rect.height;
            int left = 0, right = 0, top = 0, bottom = 0;
            // Counts solid pixels along the four borders in cell coordinates. A corner pixel is
            // counted in two sums, which does no harm because a sum only has to be zero or not.
            for (int y = 0; y < h; y++) { left += Solid(s, 0, y); right += Solid(s, w - 1, y); }
            for (int x = 0; x < w; x++) { top += Solid(s, x, h - 1); bottom += Solid(s, x, 0); }
            Assert.True(left + right + top == 0 && (onGround || bottom == 0),
                $"{actor} death {i} touches the edge: left {left}, right {right}, top {top}, bottom {bottom}");
        }
    }

    /// <summary>
    /// Returns 1 or 0 so that callers can add up a border. Alpha below 160 counts as empty, which
    /// lets a soft antialiased fringe touch the edge without failing the frame.
    /// </summary>
    static int Solid(Sprite s, int x, int y) => s.texture.GetPixel32((int)s.rect.x + x, (int)s.rect.y + y).a >= 160 ? 1 : 0;

    /// <summary>
    /// The number is the zero-based index of the firing frame within the clip: the tank fires on
    /// its first frame, the others on their second.
    /// </summary>
    public static TheoryData<string, string, int> Shots() => new()
    {
        { "Army_Soldier", "Attack", 1 }, { "Security_Gunman", "Attack", 1 }, { "Army_TankGunner", "Attack", 1 },
        { "Army_Tank", "Attack", 0 }, { "Heli_Armed", "Attack", 1 },
    };

    /// <summary>The frame that fires shows a bright flash, well above anything warm in the other frames of the clip.</summary>
    [Theory]
    [MemberData(nameof(Shots))]
    public void Shot_frame_shows_a_bright_muzzle_flash(string actor, string slot, int shot)
    {
        IReadOnlyList<Sprite> frames = ArtLibrary.GetFrames(actor, slot);
        int flash = FlashPixels(frames[shot]);
        // Takes the warmest of the remaining frames. Max throws on an empty sequence, so the clip
        // needs at least one frame besides the shot.
        int others = frames.Where((_, i) => i != shot).Max(FlashPixels);
        // Both limits matter. With 5 warm pixels elsewhere the floor of 40 decides; with 12
        // elsewhere the flash needs 48.
        Assert.True(flash >= 40 && flash >= others * 4, $"{actor}: flash {flash} px, other frames up to {others} px");
    }

    /// <summary>Opaque yellow to orange pixels, as a flash is drawn (skin, gold trim and white cloth are not).</summary>
    static int FlashPixels(Sprite s)
    {
        int n = 0;
        for (int y = 0; y < s.rect.height; y++)
        for (int x = 0; x < s.rect.width; x++)
        {
            Color32 c = s.texture.GetPixel32((int)s.rect.x + x, (int)s.rect.y + y);
            // The gap between red and blue is what rejects white: (255, 255, 255) gives 0, while
            // an orange of (255, 180, 60) gives 195 and counts.
            if (c.a >= 200 && c.r >= 240 && c.g >= 170 && c.r - c.b >= 40) n++;
        }
        return n;
    }

    [Fact]
    public void Parallel_sheet_is_the_same_picture_as_the_sequential_one()
    {
        // a figure in a few poses, packed both ways
        var look = new Look { Height = 1.4f };
        // Both registries receive the same delegates and the same look, so a difference in the
        // result can only come from the way the sheets are built.
        FrameDraw walk = (c, i, n) => Humanoid.Draw(c, look, Poses.Run(i, n, 0.2f, 0.1f, 10f));
        FrameDraw fall = (c, i, n) => Humanoid.Draw(c, look, Poses.GroundDeath(i, n));
        var seq = new ArtRegistry();
        seq.Frames("Probe", 0.8f, 1.5f, 64f, Pivots.BottomCentre, ("Move", 5, walk), ("Death", 4, fall));
        var par = new ArtRegistry();
        par.FramesParallel("Probe", 0.8f, 1.5f, Pivots.BottomCentre, ("Move", 5, walk), ("Death", 4, fall));
        SheetOutput a = seq.Sheets[0].Output, b = par.Sheets[0].Output;
        Assert.Null(par.Sheets[0].Fault);
        Assert.Equal(a.Textures[0].width, b.Textures[0].width);
        Assert.Equal(a.Textures[0].height, b.Textures[0].height);
        foreach (string slot in new[] { "Move", "Death" })
        {
            Sprite[] fa = a.Frames[("Probe", slot)], fb = b.Frames[("Probe", slot)];
            Assert.Equal(fa.Length, fb.Length);
            for (int i = 0; i < fa.Length; i++)
            {
                // Rects are compared before pixels because SamePixels takes its size from the
                // first sprite alone.
                Assert.Equal(fa[i].rect, fb[i].rect);
                Assert.Equal(fa[i].name, fb[i].name);
                Assert.True(ArtLibraryTests.SamePixels(fa[i], fb[i]), $"{slot} {i} differs");
            }
        }
    }

    [Fact]
    public void A_frame_that_throws_fails_its_sheet_without_escaping()
    {
        var r = new ArtRegistry();
        // Only the middle frame of three throws. The sheet must end with no frames at all, not
        // with the two that drew well, and the exception's message must turn up in Fault instead
        // of reaching the caller.
        r.FramesParallel("Broken", 1f, 1f, Pivots.Centre, ("Idle", 3, (c, i, n) => { if (i == 1) throw new InvalidOperationException("bad pose"); }));
        ArtSheet sheet = r.Sheets[0];
        Assert.Empty(sheet.Output.Frames);
        Assert.Contains("bad pose", sheet.Fault);
    }

    [Fact]
    public void Fitted_frame_moves_only_as_far_as_it_must()
    {
        // in a 1.0-wide cell: a 1.1-wide bar is shrunk to fit, a bar hanging off the right edge slides back in,
        // and a bar that fits stays where it is
        FrameDraw Bar(float x0, float w) => (c, i, n) => { using SKPath p = ArtKit.Rect(x0, 0.2f, w, 0.2f); c.Fill(p, SKColors.Black); };
        var pivot = Pivots.BottomCentre;
        var r = new ArtRegistry();
        // The pivot puts x = 0 at the middle of the cell, which therefore runs from -0.5 to 0.5.
        // "Wide" overhangs both sides by 0.05, "Off" runs from 0.1 to 0.7 and overhangs the right
        // by 0.2, and "Raw" is the unfitted twin of "Inside".
        r.FramesParallel("Fit", 1f, 1f, pivot,
            ("Wide", 1, FrameSheets.Fitted(1f, 1f, pivot, Bar(-0.55f, 1.1f))),
            ("Off", 1, FrameSheets.Fitted(1f, 1f, pivot, Bar(0.1f, 0.6f))),
            ("Inside", 1, FrameSheets.Fitted(1f, 1f, pivot, Bar(-0.3f, 0.4f))),
            ("Raw", 1, Bar(-0.3f, 0.4f)));
        SheetOutput o = r.Sheets[0].Output;
        (int Min, int Max) Span(string slot)
        {
            Sprite s = o.Frames[("Fit", slot)][0];
            // Row 19 lies within the bar, which covers heights 0.2 to 0.4, or pixels 12.8 to 25.6.
            // If no solid pixel is found, max stays -1 and the checks on "Wide" and "Off" fail.
            int y = (int)(0.3f * 64), min = int.MaxValue, max = -1;
            for (int x = 0; x < s.rect.width; x++)
                if (s.texture.GetPixel32((int)s.rect.x + x, (int)s.rect.y + y).a >= 160) { min = Math.Min(min, x); max = Math.Max(max, x); }
            return (min, max);
        }
        var wide = Span("Wide");
        // The cell is 64 pixels wide, so columns 2 to 61 leave two clear on each side. The lower
        // limit of 50 stops the bar from being shrunk far more than needed.
        Assert.True(wide.Min >= 2 && wide.Max <= 61 && wide.Max - wide.Min > 50, $"wide bar spans {wide.Min}..{wide.Max}");
        var off = Span("Off");
        Assert.Equal(61, off.Max);
        // A width of 0.6 units is 38.4 pixels, so 37 to 39 solid columns show that the bar was
        // moved and not scaled.
        Assert.InRange(off.Max - off.Min + 1, 37, 39);
        Assert.Equal(Span("Raw"), Span("Inside"));
    }

    public static TheoryData<float, float, float, float, float, float> BentArms() => new()
    {
        // upper arm and forearm as the figure rig builds them; each of these once lost the forearm
        { 0f, 1.1f, -0.045f, 0.864f, 0.172f, 0.826f },
        { 0f, 1.1f, 0.139f, 0.904f, 0.354f, 0.86f },
        { 0f, 1.1f, -0.018f, 0.861f, 0.013f, 0.643f },
        { 0f, 1.1f, 0.217f, 0.997f, 0.435f, 1.029f },
        { 0f, 1.1f, -0.02f, 0.861f, 0.2f, 0.855f },
    };

    [Theory]
    [MemberData(nameof(BentArms))]
    public void Union_keeps_both_halves_of_a_bent_limb(float ax, float ay, float ex, float ey, float hx, float hy)
    {
        // The upper arm ends with radius r and the forearm starts with it, so the two outlines
        // meet at the elbow with equal width.
        const float r = 0.05f;
        using SKPath upper = ArtKit.Capsule(ax, ay, ex, ey, r * 1.15f, r);
        using SKPath lower = ArtKit.Capsule(ex, ey, hx, hy, r, r * 0.9f);
        using SKPath arm = ArtKit.Union(upper, lower);
        Assert.True(arm.Contains(ax, ay), "shoulder end lost");
        // Tests the middle of the forearm, away from the elbow where the upper arm could cover the
        // point by itself.
        Assert.True(arm.Contains((ex + hx) * 0.5f, (ey + hy) * 0.5f), "forearm lost");
        Assert.True(arm.Contains(hx, hy), "hand end lost");
    }

    public static TheoryData<float, float, float, float> HairPoses() => new()
    {
        // lean, crouch, head tilt, back foot: poses in which the rim light once covered the whole hair
        { 6f, 0.06f, 4f, -0.18f }, { 6f, 0.02f, 4f, -0.18f }, { 6f, 0.06f, 4f, -0.12f },
    };

    [Theory]
    [MemberData(nameof(HairPoses))]
    public void Rim_light_stays_a_thin_edge_of_the_hair(float lean, float crouch, float tilt, float backFoot)
    {
        SKColor hair = ArtKit.Hex("#3B2A55"), lit = ArtKit.Light(hair, 0.35f);
        var look = new Look
        {
            Shirt = ArtKit.Hex("#C9CED6"), Sleeve = ArtKit.Hex("#B8BEC8"), Pants = ArtKit.Hex("#8D95A1"), Boots = ArtKit.Hex("#C9CED6"),
            Gloves = ArtKit.Hex("#B8BEC8"), Vest = ArtKit.Hex("#DDE1E7"), Belt = ArtKit.Hex("#6B4FA0"), Hair = hair, Height = 1.56f, Build = 0.92f,
        };
        Pose p = Pose.Stand;
        p.Lean = lean; p.Crouch = crouch; p.HeadTilt = tilt; p.BackFootX = backFoot; p.FrontFootX = 0.14f; p.X = -0.06f;
        p.FrontShoulder = 40f; p.FrontElbow = 50f; p.BackShoulder = 40f; p.BackElbow = 75f;
        // A cell of 1.1 by 1.7 units at 64 pixels per unit is 70.4 by 108.8, rounded up to 71 by
        // 109. The origin at 0.55 is half the width.
        using var c = new ArtCanvas(71, 109, 64f);
        c.SetCell(0, 0, 71, 109, 0.55f, 0f);
        c.Scale(-1f, 1f);
        Humanoid.Draw(c, look, p);
        int baseCount = 0, litCount = 0;
        foreach (Color32 px in c.ToPixels())
        {
            // Skips blended edge pixels, whose mixed colours would match neither hair nor rim
            // reliably.
            if (px.a < 250) continue;
            if (Near(px, hair)) baseCount++;
            else if (Near(px, lit)) litCount++;
        }
        // the hair's own colour covers most of it; the rim is a sliver
        Assert.True(baseCount > 30 && litCount < baseCount * 0.5f, $"hair {baseCount} px, rim light {litCount} px");
    }

    /// <summary>
    /// Sums the differences of red, green and blue and ignores alpha. Against hair (59, 42, 85), a
    /// pixel of (62, 45, 88) differs by 9 and matches; one more step in any channel away from it
    /// makes 10 and fails.
    /// </summary>
    static bool Near(Color32 p, SKColor c) => Math.Abs(p.r - c.Red) + Math.Abs(p.g - c.Green) + Math.Abs(p.b - c.Blue) < 10;
}
