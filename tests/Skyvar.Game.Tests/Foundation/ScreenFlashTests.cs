/*
 * Checks the full-screen colour flash, which holds a colour and then fades it to transparent. The
 * static Flash call builds one overlay on first use and reuses it afterwards, with Instance giving
 * access to it. Tests start a flash, step frames of 1/64 s and read the image colour. The overlay
 * keeps real time and survives scene loads, so pausing and loading are part of what is tested.
 */
using Skyvar.Engine.UI;

namespace Skyvar.Game.Tests.Foundation;

public class ScreenFlashTests
{
    const float Dt = 1f / 64f;
    /// <summary>
    /// The alpha is below 1, so a fade that started from full opacity instead of the given colour
    /// would show up.
    /// </summary>
    static readonly Color White = new(1f, 1f, 1f, 0.8f);

    [Fact]
    public void The_overlay_is_built_once_full_screen_transparent_and_out_of_the_pointer_s_way()
    {
        using var f = new GameFixture();
        Assert.Null(ScreenFlashEffect.Instance);
        ScreenFlashEffect.Flash(White, 0f, 0.5f, 30000);
        var fx = ScreenFlashEffect.Instance;
        Assert.NotNull(fx);
        Assert.Equal(ScreenFlashEffect.CanvasObjectName, fx.gameObject.name);
        var canvas = fx.GetComponent<Canvas>();
        Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.renderMode);
        Assert.True(canvas.overrideSorting);
        Assert.Equal(30000, canvas.sortingOrder);
        Assert.NotNull(fx.GetComponent<CanvasScaler>());
        Assert.NotNull(fx.GetComponent<GraphicRaycaster>());
        var image = fx.FlashImage;
        Assert.Equal(ScreenFlashEffect.ImageObjectName, image.gameObject.name);
        Assert.Same(fx.transform, image.transform.parent);
        // A full-screen image that accepted raycasts would swallow the clicks meant for the
        // interface below it.
        Assert.False(image.raycastTarget);
        var rt = image.rectTransform;
        // Anchors at the two corners with zero offsets make the image follow the screen at
        // whatever size it has.
        Assert.Equal(Vector2.zero, rt.anchorMin);
        Assert.Equal(Vector2.one, rt.anchorMax);
        Assert.Equal(Vector2.zero, rt.offsetMin);
        Assert.Equal(Vector2.zero, rt.offsetMax);

