/*
 * Checks the pictures that ArtLibrary hands out: their size, pivot, scale, pixels and behaviour
 * when several threads ask at once. Tables of expected values feed the theories, and one Buildings
 * list serves both the size check and the silhouette check. The pixel checks rest on the helpers
 * Coverage, SamePixels and AssertSeam, which read textures whose row 0 is the bottom one. Tests of
 * the drawing itself build their own ArtRegistry or ArtCanvas, so they start from something not
 * yet drawn, while the others go through the static library.
 */
using SkiaSharp;
using Skyvar.Content.Art;

namespace Skyvar.Game.Tests.Content.Art;

public class ArtLibraryTests
{
    /// <summary>
    /// These labels travel in the theory rows and become vectors in PivotOf. Centre has no arm of
    /// its own there: it takes the default, so a mistyped label is tested as centred and does not
    /// raise an error.
    /// </summary>
    const string BL = "bottom-left", BC = "bottom-centre", C = "centre", Road = "road";

    // A street tile reaches 24 of its 178 pixels below the road's old lower edge, where its origin stays.
    static Vector2 PivotOf(string p) => p switch
    {
        BL => new Vector2(0f, 0f), BC => new Vector2(0.5f, 0f), Road => new Vector2(0f, 24f / 178f), _ => new Vector2(0.5f, 0.5f),
    };

    /// <summary>
    /// One row per single sprite: name, width and height in world units, pixels per unit, pivot
    /// label. Street tiles use Road, so their origin lies 24 pixels above the bottom edge of the
    /// picture and not on it.
    /// </summary>
    public static TheoryData<string, float, float, float, string> Sprites()
    {
        var d = new TheoryData<string, float, float, float, string>();
        foreach (string lv in new[] { "L1", "L2" })
        {
            for (int i = 1; i <= 3; i++) d.Add($"BG_{lv}_Far_{i:00}", 24f, 8.25f, 32f, BL);
            for (int i = 1; i <= 4; i++) d.Add($"BG_{lv}_Mid_{i:00}", 6f, 4.7f, 32f, BL);
            for (int i = 1; i <= 4; i++) d.Add($"BG_{lv}_Near_{i:00}", 16f, 5.55f, 32f, Road);
        }
        d.Add("BG_L2_BossMid", 24f, 4.7f, 32f, BL);
        d.Add("BG_L2_BossNear", 32f, 5.55f, 32f, Road);
        d.Add("Menu_Backdrop", 21.4f, 12f, 64f, C);
        foreach (var (n, w, h) in Buildings) d.Add(n, w, h, 64f, BC);
        for (int i = 1; i <= 7; i++) d.Add($"Tower_Floor_{i:00}", 6f, 1.3f, 64f, BC);
        foreach (string n in new[] { "Item_Milk", "Item_V1", "Item_V5" }) d.Add(n, 0.6f, 0.6f, 64f, C);
        d.Add("Proj_Bullet", 0.3f, 0.1f, 64f, C);
        d.Add("Proj_Rocket", 0.5f, 0.16f, 64f, C);
        d.Add("Proj_Shell", 0.35f, 0.2f, 64f, C);
        d.Add("Proj_Missile", 0.6f, 0.2f, 64f, C);
        d.Add("Proj_HeliBullet", 0.3f, 0.08f, 64f, C);
        d.Add("Proj_LightBall", 0.4f, 0.4f, 64f, C);
        d.Add("Tentacle_Segment", 1f, 1f, 64f, C);
        return d;
    }

    /// <summary>
    /// Sizes are in world units at 64 pixels per unit. Sprites() and BuildingNames() both read this
    /// list, so a building added here gets the size test and the silhouette test together.
    /// </summary>
    public static readonly (string Name, float W, float H)[] Buildings =
    {
        ("Bld_OfficeGlass", 5, 8), ("Bld_OfficeGlass_B", 5, 8),
        ("Bld_Apartment", 6, 6), ("Bld_Apartment_B", 6, 6), ("Bld_Apartment_C", 6, 6),
        ("Bld_ShopRow", 7, 3.5f), ("Bld_ShopRow_B", 7, 3.5f), ("Bld_ParkingGarage", 6, 5), ("Bld_TVStation", 5, 7),
        ("Bld_Ministry", 7, 6), ("Bld_GovOffice", 5, 8), ("Bld_GovOffice_B", 5, 8), ("Bld_Embassy", 5, 5),
        ("Bld_PressCenter", 5, 6), ("Bld_WhiteHouse", 10, 5),
    };

