/*
 * Checks the audio service: how it is created and kept, how it picks clips, its cooldowns, loops,
 * volumes, death cues and the takeover of scene music. Most tests build a small cue library,
 * register it as a resource through Service, and then call the static play methods. What was heard
 * is read from the return value, from the audio sources, or from a CueRecorder given to the
 * fixture as audio output. Because the service is a single shared instance, each test works inside
 * its own GameFixture.
 */
using Skyvar.Game.Tests.Enemies;

namespace Skyvar.Game.Tests.Foundation;

public class AudioManagerTests
{
    /// <summary>
    /// 4410 samples on one channel at 44100 a second make a clip of 0.1 s. The content does not
    /// matter; tests tell clips apart by name or by reference.
    /// </summary>
    static AudioClip Clip(string name) => AudioClip.Create(name, new short[4410], 1, 44100);

    static AudioCueLibrary Library(params (string id, AudioClip[] clips, float scale)[] cues)
    {
        var lib = new AudioCueLibrary();
        foreach (var (id, clips, scale) in cues)
            lib.cueDefinitions.Add(new AudioCueDefinition { cueId = id, clips = clips, volumeScale = scale });
        return lib;
    }

    /// <summary>
    /// The library is registered before Instance is read, because the first read creates the
    /// service. The other order would make a service while no library is there, which is the case
    /// the warning test sets up on purpose.
    /// </summary>
    static AudioManager Service(GameFixture f, AudioCueLibrary lib)
    {
        f.Engine.Resources.RegisterInstance("Audio/AudioCueLibrary", lib);
        return AudioManager.Instance;
    }

    static List<string> Heard(AudioManager s, int n, string cue)
    {
        var names = new List<string>();
        for (int i = 0; i < n; i++)
        {
            int before = s.OneShotSfxAudioSource.oneShotCount;
            AudioManager.PlayCueOnce(cue);
            names.Add(s.OneShotSfxAudioSource.oneShotCount > before ? "played" : "held");
        }
        return names;
    }

    [Fact]
    public void The_service_is_made_once_persists_and_chooses_its_sources()
    {
        using var f = new GameFixture();
        var s = Service(f, Library());
        Assert.NotNull(s);
        Assert.Same(s, AudioManager.Instance);
        Assert.Equal("AudioManager", s.name);
        // Passes if the service's scene is invalid or is another than the active one. Belonging to
        // the active scene would let the next scene load destroy it.
        Assert.False(s.gameObject.scene.IsValid() && s.gameObject.scene == SceneManager.GetActiveScene());
        Assert.NotSame(s.MusicAudioSource, s.OneShotSfxAudioSource);
        Assert.True(s.MusicAudioSource.loop);
        Assert.False(s.OneShotSfxAudioSource.playOnStart);
    }

    /// <summary>The clips heard, in order, for <paramref name="plays"/> one-shots of a cue.</summary>
    static string Takes(GameFixture f, CueRecorder heard, string cue, int plays)
    {
        // Clearing first makes the result cover only this call. The clips have one-letter names,
        // so each character of the returned string is one play and neighbours can be compared by
        // index.
        heard.Played.Clear();
        for (int i = 0; i < plays; i++)
        {
            Assert.True(AudioManager.PlayCueOnce(cue));
            f.Tick(); // voices reach the output at the end of the frame
        }
        return string.Concat(heard.Played);
    }

