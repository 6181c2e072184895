/*
 * Checks the camera shake component: how overlapping requests merge, how the offset fades, and
 * that the camera ends where it would have been without the shake. Tests request a shake through
 * the static Shake or through Play, step frames of a fixed length, and compare the camera with its
 * home position. The shake adds an offset and takes it back, so other camera moves have to survive
 * it.
 */
namespace Skyvar.Game.Tests.Foundation;

public class CameraShakeTests
{
    /// <summary>
    /// A power of two is exact in binary, so frame times add up without rounding: 32 frames are
    /// exactly 0.5 s.
    /// </summary>
    const float Dt = 1f / 64f;
    /// <summary>
    /// Where the fixture places its camera; the tests take this as the position without a shake.
    /// </summary>
    static readonly Vector3 Home = new(0f, 0f, -10f);

    [Fact]
    public void A_weaker_longer_request_keeps_the_amplitude_and_stretches_the_time()
    {
        using var f = new GameFixture();
        GameplayCameraShake.Shake(f.Camera, 0.3f, 0.5f);
        GameplayCameraShake.Shake(f.Camera, 0.1f, 2f);
        var shake = f.Camera.GetComponent<GameplayCameraShake>();
        Assert.Equal(0.3f, shake.ShakeAmplitude);
        Assert.Equal(2f, shake.ShakeDuration);
        Assert.Equal(2f, shake.ShakeTimeLeft);
        Assert.Single(f.Camera.gameObject.GetComponents<GameplayCameraShake>());

        // Each frame's offset stays inside the strength 0.3 × time left / 2, and the camera never drifts.
        float maxSeen = 0f;
        for (int i = 0; i < 64; i++)
        {
            f.Tick(1, Dt);
            // After the first frame 1.984 s are left, so the limit is 0.3 × 1.984 / 2 = 0.298;
            // after the 64th it is 0.15. The small extra covers rounding.
            float bound = 0.3f * shake.ShakeTimeLeft / 2f + 1e-5f;
            var off = f.Camera.transform.position - Home;
            Assert.Equal(off, shake.LastAppliedOffset);
            Assert.InRange(Mathf.Abs(off.x), 0f, bound);
            Assert.InRange(Mathf.Abs(off.y), 0f, bound);
            Assert.Equal(0f, off.z);
            maxSeen = Mathf.Max(maxSeen, Mathf.Max(Mathf.Abs(off.x), Mathf.Abs(off.y)));
        }
        // Without this, a shake that never moved the camera would pass the limits above.
        Assert.True(maxSeen > 0.01f);
    }

    [Fact]
    public void The_shake_runs_while_paused_and_the_camera_comes_home_when_it_ends()
    {
        using var f = new GameFixture();
        Time.timeScale = 0f;
        GameplayCameraShake.Shake(f.Camera, 0.5f, 0.25f);
        var shake = f.Camera.GetComponent<GameplayCameraShake>();
        bool moved = false;
        // The shake lasts 16 frames, so these 15 stay inside it and the 3 that follow go past its
        // end. Movement is gathered over the frames because a single offset may be close to zero.
        for (int i = 0; i < 15; i++)
        {
            f.Tick(1, Dt);
            moved |= f.Camera.transform.position != Home;
        }
        Assert.True(moved);
        f.Tick(3, Dt);
        Assert.False(shake.IsShaking);
        Assert.Equal(0f, shake.ShakeAmplitude);
        Assert.Equal(0f, shake.ShakeDuration);
        Assert.Equal(Home, f.Camera.transform.position);
    }

    [Fact]
    public void A_new_request_during_a_shake_restarts_nothing_and_a_longer_one_extends_it()
    {
        using var f = new GameFixture();
        GameplayCameraShake.Shake(f.Camera, 0.2f, 1f);
        var shake = f.Camera.GetComponent<GameplayCameraShake>();
        f.Tick(32, Dt);
        Assert.Equal(0.5f, shake.ShakeTimeLeft, 4);
        GameplayCameraShake.Shake(f.Camera, 0.1f, 0.3f);
        Assert.Equal(0.5f, shake.ShakeTimeLeft, 4);
        Assert.Equal(0.2f, shake.ShakeAmplitude);
        // Amplitude, total duration and time left each keep the larger value. 0.8 s beats the 0.5
        // s left but not the total of 1 s, so the shake goes on at a strength of up to 0.4 × 0.8 /
        // 1 = 0.32.
        shake.Play(0.4f, 0.8f);
        Assert.Equal(0.8f, shake.ShakeTimeLeft, 4);
        Assert.Equal(1f, shake.ShakeDuration);
        Assert.Equal(0.4f, shake.ShakeAmplitude);
    }

