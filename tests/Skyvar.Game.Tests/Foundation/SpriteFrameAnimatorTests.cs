/*
 * Checks which sprite a SpriteFrameAnimator shows, and when its attack callbacks run, under
 * simulated time. Each test starts a GameFixture, takes an animator with four-frame clips from
 * Make, steps the engine by chosen amounts and reads the result. The fixture comes first because
 * Make creates its objects in that engine. The expected times rest on idle at 8 frames per second
 * and attack at 0.1 s a frame.
 */
namespace Skyvar.Game.Tests.Foundation;

public class SpriteFrameAnimatorTests
{
    static Sprite[] Frames(int n)
    {
        var tex = new Texture2D(8 * n, 8);
        var s = new Sprite[n];
        for (int i = 0; i < n; i++) s[i] = Sprite.Create(tex, new Rect(8 * i, 0, 8, 8), new Vector2(0.5f, 0f), 64f);
        return s;
    }

    static (SpriteFrameAnimator a, SpriteRenderer r, Sprite[] f) Make(bool attackLoop = false)
    {
        var go = new GameObject("A");
        // Kept inactive until the clips are filled, because the animator begins idle as soon as
        // its object goes active. The death clip stays empty, which the last test relies on.
        go.SetActive(false);
        var r = go.AddComponent<SpriteRenderer>();
        var a = go.AddComponent<SpriteFrameAnimator>();
        var frames = Frames(4);
        a.idleClip.frames = frames;
        a.attackClip.frames = frames;
        a.attackClip.loop = attackLoop;
        go.SetActive(true);
        return (a, r, frames);
    }

    [Fact]
    public void Playing_the_current_clip_without_restart_keeps_its_place()
    {
        using var fx = new GameFixture();
        var (a, r, f) = Make();
        fx.Engine.RunFor(0.26f); // idle at 8 fps: frame 2
        Assert.Same(f[2], r.sprite);
        Assert.True(a.Play(SpriteFrameAnimationKind.Idle, false));
        Assert.Same(f[2], r.sprite);
        Assert.True(a.Play(SpriteFrameAnimationKind.Idle, true));
        Assert.Same(f[0], r.sprite);
    }

    [Fact]
    public void Attack_fires_its_frame_event_at_frame_one_and_completes_on_the_fourth_advance()
    {
        using var fx = new GameFixture();
        var (a, r, f) = Make();
        var log = new List<string>();
        // Puts the clock at 1/60 s before the attack. Frame 1 then comes at 0.0167 + 0.1 = 0.1167
        // and the end at 0.0167 + 0.4 = 0.4167, logged as 0.12 and 0.42.
        fx.Tick();
        a.PlayAttackWithFrameEvent(1, () => log.Add("fire@" + Time.time.ToString("0.00")), () => log.Add("done@" + Time.time.ToString("0.00")), true);
        fx.Engine.RunFor(0.5f, 0.05f);
        Assert.Equal(new[] { "fire@0.12", "done@0.42" }, log);
        Assert.Same(f[3], r.sprite);
        Assert.False(a.IsPlaying);
    }

    [Theory]
    [InlineData(9, 3)]
    [InlineData(0, 0)]
    [InlineData(-1, -1)]
    public void Event_index_is_clamped_to_the_last_frame_and_minus_one_never_fires(int eventIndex, int firesAtFrame)
    {
        using var fx = new GameFixture();
        var (a, r, f) = Make();
        int firedAt = -1;
        // Index 9 becomes 3, the last of four frames. Index 0 fires inside this call, before time
        // moves.
        a.PlayAttackWithFrameEvent(eventIndex, () => firedAt = a.CurrentFrameIndex, null, true);
        if (eventIndex == 0) Assert.Equal(0, firedAt);
        fx.Engine.RunFor(0.6f);
        Assert.Equal(firesAtFrame, firedAt);
    }

    [Fact]
    public void A_looping_clip_fires_its_event_once_per_cycle()
    {
        using var fx = new GameFixture();
        var (a, r, f) = Make(attackLoop: true);
        int fires = 0;
        a.PlayAttackWithFrameEvent(2, () => fires++, null, true);
        // Frame 2 comes up near 0.2, 0.6 and 1.0 s, which makes three fires.
        fx.Engine.RunFor(1.19f, 0.01f); // three cycles of 0.4 s, the third not yet at frame 2
        Assert.Equal(3, fires);
    }

    [Fact]
    public void A_long_frame_advances_several_pictures_and_keeps_the_remainder()
    {
        using var fx = new GameFixture();
        var (a, r, f) = Make(attackLoop: true);
        // Raised so that the 0.35 s tick arrives whole: three frames of 0.1 s, with 0.05 s left
        // that the next tick completes, wrapping to frame 0.
        fx.Engine.Time.maximumDeltaTime = 1f;
        a.Play(SpriteFrameAnimationKind.Attack, true);
        fx.Engine.Tick(0.35f);
        Assert.Same(f[3], r.sprite);
        fx.Engine.Tick(0.05f);
        Assert.Same(f[0], r.sprite);
    }

    [Fact]
    public void Restart_of_another_clip_and_disabling_drop_callbacks_uncalled()
    {
        using var fx = new GameFixture();
        var (a, r, f) = Make();
        bool called = false;
        // Both callbacks would be due within 0.4 s, so the 1 s run would expose one that was kept.
        a.PlayAttackWithFrameEvent(3, () => called = true, () => called = true, true);
        a.Play(SpriteFrameAnimationKind.Idle, true);
        fx.Engine.RunFor(1f);
        Assert.False(called);
        a.PlayAttackWithFrameEvent(3, () => called = true, () => called = true, true);
        a.gameObject.SetActive(false);
        fx.Engine.RunFor(1f);
        Assert.False(called);
    }

    [Fact]
    public void Empty_slots_and_none_return_false_and_change_nothing()
    {
        using var fx = new GameFixture();
        var (a, r, f) = Make();
        Assert.False(a.PlayDeath(true));
        Assert.False(a.Play(SpriteFrameAnimationKind.None, true));
        Assert.Equal(SpriteFrameAnimationKind.Idle, a.CurrentKind);
        Assert.Equal(0.5f, a.GetDuration(SpriteFrameAnimationKind.Idle));
        Assert.Equal(0f, a.GetDuration(SpriteFrameAnimationKind.Death));
    }
}