    [Fact]
    public void Takes_never_repeat_two_alternate_strictly_and_one_set_take_among_gaps_always_plays()
    {
        var heard = new CueRecorder();
        using var f = new GameFixture(audio: heard);
        var a = Clip("A"); var b = Clip("B"); var c = Clip("C");
        // The null entries stand for unset takes, which must be skipped, since Takes demands that
        // each play succeeds. "two" leaves one choice after each play, so it alternates; "three"
        // still has two; "gappy" has a single usable take, so there the rule against repeats has
        // to give way.
        Service(f, Library(("two", new[] { a, b }, 1f), ("three", new[] { a, null, b, c }, 1f), ("gappy", new AudioClip[] { null, a, null }, 1f)));

        // The first take is free, so either alternation is right.
        Assert.Contains(Takes(f, heard, "two", 6), new[] { "ABABAB", "BABABA" });
        string three = Takes(f, heard, "three", 30);
        for (int i = 1; i < three.Length; i++) Assert.NotEqual(three[i - 1], three[i]);
        Assert.All("ABC", take => Assert.Contains(take, three));
        Assert.Equal("AAA", Takes(f, heard, "gappy", 3));
    }

    [Fact]
    public void The_hit_cue_cooldown_runs_on_real_time_and_a_failed_play_records_nothing()
    {
        using var f = new GameFixture();
        var s = Service(f, Library((AudioCueIds.PlayerHit, new[] { Clip("h1"), Clip("h2") }, 1f)));
        // With the time scale at zero, game time stands still and only real time can end the
        // cooldown. After 0.1 s the cue is still held and after 0.25 s in all it plays, so the
        // cooldown lies between the two.
        Time.timeScale = 0f;
        Assert.True(AudioManager.PlayCueOnce(AudioCueIds.PlayerHit));
        f.Engine.RunFor(0.1f);
        Assert.False(AudioManager.PlayCueOnce(AudioCueIds.PlayerHit));
        f.Engine.RunFor(0.15f);
        Assert.True(AudioManager.PlayCueOnce(AudioCueIds.PlayerHit));

        using var g = new GameFixture();
        // An empty clip array leaves nothing to choose, so the play returns false.
        Service(g, Library((AudioCueIds.PlayerHit, new AudioClip[0], 1f)));
        Assert.False(AudioManager.PlayCueOnce(AudioCueIds.PlayerHit));
    }

    [Fact]
    public void Loops_reuse_their_source_follow_the_effect_volume_and_bullet_keys_are_freed()
    {
        using var f = new GameFixture();
        var s = Service(f, Library((AudioCueIds.PlayerDrinkMilk, new[] { Clip("m") }, 0.8f), (AudioCueIds.EnemySurfaceToAirMissileFlight, new[] { Clip("f") }, 0.5f)));
        AudioManager.StopLoopCue(AudioLoopIds.PlayerDrinkMilk);
        // Stopping a loop that was never started must not create a state for it.
        Assert.Equal(0, s.LoopStateCount);
        AudioManager.PlayLoopCue(AudioLoopIds.PlayerDrinkMilk, AudioCueIds.PlayerDrinkMilk, 1f);
        var src = s.LoopStates[AudioLoopIds.PlayerDrinkMilk].Source;
        Assert.True(src.isPlaying);
        Assert.Equal("LoopSfxRoot", src.transform.parent.name);
        s.SetSfxVolume(0.5f);
        // The volume of a running loop is cue scale × request scale × effect volume, here 0.8 × 1
        // × 0.5 = 0.4, and it changes without a restart.
        Assert.Equal(0.4f, src.volume, 4);
        AudioManager.StopLoopCue(AudioLoopIds.PlayerDrinkMilk);
        AudioManager.PlayLoopCue(AudioLoopIds.PlayerDrinkMilk, AudioCueIds.PlayerDrinkMilk, 1f);
        Assert.Same(src, s.LoopStates[AudioLoopIds.PlayerDrinkMilk].Source);

        // Bullet loops have a key per bullet, so keeping their sources after a stop, as the milk
        // loop does, would pile up one source for each bullet. Stopping one destroys its source
        // and drops its key at once, and leaves the other bullet playing.
        AudioManager.PlayLoopCue("Loop_EnemyBullet_0", AudioCueIds.EnemySurfaceToAirMissileFlight, 1f);
        AudioManager.PlayLoopCue("Loop_EnemyBullet_1", AudioCueIds.EnemySurfaceToAirMissileFlight, 1f);
        var b0 = s.LoopStates["Loop_EnemyBullet_0"].Source;
        AudioManager.StopLoopCue("Loop_EnemyBullet_0");
        Assert.False(b0.IsAlive());
        Assert.False(s.LoopStates.ContainsKey("Loop_EnemyBullet_0"));
        Assert.True(s.LoopStates["Loop_EnemyBullet_1"].Source.isPlaying);
    }