    [Theory]
    [MemberData(nameof(Sprites))]
    public void Listed_sprite_has_its_size_pivot_and_scale(string name, float w, float h, float ppu, string pivot)
    {
        Sprite s = ArtLibrary.Get(name);
        Assert.NotNull(s);
        Assert.Equal(ppu, s.pixelsPerUnit);
        // whole pixels: the size may round up by less than one pixel
        Assert.InRange(s.size.x - w, -0.01f / ppu, 1f / ppu);
        // Worked case: 4.7 units at 32 pixels per unit is 150.4 pixels, drawn as 151, which is
        // 4.71875 units. The excess of 0.01875 is under the 1/32 allowed. The tiny negative bound
        // only absorbs float error; a picture one pixel short still fails.
        Assert.InRange(s.size.y - h, -0.01f / ppu, 1f / ppu);
        Assert.Equal(PivotOf(pivot), s.pivot);
        // Lookup and listing must agree, because the test that walks SpriteNames would silently
        // pass over a sprite missing from that list.
        Assert.Contains(name, ArtLibrary.SpriteNames);
    }

    /// <summary>
    /// One row per actor and slot, with the frame count and the cell size in world units. A name
    /// with a slash, such as "Army_Tank/Tracks", is a moving part laid over its owner, so it
    /// repeats the owner's size and pivot.
    /// </summary>
    public static TheoryData<string, string, int, float, float, string> FrameSets()
    {
        var d = new TheoryData<string, string, int, float, float, string>();
        void Actor(string actor, float w, float h, string pivot, params (string Slot, int Count)[] slots)
        {
            // Expands one actor into a row per slot, so a wrong count is reported for that slot
            // alone.
            foreach (var (slot, count) in slots) d.Add(actor, slot, count, w, h, pivot);
        }
        Actor("Hero", 1.0f, 1.8f, C, ("Idle", 4), ("Move", 4), ("Hurt", 2), ("Death", 4));
        Actor("Target_Drone", 1f, 1f, C, ("Idle", 4), ("Hurt", 2), ("Death", 5));
        foreach (string a in new[] { "Army_Soldier", "Security_Gunman" })
            Actor(a, 0.9f, 1.6f, BC, ("Idle", 4), ("Move", 6), ("Attack", 4), ("Hurt", 2), ("Death", 5));
        Actor("Army_TankGunner", 0.9f, 1.0f, BC, ("Idle", 2), ("Driver", 2), ("Attack", 4), ("Hurt", 2), ("Death", 4));
        Actor("Army_Tank", 3.2f, 1.8f, BC, ("Idle", 2), ("Move", 4), ("Attack", 3), ("Hurt", 2), ("Death", 5));
        Actor("Army_Tank/Tracks", 3.2f, 1.8f, BC, ("Wheel", 4));
        Actor("SAM_Launcher", 1.4f, 1.2f, BC, ("Idle", 2), ("Hurt", 2), ("Death", 4));
        Actor("Heli_Armed", 3.0f, 1.4f, C, ("Idle", 2), ("Attack", 3), ("Hurt", 2), ("Death", 4));
        foreach (string a in new[] { "Heli_Media", "Heli_Supporter" }) Actor(a, 3.0f, 1.4f, C, ("Idle", 2), ("Death", 4));
        // The rotor cell is as large as the body cell, 3.0 by 1.4 units with a centred pivot, so
        // both line up when drawn at the same position.
        foreach (string a in new[] { "Heli_Armed", "Heli_Media", "Heli_Supporter" }) Actor(a + "/Rotor", 3.0f, 1.4f, C, ("Propeller", 3));
        Actor("Car_Civilian", 2.6f, 1.1f, BC, ("Idle", 1), ("Death", 4));
        Actor("Car_Civilian/Wheels", 2.6f, 1.1f, BC, ("Wheel", 4));
        Actor("Car_Security", 2.8f, 1.4f, BC, ("Idle", 1), ("Death", 4));
        Actor("Car_Security/Wheels", 2.8f, 1.4f, BC, ("Wheel", 4));
        Actor("Velrix", 1.0f, 1.6f, BC, ("Idle", 4), ("Move", 4), ("JumpAttack", 4), ("Hurt", 2), ("Death", 5));
        Actor("Sayune", 1.1f, 1.7f, BC, ("Idle", 4), ("Charge", 4), ("Fire", 3), ("Hurt", 2), ("Death", 5));
        Actor("Lumeth", 1.0f, 1.6f, C, ("Idle", 4), ("Attack", 4), ("Hurt", 2), ("Death", 5));
        foreach (string a in new[] { "Grunt_Red", "Grunt_Green", "Grunt_Violet" })
            Actor(a, 0.9f, 1.5f, C, ("Idle", 4), ("Move", 4), ("Attack", 4), ("Hurt", 2), ("Death", 5));
        foreach (string a in new[] { "Civilian_Office", "Civilian_Casual", "Civilian_Tourist" })
            Actor(a, 0.8f, 1.6f, BC, ("Idle", 2), ("Move", 6), ("HandsUp", 2), ("Hurt", 2), ("Death", 4));
        Actor("Supporter_Fan", 0.8f, 1.6f, BC, ("Idle", 4), ("Hurt", 2), ("Death", 4));
        Actor("CryoChamber", 1.0f, 1.8f, BC, ("Idle", 2));
        Actor("Ironhelm_Released", 1.0f, 1.8f, BC, ("Charge", 4), ("Fire", 3));
        Actor("Tovin", 1.2f, 1.8f, C, ("Idle", 4), ("Move", 4), ("Attack", 4), ("Hurt", 2), ("Charge", 4), ("Fire", 3), ("Death", 5));
        return d;
    }

