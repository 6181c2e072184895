/*
 * Checks that a hit flash tints sprites and skeletons, gives their own colours back, and limits
 * how often it can restart. Tests attach EntityHitFlash to an actor, call PlayFlash as a hit
 * would, and step fixed frames while reading the visible colour. With the default settings the
 * flash colour shows for 0.2 s, the own colour for the next 0.2 s, and a new flash is accepted 0.5
 * s after the last one began. The helpers build the sprites and skeletons, and FlashOnsets counts
 * flashes over a stretch of time.
 */
using Skyvar.Content.Skeletons;
using Skyvar.Engine.Skeletal;

namespace Skyvar.Game.Tests.Foundation;

public class HitFlashTests
{
    // 1/64 s steps are exact in binary, so flash edges at 0.2, 0.4 and 0.5 s fall on known frames.
    const float Dt = 1f / 64f;
    /// <summary>
    /// Must equal the component's default flash colour, since the tests compare against it without
    /// setting it.
    /// </summary>
    static readonly Color Flash = new(1f, 0.1f, 0.1f, 1f);
    static readonly Color Own = new(0.2f, 0.6f, 0.9f, 1f);

    /// <summary>
    /// Sizes are in world units: at 64 pixels per unit a width of 1 becomes a 64-pixel texture. The
    /// screen flash tests use it as well.
    /// </summary>
    internal static Sprite Box(float w = 1f, float h = 1f, float pivotY = 0.5f)
        => Sprite.Create(new Texture2D((int)(w * 64), (int)(h * 64)), new Rect(0, 0, w * 64, h * 64), new Vector2(0.5f, pivotY), 64f);

