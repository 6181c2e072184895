/*
 * Checks an audio source from the caller's side: clamping, defaults, the main voice, overlapping
 * one-shots and what ends them. Each test builds its own fixture and acts on a source. State such
 * as isPlaying changes at once, but the device hears of it at the end of a frame, so a tick must
 * come before the device shows the result. A clip ended through Finish likewise needs a tick
 * before the source notices.
 */
using Skyvar.Engine.Audio;

namespace Skyvar.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_and_spatial_blend_are_clamped_to_0_1(float set, float expected)
    {
        using var f = new AudioFixture();
        var s = f.Source();
        // NaN is a case of its own: comparisons with it are false, so a clamp built from two of
        // them would let it through. Here it has to read back as 0.
        s.volume = set;
        s.spatialBlend = set;
        Assert.Equal(expected, s.volume);
        Assert.Equal(expected, s.spatialBlend);
    }

    [Fact]
    public void AddComponent_gives_the_documented_defaults()
    {
        using var f = new AudioFixture();
        var s = new GameObject("A").AddComponent<AudioSource>();
        Assert.Null(s.clip);
        Assert.Equal(1f, s.volume);
        Assert.False(s.loop);
        Assert.True(s.playOnStart);
        Assert.Equal(0f, s.spatialBlend);
        // The object is active and playOnStart is true, yet nothing plays, because there is no
        // clip.
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_at_clamped_volume_and_follow_later_volume_changes()
    {
        using var f = new AudioFixture();
        var a = AudioFixture.Clip("a");
        var b = AudioFixture.Clip("b");
        var s = f.Source(volume: 0.5f);
        Assert.True(s.PlayOneShot(a, 0.5f));
        Assert.True(s.PlayOneShot(a, 4f));
        Assert.True(s.PlayOneShot(b));
        Assert.False(s.isPlaying);
        f.Tick();
        // The product is clamped, not the scale: 0.5 × 0.5 = 0.25, while 0.5 × 4 = 2 becomes 1.
        Assert.Equal(new[] { 0.25f, 1f }, f.Device.VolumesOf(a).OrderBy(x => x));
        Assert.Equal(new[] { 0.5f }, f.Device.VolumesOf(b));
        Assert.Equal(3, s.oneShotCount);

        s.volume = 0.2f;
        f.Tick();
        // The scale of 4 must have been kept unclamped: 0.2 × 4 = 0.8, where a scale cut to 1
        // would give 0.2. Rounding absorbs float error, and sorting is needed because a dictionary
        // promises no order.
        Assert.Equal(new[] { 0.1f, 0.8f }, f.Device.VolumesOf(a).Select(x => MathF.Round(x, 4)).OrderBy(x => x));
        Assert.Equal(new[] { 0.2f }, f.Device.VolumesOf(b));

        f.Device.Finish(a);
        f.Tick();
        Assert.Equal(1, s.oneShotCount);
        // This is empty only if the engine called Stop for both finished voices, since the
        // recorder doesn't drop them by itself.
        Assert.Empty(f.Device.VolumesOf(a));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-2f)]
    public void A_one_shot_with_a_bad_scale_plays_silent_rather_than_failing(float scale)
    {
        using var f = new AudioFixture();
        var a = AudioFixture.Clip("a");
        var s = f.Source();
        Assert.True(s.PlayOneShot(a, scale));
        f.Tick();
        // The single 0 shows that a voice was opened at zero volume, not that the call was
        // skipped.
        Assert.Equal(new[] { 0f }, f.Device.VolumesOf(a));
    }

    [Fact]
    public void Play_restarts_the_main_voice_and_isPlaying_follows_it_alone()
    {
        using var f = new AudioFixture();
        var music = AudioFixture.Clip("music");
        var blip = AudioFixture.Clip("blip");
        var s = f.Source(clip: music);
        s.Play();
        Assert.True(s.isPlaying);
        f.Tick();
        s.Play();
        s.PlayOneShot(blip);
        f.Tick();
        // The old music voice is stopped before its replacement starts, and the one-shot leaves
        // the main voice alone.
        Assert.Equal(new[] { "play music 1", "stop music", "play music 1", "play blip 1" }, f.Device.Commands);

        f.Device.Finish(music);
        f.Tick();
        Assert.False(s.isPlaying);
        Assert.Equal(1, s.oneShotCount);
    }

    [Fact]
    public void Stop_ends_the_main_voice_and_every_one_shot()
    {
        using var f = new AudioFixture();
        var music = AudioFixture.Clip("music");
        var s = f.Source(clip: music);
        s.loop = true;
        s.Play();
        s.PlayOneShot(AudioFixture.Clip("a"));
        s.PlayOneShot(AudioFixture.Clip("b"));
        f.Tick();
        Assert.Equal(3, f.Device.Live.Count);
        Assert.True(f.Device.Live.Values.Single(v => v.clip == music).loop);
        s.Stop();
        // The source reports silence before the tick; the device's three voices go only with the
        // tick that follows.
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.oneShotCount);
        f.Tick();
        Assert.Empty(f.Device.Live);
    }

    public enum Switch { DisableComponent, DeactivateObject, DeactivateParent, DestroyObject, DestroyComponent }

    [Theory]
    [InlineData(Switch.DisableComponent)]
    [InlineData(Switch.DeactivateObject)]
    [InlineData(Switch.DeactivateParent)]
    [InlineData(Switch.DestroyObject)]
    [InlineData(Switch.DestroyComponent)]
    public void Switching_a_source_off_stops_every_voice(Switch how)
    {
        using var f = new AudioFixture();
        var parent = new GameObject("Parent");
        var s = f.Source(clip: AudioFixture.Clip("music"));
        // The parent is attached before playback so that DeactivateParent can switch the source
        // off through an ancestor, with its own object still set active.
        s.transform.SetParent(parent.transform, false);
        s.Play();
        s.PlayOneShot(AudioFixture.Clip("a"));
        f.Tick();
        Assert.Equal(2, f.Device.Live.Count);

        switch (how)
        {
            case Switch.DisableComponent: s.enabled = false; break;
            case Switch.DeactivateObject: s.gameObject.SetActive(false); break;
            case Switch.DeactivateParent: parent.SetActive(false); break;
            case Switch.DestroyObject: Object.Destroy(s.gameObject); break;
            case Switch.DestroyComponent: Object.Destroy(s); break;
        }
        f.Tick();
        Assert.Empty(f.Device.Live);
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.oneShotCount);
        // In the two destroy cases this call goes to a destroyed component, which must still
        // answer false instead of throwing.
        Assert.False(s.PlayOneShot(AudioFixture.Clip("late")));
    }

    [Fact]
    public void Play_on_start_fires_at_every_activation_and_in_copies()
    {
        using var f = new AudioFixture();
        var music = AudioFixture.Clip("music");
        var s = f.Source(clip: music, playOnStart: true, volume: 0.7f);
        Assert.True(s.isPlaying);
        f.Tick();
        // Three changes fall into one frame: the sounding voice ends, a second one starts, and
        // disabling ends that too. The device gets only "stop music" for them; the second play
        // comes from enabling the source again.
        s.gameObject.SetActive(false);
        s.gameObject.SetActive(true);
        s.enabled = false;
        f.Tick();
        s.enabled = true;
        f.Tick();
        // The off-and-on within one frame restarts the voice; the one started and switched off in a frame never sounds.
        Assert.Equal(new[] { "play music 0.7", "stop music", "play music 0.7" }, f.Device.Commands);

        f.Device.Commands.Clear();
        // The copied source keeps sounding, so the one command recorded below belongs to the copy,
        // which starts during Instantiate without a call to Play.
        var copy = Object.Instantiate(s.gameObject).GetComponent<AudioSource>();
        Assert.Same(music, copy.clip);
        Assert.Equal(0.7f, copy.volume);
        Assert.True(copy.playOnStart);
        Assert.True(copy.isPlaying);
        f.Tick();
        Assert.Equal(new[] { "play music 0.7" }, f.Device.Commands);
    }

    [Fact]
    public void Master_volume_is_clamped_and_reaches_the_device_at_the_frame_end()
    {
        using var f = new AudioFixture();
        AudioListener.volume = 0.3f;
        Assert.Equal(1f, f.Device.MasterVolume);
        f.Tick();
        Assert.Equal(0.3f, f.Device.MasterVolume);
        AudioListener.volume = 5f;
        f.Tick();
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(1f, f.Device.MasterVolume);
    }
}