    [Theory]
    [MemberData(nameof(FrameSets))]
    public void Frame_set_has_its_count_and_every_frame_shares_size_pivot_and_atlas(string actor, string slot, int count, float w, float h, string pivot)
    {
        IReadOnlyList<Sprite> frames = ArtLibrary.GetFrames(actor, slot);
        Assert.Equal(count, frames.Count);
        // a part ("Army_Tank/Tracks") shares its owner's texture
        string owner = actor.Split('/')[0];
        // Any frame of the owner will do to find the shared texture, so its first listed slot is
        // taken. First throws if the owner is not in FrameSets, which also fails the test.
        var first = ArtLibrary.FrameSets.First(f => f.Actor == owner);
        Texture2D atlas = ArtLibrary.GetFrames(owner, first.Slot)[0].texture;
        // rotor blades and wheels fill little of a body-sized cell
        float least = actor.Contains('/') ? 0.01f : 0.05f;
        foreach (Sprite f in frames)
        {
            // Compares by reference: a texture with equal pixels but a separate instance would not
            // count as shared.
            Assert.Same(atlas, f.texture);
            Assert.Equal(PivotOf(pivot), f.pivot);
            Assert.Equal(64f, f.pixelsPerUnit);
            Assert.InRange(f.size.x - w, -0.01f / 64f, 1f / 64f);
            Assert.InRange(f.size.y - h, -0.01f / 64f, 1f / 64f);
            // a frame shows something, and stays inside the texture
            Assert.True(f.rect.xMax <= atlas.width && f.rect.yMax <= atlas.height && f.rect.x >= 0 && f.rect.y >= 0);
            // Coverage indexes the pixel array directly, so the bounds check has to come before
            // it. For a 0.9 by 1.6 unit soldier the cell is 58 by 103 pixels, and 5% of that is
            // about 299 solid pixels.
            Assert.True(Coverage(f, 128) > least, $"{actor}/{slot} has an empty frame");
        }
        // frames of a clip differ from one another (they animate) unless there is one
        if (count > 1) Assert.False(SamePixels(frames[0], frames[1]), $"{actor}/{slot} frames 0 and 1 are identical");
    }