    static SpriteRenderer Body(GameObject go, Color c)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Box();
        sr.color = c;
        return sr;
    }

    /// <summary>
    /// The order matters: the asset has to be assigned before Initialize builds the skeleton, and
    /// the tint can be set only once that skeleton exists.
    /// </summary>
    static SkeletonAnimation Skeleton(GameObject go, Color tint)
    {
        var asset = new SkeletonBuilder("Blob").Bone("root").Part("body", "root", Box()).BuildAsset();
        var sk = go.AddComponent<SkeletonAnimation>();
        sk.skeletonDataAsset = asset;
        sk.Initialize(false);
        sk.Skeleton.SetColor(tint);
        return sk;
    }

    // Counts the frames on which the colour switched from its own colour to the flash colour.
    static int FlashOnsets(GameFixture f, Func<Color> read, float seconds, Action<int> eachFrame)
    {
        int onsets = 0;
        // Starts as false so that a flash on the first frame counts as an onset.
        bool wasFlash = false;
        int frames = Mathf.RoundToInt(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            // The hit comes before the colour is read, so a flash is counted on the frame that
            // starts it, and time moves on last. A restart with no own-colour frame in between
            // would not add to the count.
            eachFrame(i);
            bool isFlash = read() == Flash;
            if (isFlash && !wasFlash) onsets++;
            wasFlash = isFlash;
            f.Tick(1, Dt);
        }
        return onsets;
    }

    /// <summary>
    /// Frames are rounded: 0.3 s becomes frame 19, and 0.5 s is exactly frame 32. The 1.5 s run
    /// leaves time for a flash begun at 0.75 s to finish, so the own colour can be checked at the
    /// end.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1)]   // inside the 0.5 s cooldown: ignored
    [InlineData(0.25f, 1)]
    [InlineData(0.5f, 2)]   // exactly at the end of the cooldown: a new flash
    [InlineData(0.75f, 2)]
    public void A_second_hit_starts_a_new_flash_only_after_the_cooldown(float secondHitAt, int expectedFlashes)
    {
        using var f = new GameFixture();
        var go = new GameObject("Actor");
        var sr = Body(go, Own);
        var flash = go.AddComponent<EntityHitFlash>();
        int secondFrame = Mathf.RoundToInt(secondHitAt / Dt);
        int n = FlashOnsets(f, () => sr.color, 1.5f, i => { if (i == 0 || i == secondFrame) flash.PlayFlash(); });
        Assert.Equal(expectedFlashes, n);
        Assert.Equal(Own, sr.color);
        Assert.False(flash.IsFlashing);
    }

    [Fact]
    public void Default_flash_shows_the_colour_for_two_tenths_then_the_own_colour_until_it_ends()
    {
        using var f = new GameFixture();
        var go = new GameObject("Actor");
        var sr = Body(go, Own);
        var flash = go.AddComponent<EntityHitFlash>();
        flash.PlayFlash();
        Assert.Equal(Flash, sr.color);
        f.Tick(12, Dt); // 0.1875 s
        Assert.Equal(Flash, sr.color);
        f.Tick(1, Dt);  // 0.203 s: switched back
        Assert.Equal(Own, sr.color);
        // The own colour is back but the flash still runs through its second phase, so IsFlashing
        // does not mean that the flash colour is showing.
        Assert.True(flash.IsFlashing);
        f.Tick(13, Dt); // 0.406 s: over
        Assert.False(flash.IsFlashing);
        Assert.Equal(Own, sr.color);
    }

    /// <summary>
    /// Guards against taking the flash colour for the own colour when hits arrive during a flash;
    /// the actor would then stay red. The child has a different colour, which shows that each
    /// renderer gets its own one back.
    /// </summary>
    [Fact]
    public void Laser_every_frame_gives_one_flash_per_half_second_with_the_own_colours_back_between()
    {
        using var f = new GameFixture();
        var go = new GameObject("Actor");
        var sr = Body(go, Own);
        var child = new GameObject("Arm");
        child.transform.SetParent(go.transform, false);
        var arm = Body(child, Color.green);
        var flash = go.AddComponent<EntityHitFlash>();
        var samplesBetween = new List<Color>();
        int n = FlashOnsets(f, () => sr.color, 1.9f, i =>
        {
            flash.PlayFlash();
            float t = i * Dt % 0.5f;
            // A flash is over after 26 frames, 0.406 s, so samples from here to the next half
            // second must show the own colour although hits keep coming.
            if (t > 0.41f) samplesBetween.Add(sr.color);
        });
        Assert.Equal(4, n); // 0, 0.5, 1.0, 1.5
        Assert.NotEmpty(samplesBetween);
        Assert.All(samplesBetween, c => Assert.Equal(Own, c));
        // The last flash began at 1.5 s; 40 frames without hits let it run out before the final
        // colours are read.
        f.Tick(40, Dt);
        Assert.Equal(Own, sr.color);
        Assert.Equal(Color.green, arm.color);
    }

    /// <summary>
    /// There is no sprite renderer here, so the tint is read from the skeleton itself. The last
    /// sample is taken at 29/64 s, about 0.45 s: after the flash has ended and before the cooldown
    /// would allow another.
    /// </summary>
    [Fact]
    public void A_skeleton_only_actor_flashes_its_tint_and_gets_it_back_while_the_laser_keeps_hitting()
    {
        using var f = new GameFixture();
        var go = new GameObject("Boss");
        var sk = Skeleton(go, Own);
        var flash = go.AddComponent<EntityHitFlash>();
        Assert.True(flash.HasFlashTarget());
        var seen = new List<Color>();
        for (int i = 0; i < 30; i++) // 0.47 s, all inside one flash and its cooldown
        {
            flash.PlayFlash();
            seen.Add(sk.Skeleton.GetColor());
            f.Tick(1, Dt);
        }
        Assert.Equal(Flash, seen[0]);
        Assert.Equal(Own, seen[^1]);
        Assert.Equal(Own, sk.Skeleton.GetColor());
    }

    [Fact]
    public void Sprites_and_skeletons_flash_together_and_an_uninitialised_skeleton_is_left_alone()
    {
        using var f = new GameFixture();
        var go = new GameObject("Hero");
        var sr = Body(go, Own);
        var skGo = new GameObject("Spine");
        skGo.transform.SetParent(go.transform, false);
        var sk = Skeleton(skGo, Color.white);
        var emptyGo = new GameObject("NoData");
        emptyGo.transform.SetParent(go.transform, false);
        // No data asset is assigned, so this component has no usable skeleton and the flash has to
        // skip it without raising a fault.
        var empty = emptyGo.AddComponent<SkeletonAnimation>();
        var flash = go.AddComponent<EntityHitFlash>();
        flash.PlayFlash();
        Assert.Equal(Flash, sr.color);
        Assert.Equal(Flash, sk.Skeleton.GetColor());
        Assert.False(empty.valid);
        f.Tick(30, Dt);
        Assert.Equal(Own, sr.color);
        Assert.Equal(Color.white, sk.Skeleton.GetColor());
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Disabling_mid_flash_restores_the_own_colours_and_a_colour_set_after_creation_is_kept()
    {
        using var f = new GameFixture();
        var go = new GameObject("Actor");
        var sr = Body(go, Color.white);
        var flash = go.AddComponent<EntityHitFlash>();
        // Shows that the own colour is read when a flash starts, not when the component is added;
        // otherwise white would come back.
        sr.color = Own; // a tint set after the flash was added is the colour it must come back to
        flash.PlayFlash();
        f.Tick(3, Dt);
        Assert.Equal(Flash, sr.color);
        // The colours must return within this assignment, as no frame is stepped before the check.
        flash.enabled = false;
        Assert.Equal(Own, sr.color);
        Assert.False(flash.IsFlashing);

        flash.enabled = true;
        // 40 frames are 0.625 s, longer than the cooldown, so the next PlayFlash is not ignored.
        // Deactivating the whole object must then restore the colour just as disabling the
        // component did.
        f.Tick(40, Dt);
        flash.PlayFlash();
        go.SetActive(false);
        Assert.Equal(Own, sr.color);
    }

    /// <summary>
    /// The shadow children are ordinary sprites under the actor and are told apart by their object
    /// names alone. The pause lasts 120 frames, 1.875 s of real time, yet the flash holds because
    /// it runs on scaled time.
    /// </summary>
    [Fact]
    public void Shadows_are_never_flashed_and_a_flash_freezes_while_the_game_is_paused()
    {
        using var f = new GameFixture();
        var go = new GameObject("Actor");
        var sr = Body(go, Own);
        var shadowA = new GameObject(EntityHitFlash.ShadowVisualName);
        shadowA.transform.SetParent(go.transform, false);
        var sa = Body(shadowA, new Color(0, 0, 0, 0.35f));
        var shadowB = new GameObject(EntityHitFlash.RuntimeShadowName);
        shadowB.transform.SetParent(go.transform, false);
        var sb = Body(shadowB, new Color(0, 0, 0, 0.35f));
        var flash = go.AddComponent<EntityHitFlash>();
        flash.PlayFlash();
        Assert.Equal(Flash, sr.color);
        Assert.Equal(new Color(0, 0, 0, 0.35f), sa.color);
        Assert.Equal(new Color(0, 0, 0, 0.35f), sb.color);

        Time.timeScale = 0f;
        f.Tick(120, Dt);
        Assert.Equal(Flash, sr.color);
        Time.timeScale = 1f;
        f.Tick(30, Dt);
        Assert.Equal(Own, sr.color);
    }

    [Fact]
    public void No_flash_with_a_length_of_zero_or_with_nothing_to_flash()
    {
        using var f = new GameFixture();
        var go = new GameObject("Actor");
        var sr = Body(go, Own);
        var flash = go.AddComponent<EntityHitFlash>();
        flash.flashSeconds = 0f;
        flash.PlayFlash();
        Assert.Equal(Own, sr.color);
        Assert.False(flash.IsFlashing);

        var bare = new GameObject("Bare").AddComponent<EntityHitFlash>();
        bare.PlayFlash();
        Assert.False(bare.HasFlashTarget());
        Assert.False(bare.IsFlashing);
        // A renderer that turns up later is gathered on the next hit.
        Body(bare.gameObject, Own);
        // No time has passed since the first call on this object, so a hit that found nothing to
        // flash must not have started the cooldown.
        bare.PlayFlash();
        Assert.True(bare.IsFlashing);
    }

    /// <summary>
    /// Length and cooldown may be zero, and a zero length turns the flash off. The switching
    /// interval has to stay positive, with 0.01 as its floor.
    /// </summary>
    [Fact]
    public void Designer_edit_clamps_the_times()
    {
        using var f = new GameFixture();
        var flash = new GameObject("A").AddComponent<EntityHitFlash>();
        flash.flashSeconds = -1f;
        flash.flashInterval = 0f;
        flash.retriggerCooldownSeconds = -2f;
        flash.Validate();
        Assert.Equal(0f, flash.flashSeconds);
        Assert.Equal(0.01f, flash.flashInterval);
        Assert.Equal(0f, flash.retriggerCooldownSeconds);
    }
}