    [Theory]
    [InlineData(0.3f, 0f, 0.01f)]
    [InlineData(0.3f, -5f, 0.01f)]
    [InlineData(0.3f, float.NaN, 0.01f)]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(float.NaN, 1f, 1f)]
    public void Bad_amplitudes_count_as_none_and_bad_durations_as_a_hundredth(float amplitude, float duration, float expectedDuration)
    {
        using var f = new GameFixture();
        GameplayCameraShake.Shake(f.Camera, amplitude, duration);
        var shake = f.Camera.GetComponent<GameplayCameraShake>();
        Assert.Equal(expectedDuration, shake.ShakeDuration);
        // NaN > 0 is false, so NaN and negative amplitudes both expect 0.
        Assert.Equal(amplitude > 0f ? amplitude : 0f, shake.ShakeAmplitude);
        // 70 frames are 1.09 s, longer than the longest case of 1 s.
        f.Tick(70, Dt);
        Assert.Equal(Home, f.Camera.transform.position);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void No_camera_means_no_shake_and_disabling_gives_the_offset_back()
    {
        using var f = new GameFixture();
        GameplayCameraShake.Shake(null, 1f, 1f);
        Assert.Null(GameplayCameraShake.Ensure(null));
        Assert.Empty(f.Faults);

        GameplayCameraShake.Shake(f.Camera, 1f, 5f);
        var shake = f.Camera.GetComponent<GameplayCameraShake>();
        f.Tick(10, Dt);
        Assert.NotEqual(Home, f.Camera.transform.position);
        // The offset must be gone at once, with no frame in between, since a disabled component
        // gets no further updates to remove it.
        shake.enabled = false;
        Assert.Equal(Home, f.Camera.transform.position);
    }

    [Fact]
    public void The_camera_s_own_moves_are_kept_under_the_shake()
    {
        using var f = new GameFixture();
        GameplayCameraShake.Shake(f.Camera, 0.3f, 0.5f);
        f.Tick(5, Dt);
        var shake = f.Camera.GetComponent<GameplayCameraShake>();
        // Something else moves the camera between frames: the shake only adds and removes its own offset.
        f.Camera.transform.position += new Vector3(2f, 0f, 0f);
        // 45 frames in all outlast the 32 of the shake. Going back to a position stored at the
        // start would lose the move of 2.
        f.Tick(40, Dt);
        Assert.False(shake.IsShaking);
        var p = f.Camera.transform.position;
        Assert.Equal(2f, p.x, 5);
        Assert.Equal(0f, p.y, 5);
        Assert.Equal(-10f, p.z);
    }
    public static TheoryData<float, float, float> ShakesAwayFromTheOrigin => new()
    {
        // An ordinary shake on a camera away from the origin: each add and take-back rounds.
        { 12.345f, -3.21f, 0.3f },
        { -73.91f, 8.77f, 0.05f },
        // A faint shake whose offsets are each below 1e-5 units.
        { 0f, 0f, 2e-6f },
        { 5.5f, 1.25f, 2e-6f },
    };

    /// <summary>
    /// Compares without tolerance. In floats, adding an offset and subtracting it again need not
    /// give the old value: near 73.91 the steps are about 7.6e-6 wide. Over 32 frames such errors
    /// could add up to a visible drift.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShakesAwayFromTheOrigin))]
    public void The_camera_ends_a_shake_exactly_where_it_was(float x, float y, float amplitude)
    {
        using var f = new GameFixture();
        var start = new Vector3(x, y, -10f);
        f.Camera.transform.localPosition = start;
        GameplayCameraShake.Shake(f.Camera, amplitude, 0.5f);
        var shake = f.Camera.GetComponent<GameplayCameraShake>();
        f.Tick(40, Dt);
        Assert.False(shake.IsShaking);
        var end = f.Camera.transform.localPosition;
        Assert.Equal(start.x, end.x);
        Assert.Equal(start.y, end.y);
        Assert.Equal(start.z, end.z);
    }
}