    /// <summary>
    /// A miss is an ordinary result, not an exception: null for a sprite, an empty list for frames.
    /// The frame cases cover a known actor without that slot, an unknown actor, and null for both.
    /// </summary>
    [Fact]
    public void Unknown_names_give_null_and_empty_lists()
    {
        Assert.Null(ArtLibrary.Get("No_Such_Sprite"));
        Assert.Null(ArtLibrary.Get(null));
        Assert.Null(ArtLibrary.Get(""));
        Assert.Empty(ArtLibrary.GetFrames("Army_Soldier", "Propeller"));
        Assert.Empty(ArtLibrary.GetFrames("Nobody", "Idle"));
        Assert.Empty(ArtLibrary.GetFrames(null, null));
    }

    /// <summary>
    /// Walks the library's own lists, so a newly listed sprite or frame set is tested without a row
    /// being added to the tables above.
    /// </summary>
    [Fact]
    public void Every_name_the_library_lists_draws_without_fault()
    {
        foreach (string n in ArtLibrary.SpriteNames) Assert.NotNull(ArtLibrary.Get(n));
        foreach (var (actor, slot, count) in ArtLibrary.FrameSets) Assert.Equal(count, ArtLibrary.GetFrames(actor, slot).Count);
        Assert.All(ArtDiagnostics.BuildAll(), s => Assert.Null(s.Fault));
    }

    [Fact]
    public void Sheets_drawn_on_many_threads_at_once_are_the_pictures_drawn_one_by_one()
    {
        // Each sheet draws with canvases of its own, but some drawing helpers keep shared caches (shapes, faces).
        var one = ArtRegistry.CreateDefault();
        foreach (ArtSheet s in one.Sheets) _ = s.Output;
        // A second registry is needed, since the sheets of the first are already drawn and would
        // only be compared with themselves.
        var many = ArtRegistry.CreateDefault();
        Parallel.ForEach(many.Sheets, new ParallelOptions { MaxDegreeOfParallelism = 8 }, s => s.Prepare());
        // Sheets are paired by index, which relies on CreateDefault listing them in the same order
        // each time.
        for (int i = 0; i < one.Sheets.Count; i++)
        {
            SheetOutput a = one.Sheets[i].Output, b = many.Sheets[i].Output;
            Assert.Equal(a.Textures.Count, b.Textures.Count);
            for (int t = 0; t < a.Textures.Count; t++)
            {
                Assert.Equal((a.Textures[t].width, a.Textures[t].height), (b.Textures[t].width, b.Textures[t].height));
                Assert.True(a.Textures[t].RawPixels.AsSpan().SequenceEqual(b.Textures[t].RawPixels), $"{one.Sheets[i].Id}: texture {t} differs");
            }
            // Names are sorted first because only the set of sprites matters, not the order in
            // which a sheet added them.
            Assert.Equal(a.Sprites.Keys.Order(), b.Sprites.Keys.Order());
            foreach (var (name, sprite) in a.Sprites) Assert.Equal(sprite.rect, b.Sprites[name].rect);
        }
    }

    [Fact]
    public void Preparing_a_sheet_another_thread_is_drawing_does_not_wait_for_it()
    {
        using var entered = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var r = new ArtRegistry();
        // The drawing callback reports that it has started, then blocks until the gate opens. The
        // ten second limit keeps a failed run from leaving the thread stuck for good.
        r.Single("Slow", 1f, 1f, 16f, Pivots.Centre, _ => { entered.Set(); gate.Wait(10000); });
        ArtSheet sheet = r.Sheets[0];
        SheetOutput drawn = null;
        var drawing = new Thread(() => drawn = sheet.Output);
        drawing.Start();
        // Without this wait Prepare might run before the drawing began and would then do the
        // drawing itself, so the test would not meet the case it names.
        Assert.True(entered.Wait(10000));
        var preparing = new Thread(sheet.Prepare);
        preparing.Start();
        Assert.True(preparing.Join(10000), "Prepare waited for the other thread's drawing");
        // Shows that Prepare returned during the drawing. Had it returned because the gate timed
        // out and the drawing ended, this thread would be finished.
        Assert.True(drawing.IsAlive);
        gate.Set();
        // Join comes before drawn is read, so the assignment made on the other thread is complete
        // and visible here.
        drawing.Join();
        Assert.Contains("Slow", drawn.Sprites.Keys);
    }