    [Fact]
    public void Volumes_clamp_persist_without_save_and_notify_every_set()
    {
        // The store outlives the first fixture, so the second service can show that it loads what
        // the first one set.
        var store = new MemoryPreferenceStore();
        using (var f = new GameFixture(prefs: store))
        {
            var s = Service(f, Library());
            var seen = new List<(float, float)>();
            s.VolumeChanged += (m, e) => seen.Add((m, e));
            s.SetMusicVolume(1.7f);
            s.SetMusicVolume(1f);
            s.SetSfxVolume(-1f);
            // 1.7 is clamped to 1 and -1 to 0. The second entry shows that setting an unchanged
            // value still notifies, so listeners must cope with repeats.
            Assert.Equal(new[] { (1f, 1f), (1f, 1f), (1f, 0f) }, seen);
            Assert.Equal(1f, Preferences.GetFloat("Skyvar_MusicVolume"));
            // Setting a volume writes the preference but does not flush the store; that is left to
            // the caller.
            Assert.Equal(0, store.SaveCount);
        }
        using var g = new GameFixture(prefs: store);
        var s2 = Service(g, Library());
        Assert.Equal(0f, s2.SfxVolume);
        Assert.Equal(0f, s2.OneShotSfxAudioSource.volume);
    }

    [Fact]
    public void Without_a_library_the_warning_is_written_once()
    {
        using var f = new GameFixture();
        var s = AudioManager.Instance;
        for (int i = 0; i < 5; i++) Assert.False(AudioManager.PlayCueOnce(AudioCueIds.PlayerHit));
        // The text is compared in full, so rewording the warning in the service breaks this test.
        // Five failed plays may log it only once.
        Assert.Single(f.Warnings, w => w == "AudioManager 未找到 AudioCueLibrary 资源，运行时将无法播放已命名音效。");
    }

    [Fact]
    public void Entity_death_cues_follow_the_kind_and_bosses_play_none()
    {
        using var f = new GameFixture();
        // Returns an entity for either sort of T. If T is itself an entity it is the result;
        // otherwise T is added beside a plain GameplayEntity, so the resolver has to find it among
        // the object's components. The cast goes through Component because C# has no direct
        // conversion from T.
        GameplayEntity Make<T>() where T : Component
        {
            var go = new GameObject(typeof(T).Name);
            if (typeof(GameplayEntity).IsAssignableFrom(typeof(T))) return (GameplayEntity)(Component)go.AddComponent<T>();
            go.AddComponent<T>();
            return go.AddComponent<GameplayEntity>();
        }
        Assert.Equal(AudioCueIds.EnemyMachineDeath, AudioManager.ResolveEntityDeathCueId(Make<TankEnemyController>()));
        Assert.Equal(AudioCueIds.EnemyMachineDeath, AudioManager.ResolveEntityDeathCueId(Make<VehicleSecurityBurstDropper>()));
        Assert.Equal(AudioCueIds.EnemyCivilianDeath, AudioManager.ResolveEntityDeathCueId(Make<HumanController>()));
        Assert.Equal(AudioCueIds.EnemySuperPowerDeath, AudioManager.ResolveEntityDeathCueId(Make<SayuneEnemyController>()));
        Assert.Null(AudioManager.ResolveEntityDeathCueId(Make<KrovakBossController>()));
        Assert.Null(AudioManager.ResolveEntityDeathCueId(Make<SecurityMercenaryController>()));
        Assert.Equal(AudioCueIds.EnemySuperPowerMinorHit, AudioManager.ResolveEntityHitCueId(Make<ColorVariantSuperPowerEnemyController>()));
        Assert.Null(AudioManager.ResolveEntityHitCueId(Make<GameplayEntity>()));
    }

