/*
 * Checks what audio sources send to the sound device, when they send it, and what they report
 * about themselves meanwhile. Each test builds an AudioFixture, makes calls on sources, and lets
 * f.Tick run frames; the device's Commands list then shows what was committed. Commands are
 * compared after a tick, because a source call alone sends nothing. The later tests cover play
 * state when the device is absent, full, failing or shutting down, and when a clip's samples have
 * not arrived.
 */
using Skyvar.Engine.Audio;

namespace Skyvar.Engine.Tests.Audio;

public class AudioSystemTests
{
    /// <summary>
    /// Calls within one frame collapse into their end state: volumes 0.4 and then 0.6 give a single
    /// play at 0.6. In the second frame Stop also ends the one-shot begun just before it, so
    /// neither the blip nor the two volume changes reach the device, only the stop of the voice
    /// already sounding.
    /// </summary>
    [Fact]
    public void Device_commands_wait_for_the_end_of_the_frame_and_a_voice_stopped_in_its_frame_never_sounds()
    {
        using var f = new AudioFixture();
        var music = AudioFixture.Clip("music");
        var s = f.Source(clip: music);
        s.Play();
        s.volume = 0.4f;
        s.volume = 0.6f;
        Assert.Empty(f.Device.Commands);
        f.Tick();
        Assert.Equal(new[] { "play music 0.6" }, f.Device.Commands);

        f.Device.Commands.Clear();
        s.volume = 0.1f;
        s.volume = 0.3f;
        s.PlayOneShot(AudioFixture.Clip("blip"));
        s.Stop();
        Assert.Empty(f.Device.Commands);
        f.Tick();
        Assert.Equal(new[] { "stop music" }, f.Device.Commands);
    }

    /// <summary>
    /// The handler finds the music by object name, so if it stayed subscribed it would also silence
    /// the AudioManager of the next scene. That is why OnDestroy takes it off the static event.
    /// </summary>
    sealed class StopMusicOnLoad : Behaviour
    {
        static void StopMusic(Scene scene, LoadSceneMode mode) => GameObject.Find("AudioManager")?.GetComponent<AudioSource>().Stop();
        protected override void Awake() => SceneManager.sceneLoaded += StopMusic;
        protected override void OnDestroy() => SceneManager.sceneLoaded -= StopMusic;
    }

    [Fact]
    public void Scene_music_stopped_by_the_scene_loaded_notice_never_reaches_the_device()
    {
        using var f = new AudioFixture();
        var music = AudioFixture.Clip("Music_MainMenu");
        f.Engine.Scenes.Register("Menu", _ =>
        {
            var am = new GameObject("AudioManager");
            // No Play call follows: the source starts by itself when its scene loads, as the
            // command from the Plain scene shows. Without that second scene, an empty command list
            // could also mean that nothing had tried to play.
            var src = am.AddComponent<AudioSource>();
            src.clip = music;
            src.loop = true;
            new GameObject("Service").AddComponent<StopMusicOnLoad>();
        });
        f.Engine.Scenes.Register("Plain", _ =>
        {
            var src = new GameObject("AudioManager").AddComponent<AudioSource>();
            src.clip = music;
            src.loop = true;
        });
        f.Engine.Boot("Menu");
        f.Tick(3);
        Assert.Empty(f.Device.Commands);

        SceneManager.LoadScene("Plain");
        f.Tick();
        Assert.Equal(new[] { "play Music_MainMenu 1 loop" }, f.Device.Commands);
    }