        // A second call changes the sorting order on the existing canvas and must not build
        // another overlay.
        ScreenFlashEffect.Flash(White, 0f, 0.5f, 12);
        Assert.Same(fx, ScreenFlashEffect.Instance);
        Assert.Equal(12, canvas.sortingOrder);
        Assert.Single(Object.FindObjectsOfType<ScreenFlashEffect>());
    }

    [Fact]
    public void Hold_then_fade_runs_on_real_time_while_paused_and_ends_transparent()
    {
        using var f = new GameFixture();
        // Scaled time stands still for the whole test, so progress can come only from unscaled
        // time.
        Time.timeScale = 0f;
        ScreenFlashEffect.Flash(White, 0.1f, 0.5f, 30000);
        var image = ScreenFlashEffect.Instance.FlashImage;
        Assert.Equal(White, image.color);
        f.Tick(6, Dt); // 0.094 s: still held
        Assert.Equal(White, image.color);
        f.Tick(2, Dt); // 0.125 s: the hold is over and the first fade step taken
        Assert.True(image.color.a < White.a);
        f.Tick(16, Dt); // 0.375 s: about halfway
        // 0.375 s less the 0.1 s hold is 0.275 s of a 0.5 s fade, which leaves about 45 percent of
        // the starting alpha.
        Assert.InRange(image.color.a, White.a * 0.4f, White.a * 0.6f);
        Assert.Equal(White.r, image.color.r);
        f.Tick(18, Dt); // 0.656 s: past hold + fade
        Assert.Equal(new Color(0f, 0f, 0f, 0f), image.color);
        Assert.False(ScreenFlashEffect.Instance.IsFading);
    }

    [Fact]
    public void Without_hold_the_first_fade_step_is_taken_in_the_call()
    {
        using var f = new GameFixture();
        // The step inside the call uses the length of the latest frame, so one frame of known
        // length has to run first. The alpha is then 0.8 * (1 - 1/32) = 0.775.
        f.Tick(1, Dt);
        ScreenFlashEffect.Flash(White, 0f, 0.5f, 30000);
        var a = ScreenFlashEffect.Instance.FlashImage.color.a;
        Assert.Equal(White.a * (1f - Dt / 0.5f), a, 5);
    }

    [Fact]
    public void A_second_flash_during_the_fade_starts_over_with_its_colour()
    {
        using var f = new GameFixture();
        ScreenFlashEffect.Flash(White, 0f, 0.5f, 30000);
        f.Tick(20, Dt);
        var red = new Color(1f, 0f, 0f, 1f);
        ScreenFlashEffect.Flash(red, 0.4f, 0.3f, 30000);
        var image = ScreenFlashEffect.Instance.FlashImage;
        Assert.Equal(red, image.color);
        // 35 frames, 0.547 s, have passed since the first flash, more than its 0.5 s fade. The new
        // flash is 0.234 s into its 0.4 s hold, so a leftover of the old fade would spoil the red.
        f.Tick(15, Dt); // the first fade would have ended by now; the new hold goes on
        Assert.Equal(red, image.color);
        f.Tick(40, Dt);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), image.color);
    }

    /// <summary>
    /// NaN slips past a simple less-than-zero check, so it is tested beside negative and zero
    /// times. All of them must be finished within two frames and leave no fault.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, float.NaN)]
    [InlineData(-1f, -1f)]
    [InlineData(0f, 0f)]
    public void Bad_times_give_no_hold_and_the_shortest_fade(float hold, float fade)
    {
        using var f = new GameFixture();
        ScreenFlashEffect.Flash(White, hold, fade, 30000);
        f.Tick(2, Dt);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), ScreenFlashEffect.Instance.FlashImage.color);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void The_overlay_outlives_scene_loads_draws_over_everything_and_is_rebuilt_when_destroyed()
    {
        using var f = new GameFixture(camera: false);
        f.Engine.Scenes.Register("A", s => GameFixture.MakeCamera());
        f.Engine.Scenes.Register("B", s => GameFixture.MakeCamera());
        f.Engine.Boot("A");
        var world = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        world.sprite = HitFlashTests.Box();
        // The 1 s hold outlasts the scene load, so an unchanged colour afterwards shows that the
        // same flash is still running.
        ScreenFlashEffect.Flash(White, 1f, 0.5f, 30000);
        var fx = ScreenFlashEffect.Instance;
        SceneManager.LoadScene("B");
        f.Tick(1, Dt);
        Assert.Same(fx, ScreenFlashEffect.Instance);
        Assert.True(fx.FlashImage.IsAlive());
        Assert.Equal(White, fx.FlashImage.color);

        // This sprite is made after the overlay, so the overlay comes last in the draw list by its
        // sorting and not by its age.
        new GameObject("Sprite").AddComponent<SpriteRenderer>().sprite = HitFlashTests.Box();
        var list = f.Engine.BuildDrawList();
        Assert.Same(fx.FlashImage, list.items[list.itemCount - 1].source);

        // Once the overlay is destroyed, Instance must read as null, or the next Flash would try
        // to use a dead object instead of building a new one.
        Object.Destroy(fx.gameObject);
        f.Tick(1, Dt);
        Assert.Null(ScreenFlashEffect.Instance);
        ScreenFlashEffect.Flash(White, 0f, 0.5f, 30000);
        Assert.NotNull(ScreenFlashEffect.Instance);
        Assert.NotSame(fx, ScreenFlashEffect.Instance);
    }
}