    /// <summary>
    /// Builds a machine of the named kind; "vehicle" is a plain entity with a dropper beside it, so
    /// it is known by that component and not by its own type. Fall and score are switched off to
    /// leave the death cue as the effect under test.
    /// </summary>
    static GameplayEntity Machine(string kind)
    {
        var go = new GameObject(kind);
        GameplayEntity e = kind switch
        {
            "tank" => go.AddComponent<TankEnemyController>(),
            "helicopter" => go.AddComponent<HelicopterEnemyController>(),
            _ => go.AddComponent<GameplayEntity>(),
        };
        if (kind == "vehicle") go.AddComponent<VehicleSecurityBurstDropper>();
        e.useDeathFallMotion = false;
        e.baseScoreOnDeath = 0;
        return e;
    }

    /// <summary>
    /// Gaps of 0.1 and 0.2 s give one cue and 0.3 s gives two, so the cooldown ends between 0.2 and
    /// 0.3 s. The mixed pairs would give two cues if each kind kept its own timer.
    /// </summary>
    [Theory]
    [InlineData("tank", "helicopter", 0.1f, 1)]
    [InlineData("helicopter", "tank", 0.2f, 1)]
    [InlineData("tank", "vehicle", 0.1f, 1)]
    [InlineData("helicopter", "helicopter", 0.1f, 1)]
    [InlineData("tank", "helicopter", 0.3f, 2)]
    public void Machine_deaths_of_every_kind_share_one_cooldown(string first, string second, float apart, int cues)
    {
        var heard = new CueRecorder();
        using var f = new GameFixture(audio: heard);
        Service(f, Library((AudioCueIds.EnemyMachineDeath, new[] { Clip(AudioCueIds.EnemyMachineDeath) }, 1f)));
        var a = Machine(first);
        var b = Machine(second);
        f.Tick();
        a.Kill(default);
        f.Engine.RunFor(apart);
        b.Kill(default);
        f.Tick();
        // Both must be dead, or a count of one could come from a refused kill instead of a held
        // cue.
        Assert.True(a.IsDead && b.IsDead);
        Assert.Equal(cues, heard.Count(AudioCueIds.EnemyMachineDeath));
    }

    [Fact]
    public void Scene_music_is_taken_over_and_the_same_clip_goes_on_across_a_load()
    {
        using var f = new GameFixture(camera: false);
        var music = Clip("Music");
        var other = Clip("Other");
        // Registers a builder that runs when the scene loads. Each scene brings its own music
        // source on an object with the service's name, so a load must neither replace the service
        // nor leave that source playing.
        void Scene(string name, AudioClip clip) => f.Engine.Scenes.Register(name, s =>
        {
            var go = new GameObject("AudioManager");
            var src = go.AddComponent<AudioSource>();
            src.clip = clip; src.loop = true; src.volume = 0.5f;
        });
        Scene("A", music);
        Scene("B", music);
        Scene("C", other);
        f.Engine.Boot("A");
        var s = AudioManager.Instance;
        Assert.Same(music, s.MusicAudioSource.clip);
        Assert.True(s.MusicAudioSource.isPlaying);
        Assert.Equal(0.5f, s.MusicAudioSource.volume);
        SceneManager.LoadScene("B");
        f.Tick();
        Assert.Same(s, AudioManager.Instance);
        Assert.True(s.MusicAudioSource.isPlaying);
        SceneManager.LoadScene("C");
        f.Tick();
        Assert.Same(other, s.MusicAudioSource.clip);
        // Any other source that has a clip must be silent, or the scene's copy would sound on top
        // of the service's music.
        foreach (var src in Object.FindObjectsOfType<AudioSource>())
            if (src != s.MusicAudioSource && src.clip != null) Assert.False(src.isPlaying);
    }
}
