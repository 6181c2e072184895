namespace Skyvar.Game.Foundation;

// The scene-facing half of the audio service: the start-up hook, the choice of its two sources, and the
// takeover of each loaded scene's music so that music plays from the one persistent source.
public sealed partial class AudioManager
{
    [ThreadStatic] static List<AudioSource> sourceScratch;

    /// <summary>Makes sure the service exists once the first scene has loaded.</summary>
    [AfterFirstSceneLoad]
    static void BootstrapAfterSceneLoad() => EnsureInstance();

    void CacheAudioSources()
    {
        var list = sourceScratch ??= new List<AudioSource>();
        GetComponents(list);
        if (!musicAudioSource.IsAlive() && list.Count > 0) musicAudioSource = FindPreferredMusicAudioSource(list);
        if (!oneShotSfxAudioSource.IsAlive() && list.Count > 0) oneShotSfxAudioSource = FindPreferredOneShotAudioSource(list, musicAudioSource);
        list.Clear();
        if (!musicAudioSource.IsAlive()) musicAudioSource = gameObject.AddComponent<AudioSource>();
        if (!oneShotSfxAudioSource.IsAlive()) oneShotSfxAudioSource = gameObject.AddComponent<AudioSource>();
        musicAudioSource.loop = true;
        musicAudioSource.playOnStart = musicAudioSource.playOnStart && musicAudioSource.clip != null;
        oneShotSfxAudioSource.loop = false;
        oneShotSfxAudioSource.playOnStart = false;
    }

    void CacheInitialSceneMusicVolumeScale()
        => sceneMusicVolumeScale = musicAudioSource.IsAlive() ? Mathf.Clamp01(musicAudioSource.volume) : 1f;

    public static AudioSource FindPreferredMusicAudioSource(IReadOnlyList<AudioSource> sources)
    {
        if (sources == null || sources.Count == 0) return null;
        for (int pass = 0; pass < 5; pass++)
        {
            foreach (var s in sources)
            {
                if (!s.IsAlive()) continue;
                bool ok = pass switch
                {
                    0 => s.clip != null && s.loop,
                    1 => s.clip != null && s.playOnStart,
                    2 => s.loop,
                    3 => s.playOnStart,
                    _ => true,
                };
                if (ok) return s;
            }
        }
        return null;
    }

    public static AudioSource FindPreferredOneShotAudioSource(IReadOnlyList<AudioSource> sources, AudioSource preferredMusicAudioSource)
    {
        if (sources == null) return null;
        foreach (var s in sources)
            if (s.IsAlive() && !ReferenceEquals(s, preferredMusicAudioSource) && !s.loop && !s.playOnStart) return s;
        foreach (var s in sources)
            if (s.IsAlive() && !ReferenceEquals(s, preferredMusicAudioSource)) return s;
        return null;
    }

    protected override void OnEnable()
    {
        SceneManager.sceneLoaded -= HandleSceneLoaded;
        SceneManager.sceneLoaded += HandleSceneLoaded;
        var active = SceneManager.GetActiveScene();
        ApplySceneMusic(active);
        BindSceneButtonSounds(active);
    }

    protected override void OnDisable() => SceneManager.sceneLoaded -= HandleSceneLoaded;

    void HandleSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        ApplySceneMusic(scene);
        BindSceneButtonSounds(scene);
    }

    void ApplySceneMusic(Scene scene)
    {
        if (!musicAudioSource.IsAlive()) return;
        var found = FindSceneMusicSource(scene);
        if (found == null || found.clip == null) return;
        if (ReferenceEquals(found, musicAudioSource))
        {
            musicAudioSource.loop = found.loop;
            ApplyMusicVolume();
            if (!musicAudioSource.isPlaying) musicAudioSource.Play();
            return;
        }
        sceneMusicVolumeScale = Mathf.Clamp01(found.volume);
        bool restart = !(ReferenceEquals(musicAudioSource.clip, found.clip) && musicAudioSource.isPlaying);
        musicAudioSource.clip = found.clip;
        musicAudioSource.loop = found.loop;
        ApplyMusicVolume();
        StopSceneMusicSource(found);
        if (restart) musicAudioSource.Play();
    }

    void StopSceneMusicSource(AudioSource source)
    {
        if (!source.IsAlive() || ReferenceEquals(source, musicAudioSource)) return;
        source.Stop();
        source.playOnStart = false;
    }

    public static AudioSource FindSceneMusicSource(Scene scene)
    {
        if (scene == null || !scene.IsValid() || !scene.isLoaded) return null;
        AudioSource candidate = null;
        var list = new List<AudioSource>();
        foreach (var root in scene.GetRootObjects())
        {
            if (!root.IsAlive()) continue;
            if (root.name == "AudioManager" || root.name == "AuidoManager")
            {
                root.GetComponents(list);
                var own = FindPreferredMusicAudioSource(list);
                if (own != null) return own;
            }
            if (candidate == null)
            {
                root.GetComponentsInChildren(true, list);
                candidate = FindPreferredMusicAudioSource(list);
            }
        }
        return candidate;
    }

    /// <summary>Gives the scene's buttons their click cues (comes with the interface's buttons).</summary>
    void BindSceneButtonSounds(Scene scene) { }
}