    /// <summary>
    /// Sixteen parallel requests must yield the same instance, so callers may compare sprites by
    /// reference and the picture is not kept twice.
    /// </summary>
    [Fact]
    public void Parallel_callers_get_one_shared_sprite()
    {
        var seen = new Sprite[16];
        Parallel.For(0, seen.Length, i => seen[i] = ArtLibrary.Get("Bld_Embassy"));
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    public static TheoryData<string> BuildingNames()
    {
        var d = new TheoryData<string>();
        foreach (var b in Buildings) d.Add(b.Name);
        for (int i = 1; i <= 7; i++) d.Add($"Tower_Floor_{i:00}");
        return d;
    }

    /// <summary>
    /// Solid means alpha of 128 or more; faint means 1 to 127. A faint pixel is accepted as edge
    /// smoothing only if one of its eight neighbours is solid. The scan covers the whole texture
    /// and not s.rect, so it suits sprites that have a texture to themselves.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuildingNames))]
    public void Building_is_an_opaque_silhouette_with_a_clean_edge(string name)
    {
        Sprite s = ArtLibrary.Get(name);
        Assert.True(Coverage(s, 128) > 0.6f, $"{name}: solid share {Coverage(s, 128):P0}");
        // every faint pixel touches the solid body: no haze, glow or speckle outside the silhouette
        Texture2D t = s.texture;
        Color32[] px = t.RawPixels;
        int stray = 0;
        for (int y = 0; y < t.height; y++)
        for (int x = 0; x < t.width; x++)
        {
            byte a = px[y * t.width + x].a;
            // Fully clear and solid pixels need no neighbour search. An alpha of 40 beside a solid
            // pixel passes, while the same pixel two steps away from the body counts as stray.
            if (a == 0 || a >= 128) continue;
            bool touches = false;
            // The centre pixel is visited too, but it is faint and so cannot satisfy the test. At
            // the picture's border this asks GetPixel32 for coordinates one step outside the
            // texture.
            for (int dy = -1; dy <= 1 && !touches; dy++)
            for (int dx = -1; dx <= 1 && !touches; dx++)
                touches = t.GetPixel32(x + dx, y + dy).a >= 128;
            if (!touches) stray++;
        }
        Assert.Equal(0, stray);
        // the base row is solid across most of the width: the building stands on its pivot line
        int baseSolid = 0;
        // The first t.width entries of the array are the bottom row. A building 5 units wide has
        // 320 pixels there and needs more than 256 of them solid.
        for (int x = 0; x < t.width; x++) if (px[x].a >= 128) baseSolid++;
        Assert.True(baseSolid > t.width * 0.8f, $"{name}: base row {baseSolid}/{t.width}");
    }

    /// <summary>
    /// The numbers are how many tiles each row has and must match the loops in Sprites(): three for
    /// Far, four for Mid and Near.
    /// </summary>
    public static TheoryData<string, string> TileRows() => new()
    {
        { "BG_L1_Far", "3" }, { "BG_L1_Mid", "4" }, { "BG_L1_Near", "4" },
        { "BG_L2_Far", "3" }, { "BG_L2_Mid", "4" }, { "BG_L2_Near", "4" },
    };

    /// <summary>
    /// Tests each ordered pair, including a tile beside itself: four tiles give 16 seams. Both
    /// orders matter, as each order joins different edges.
    /// </summary>
    [Theory]
    [MemberData(nameof(TileRows))]
    public void Tiles_of_a_row_join_seamlessly_in_any_order(string row, string count)
    {
        var tiles = Enumerable.Range(1, int.Parse(count)).Select(i => ArtLibrary.Get($"{row}_{i:00}")).ToList();
        foreach (Sprite a in tiles)
        foreach (Sprite b in tiles)
            AssertSeam(a, b);
    }

    /// <summary>
    /// Tile 01 stands for its row, whose tiles are already tested against one another. The boss
    /// tile is tried on both sides of it and next to itself, as when it repeats.
    /// </summary>
    [Theory]
    [InlineData("BG_L2_BossNear", "BG_L2_Near_01")]
    [InlineData("BG_L2_BossMid", "BG_L2_Mid_01")]
    public void Boss_tiles_join_the_tiles_around_them(string boss, string normal)
    {
        Sprite b = ArtLibrary.Get(boss), n = ArtLibrary.Get(normal);
        AssertSeam(n, b);
        AssertSeam(b, n);
        AssertSeam(b, b);
    }

    /// <summary>The right column of <paramref name="left"/> against the left column of <paramref name="right"/>.</summary>
    static void AssertSeam(Sprite left, Sprite right)
    {
        // Reads the outermost columns of the whole textures, so each tile must fill its own
        // texture. Heights are compared first because the loop uses the left height for both.
        Texture2D l = left.texture, r = right.texture;
        Assert.Equal(l.height, r.height);
        double sum = 0;
        int worst = 0;
        for (int y = 0; y < l.height; y++)
        {
            Color32 a = l.GetPixel32(l.width - 1, y), b = r.GetPixel32(0, y);
            // The difference of a row is its largest channel difference, alpha included: (100, 80,
            // 60, 255) against (103, 79, 60, 255) gives 3.
            int d = Math.Max(Math.Max(Math.Abs(a.r - b.r), Math.Abs(a.g - b.g)), Math.Max(Math.Abs(a.b - b.b), Math.Abs(a.a - b.a)));
            sum += d;
            worst = Math.Max(worst, d);
        }
        double mean = sum / l.height;
        // Two limits catch two kinds of seam. A slight shift along the whole edge raises the mean;
        // a single row off by 40 in a 178 row tile adds only about 0.2 to the mean but fails on
        // worst.
        Assert.True(mean < 4 && worst < 40, $"{left.name} | {right.name}: mean {mean:F1}, worst {worst}");
    }

    [Fact]
    public void Pictures_become_straight_alpha_with_the_bottom_row_first()
    {
        // a half-transparent red square in the lower-left quarter of an 8 x 8 picture
        using var c = new ArtCanvas(8, 8, 8f);
        c.ResetOrigin();
        // The canvas is 8 pixels at 8 pixels per unit, so one unit across, and half a unit covers
        // pixels 0 to 3 each way.
        using (SKPath p = ArtKit.Rect(0f, 0f, 0.5f, 0.5f)) c.Fill(p, new SKColor(255, 0, 0, 128));
        Texture2D t = c.ToTexture("probe");
        Assert.Equal(8, t.width);
        Color32 low = t.GetPixel32(1, 1);
        // Red stays 255 at half alpha. Premultiplied colour, as Skia commonly stores it, would
        // read about 128 here.
        Assert.Equal(255, low.r);
        Assert.Equal(0, low.g);
        Assert.InRange(low.a, 127, 129);
        // Pixel (1, 6) lies above the square. If the rows came top first, this one would be red
        // and (1, 1) empty.
        Assert.Equal(0, t.GetPixel32(1, 6).a);
        Assert.Equal(0, t.GetPixel32(6, 1).a);
    }

    [Fact]
    public void Sliced_interface_sprites_carry_their_border()
    {
        foreach (string n in new[] { "UI_Button", "UI_Window", "UI_Bar_Frame", "UI_Bar_Fill", "UI_Banner_Blue" })
        {
            Sprite s = ArtLibrary.Get(n);
            Assert.NotNull(s);
            Vector4 b = s.border;
            Assert.True(b.x > 0 && b.z > 0, n);
            // x and z are the horizontal borders, y and w the vertical ones. Opposite borders must
            // leave at least some middle to stretch; the vertical pair may be zero, as for a bar
            // that only grows sideways.
            Assert.True(b.x + b.z < s.rect.width && b.y + b.w < s.rect.height, n);
        }
    }

    [Fact]
    public void Every_interface_sprite_exists()
    {
        // Spelled out here and not read from SpriteNames, so a sprite dropped from the library
        // fails instead of vanishing from the test.
        string[] names =
        {
            "UI_Button", "UI_Window", "UI_Banner_Blue", "UI_Bar_Frame", "UI_Bar_Fill", "UI_Portrait_Normal", "UI_Portrait_Hurt",
            "UI_Icon_Pause", "UI_Icon_Play", "UI_Icon_Milk", "UI_Icon_Melee", "UI_Joystick_Base", "UI_Joystick_Handle",
            "UI_Star_Filled", "UI_Star_Empty", "UI_LevelCard_1", "UI_LevelCard_2", "UI_LevelCard_Locked",
            "UI_HeatRing_Bg", "UI_HeatRing_Fill", "Tex_Spark", "Tex_Puff", "Tex_Mote", "Tex_Beam",
        };
        foreach (string n in names) Assert.NotNull(ArtLibrary.Get(n));
    }

    /// <summary>
    /// Each column must match column 0 at the centre row, and in alpha at row 1, so the strip can
    /// be stretched to any length without bands showing.
    /// </summary>
    [Fact]
    public void Beam_strip_is_uniform_along_its_length_with_a_white_core()
    {
        Sprite s = ArtLibrary.Get("Tex_Beam");
        Texture2D t = s.texture;
        int mid = t.height / 2;
        for (int x = 0; x < t.width; x++)
        {
            Assert.Equal(t.GetPixel32(0, mid), t.GetPixel32(x, mid));
            Assert.Equal(t.GetPixel32(0, 1).a, t.GetPixel32(x, 1).a);
        }
        Color32 core = t.GetPixel32(0, mid);
        Assert.Equal(new Color32(255, 255, 255, 255), core);
        // The first and last rows must be nearly clear, so that the beam fades out instead of
        // ending in a hard edge.
        Assert.True(t.GetPixel32(0, 0).a < 40 && t.GetPixel32(0, t.height - 1).a < 40);
    }

    [Fact]
    public void Text_finds_a_face_for_chinese_and_never_throws()
    {
        // Both lookups must return a typeface even where no font is installed; only the pixel
        // check below depends on the machine's fonts.
        SKTypeface latin = ArtKit.TypefaceFor("P", true);
        Assert.NotNull(latin);
        SKTypeface cjk = ArtKit.TypefaceFor("积分", false);
        Assert.NotNull(cjk);
        using var c = new ArtCanvas(64, 32, 32f);
        c.Text("积分 V1", 1f, 0.2f, 0.6f, SKColors.White);
        // A machine without a single font draws no text at all; the art must still come out.
        if (SKFontManager.Default.FontFamilyCount > 0) Assert.Contains(c.ToPixels(), p => p.a > 0);
    }

    /// <summary>
    /// Share of the sprite's rect, from 0 to 1, whose alpha is at least the threshold. An empty
    /// rect gives 0/0, which is NaN, and so fails the callers' greater-than checks.
    /// </summary>
    internal static float Coverage(Sprite s, byte threshold)
    {
        Texture2D t = s.texture;
        int x0 = (int)s.rect.x, y0 = (int)s.rect.y, w = (int)s.rect.width, h = (int)s.rect.height;
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++)
            if (t.RawPixels[y * t.width + x].a >= threshold) n++;
        return n / (float)(w * h);
    }

    /// <summary>
    /// Compares relative to each rect's corner, so two frames at different places in one atlas can
    /// match. The size comes from a alone, so b must be at least as large; frames of one set are.
    /// </summary>
    internal static bool SamePixels(Sprite a, Sprite b)
    {
        int w = (int)a.rect.width, h = (int)a.rect.height;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            if (a.texture.GetPixel32((int)a.rect.x + x, (int)a.rect.y + y) != b.texture.GetPixel32((int)b.rect.x + x, (int)b.rect.y + y))
                return false;
        return true;
    }
}

public class ArtSheetOutput
{
    /// <summary>Writes contact sheets when SKYVAR_ART_SHEETS names a folder; otherwise does nothing.</summary>
    [Fact]
    public void Writes_contact_sheets_when_asked()
    {
        string dir = Environment.GetEnvironmentVariable("SKYVAR_ART_SHEETS");
        // With the variable unset the test passes without touching the disk, so ordinary runs
        // leave no files behind.
        if (string.IsNullOrEmpty(dir)) return;
        ArtContactSheet.WriteAll(dir);
        Assert.True(Directory.EnumerateFiles(dir, "*.png").Any());
    }
}