    [Fact]
    public void Voices_are_capped_at_64_per_engine()
    {
        using var f = new AudioFixture();
        var blip = AudioFixture.Clip("blip");
        var a = f.Source("A");
        for (int i = 0; i < AudioSystem.MaxVoices; i++) Assert.True(a.PlayOneShot(blip));
        Assert.False(a.PlayOneShot(blip));

        var b = f.Source("B", clip: AudioFixture.Clip("music"));
        b.Play();
        b.Play();
        Assert.False(b.isPlaying);
        // Three starts were refused, the 65th one-shot and both Play calls of b, yet one warning
        // is logged. The cap counts voices across sources, so b gets none although all 64 belong
        // to a.
        Assert.Single(f.Warnings, w => w.Contains("64 voices"));

        f.Tick();
        Assert.Equal(64, f.Device.Live.Count);
        f.Device.Finish(blip);
        f.Tick();
        Assert.True(a.PlayOneShot(blip));
        b.Play();
        Assert.True(b.isPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_device_play_state_follows_the_clip_length_on_unscaled_time(bool deviceWithoutVoices)
    {
        using var f = new AudioFixture(withDevice: deviceWithoutVoices);
        if (deviceWithoutVoices) f.Device.Capacity = 0;
        // With a time scale of 0, scaled time stands still, so the clips below can run out only if
        // play state counts unscaled time.
        Time.timeScale = 0f;
        var once = f.Source("Once", clip: AudioFixture.Clip("half", 0.5f));
        var looped = f.Source("Loop", clip: AudioFixture.Clip("half", 0.5f));
        looped.loop = true;
        once.Play();
        looped.Play();
        // Its 0.25 s count from the commit at 0.1 s: at 0.3 s it is 0.2 s in and still counted, at
        // 0.5 s it is 0.4 s in and gone.
        once.PlayOneShot(AudioFixture.Clip("quarter", 0.25f));

        f.Tick(dt: 0.1f); // committed at 0.1 s
        f.Tick(2, 0.1f);  // 0.3 s
        Assert.True(once.isPlaying);
        Assert.Equal(1, once.oneShotCount);
        f.Tick(2, 0.1f);  // 0.5 s: 0.4 s in
        Assert.True(once.isPlaying);
        Assert.Equal(0, once.oneShotCount);
        f.Tick(1, 0.1f);  // 0.6 s: the clip's 0.5 s are over
        Assert.False(once.isPlaying);
        f.Tick(100, 0.1f);
        Assert.True(looped.isPlaying);
        Assert.DoesNotContain(f.Engine.Log.Entries, e => e.level >= LogLevel.Warning);
    }

    [Fact]
    public void A_faulty_device_is_dropped_with_one_warning_and_play_state_goes_on()
    {
        using var f = new AudioFixture();
        f.Device.ThrowOnPlay = true;
        var s = f.Source(clip: AudioFixture.Clip("music", 0.5f));
        s.Play();
        s.PlayOneShot(AudioFixture.Clip("blip"));
        f.Tick(3);
        Assert.True(s.isPlaying);
        Assert.Single(f.Warnings, w => w.Contains("sound device failed"));
        // Once the device is dropped, play state runs on the clip's length, so the 0.5 s clip ends
        // within these frames.
        f.Tick(60);
        Assert.False(s.isPlaying);
        Assert.DoesNotContain(f.Engine.Log.Entries, e => e.level >= LogLevel.Error);
    }

    sealed class SoundOnDestroy : Behaviour
    {
        public AudioSource source;
        public AudioClip clip;
        public static bool? played;
        protected override void OnDestroy() { played = source.PlayOneShot(clip); source.Play(); }
    }

    [Fact]
    public void During_shutdown_audio_calls_do_nothing_and_every_voice_is_stopped()
    {
        using var f = new AudioFixture();
        var s = f.Source(clip: AudioFixture.Clip("music"));
        s.loop = true;
        s.Play();
        f.Tick();
        var probe = new GameObject("Probe").AddComponent<SoundOnDestroy>();
        probe.source = s;
        probe.clip = AudioFixture.Clip("late");
        // Null means OnDestroy has not run. Assert.False fails on a null bool, so the later check
        // proves both that the probe was called during shutdown and that its one-shot was refused.
        SoundOnDestroy.played = null;

        Application.Quit();
        f.Tick();
        Assert.True(f.Engine.Application.hasQuitFinished);
        Assert.False(SoundOnDestroy.played);
        Assert.Empty(f.Device.Live);
        Assert.DoesNotContain(f.Device.Commands, c => c.Contains("late"));
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_voice_of_a_clip_still_loading_waits_for_its_samples_and_a_one_shot_of_it_is_skipped()
    {
        using var f = new AudioFixture();
        var music = AudioClip.CreateLoading("music", 1, 1000);
        var s = f.Source(clip: music);
        s.loop = true;
        s.Play();
        s.volume = 0.5f;
        // A one-shot of a loading clip is refused outright and not queued, while the voice begun
        // by Play waits and already reports isPlaying.
        Assert.False(s.PlayOneShot(music));
        f.Tick(3);
        Assert.Empty(f.Device.Commands);
        Assert.True(s.isPlaying);
        Assert.Equal(0, s.oneShotCount);

        // The samples arrive from another thread; the next frame's commit starts the voice at its current volume.
        var maker = new Thread(() => music.CompleteLoad(new float[500]));
        maker.Start();
        maker.Join();
        Assert.Equal(AudioDataLoadState.Loaded, music.loadState);
        Assert.Equal(500, music.samples);
        f.Tick();
        Assert.Equal(new[] { "play music 0.5 loop" }, f.Device.Commands);
        Assert.True(s.PlayOneShot(music));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_waiting_voice_stopped_or_whose_clip_fails_never_reaches_the_device(bool fails)
    {
        using var f = new AudioFixture();
        var clip = AudioClip.CreateLoading("late", 1, 1000);
        var s = f.Source(clip: clip);
        s.Play();
        f.Tick();
        if (fails) clip.FailLoad();
        else s.Stop();
        // After FailLoad this call changes nothing: the state stays Failed with 0 samples. After
        // Stop the load still succeeds with 100 samples, but the stopped voice does not come back.
        clip.CompleteLoad(new float[100]);
        f.Tick(2);
        Assert.Empty(f.Device.Commands);
        Assert.False(s.isPlaying);
        Assert.Equal(fails ? AudioDataLoadState.Failed : AudioDataLoadState.Loaded, clip.loadState);
        Assert.Equal(fails ? 0 : 100, clip.samples);
    }
}
