using Skyvar.Engine.UI;

namespace Skyvar.Game.Foundation;

// The scene-facing half of the audio service: the start-up hook, the choice of its two sources, the
// takeover of each loaded scene's music so that music plays from the one persistent source, and the click
// cues of each loaded scene's buttons.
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

    // ----- button click cues -----

    // Tested in this order; the first list that matches a button or one of its three nearest ancestors decides.
    static readonly string[] PauseButtonKeywords = { "暂停", "pause" };
    static readonly string[] ReturnCloseButtonKeywords = { "返回", "关闭", "close", "back", "cancel", "取消", "no" };
    static readonly string[] SmallSelectButtonKeywords = { "第一关", "第二关", "Orvane", "白宫", "select", "level", "关卡" };
    static readonly string[] LargeButtonKeywords = { "开始", "设置", "退出", "重开", "重新", "确认", "确定", "yes", "ok", "mainmenu", "挑战" };

    [ThreadStatic] static List<Button> buttonScratch;

    /// <summary>Gives every button of the scene, inactive ones included, the click cue its names call for.</summary>
    void BindSceneButtonSounds(Scene scene)
    {
        if (scene == null || !scene.IsValid() || !scene.isLoaded) return;
        var buttons = buttonScratch ??= new List<Button>();
        foreach (var root in scene.GetRootObjects())
        {
            if (!root.IsAlive()) continue;
            root.GetComponentsInChildren(true, buttons);
            // A cue binding can add components, never buttons, so the list stays valid while we walk it.
            for (int i = 0; i < buttons.Count; i++) BindButtonSound(buttons[i], ResolveButtonCueId(buttons[i]));
        }
        buttons.Clear();
    }

    /// <summary>The cue of the first keyword list that the button's names match; null when none does.</summary>
    public static string ResolveButtonCueId(Button button)
    {
        if (!button.IsAlive()) return null;
        var go = button.gameObject;
        if (NameMatches(go, PauseButtonKeywords)) return AudioCueIds.UiPauseButton;
        if (NameMatches(go, ReturnCloseButtonKeywords)) return AudioCueIds.UiReturnCloseButton;
        if (NameMatches(go, SmallSelectButtonKeywords)) return AudioCueIds.UiSmallSelect;
        if (NameMatches(go, LargeButtonKeywords)) return AudioCueIds.UiLargeButton;
        return null;
    }

    /// <summary>Puts a click sound with this cue on the button (over any cue it had); nothing for a blank cue.</summary>
    public static void BindButtonSound(Button button, string cueId)
    {
        if (!button.IsAlive() || string.IsNullOrWhiteSpace(cueId)) return;
        var sound = button.gameObject.GetOrAddComponent<UiButtonClickSound>();
        sound?.SetCueId(cueId);
    }

    /// <summary>
    /// Whether the object's name, or that of its parent, grandparent or great-grandparent, contains one of the
    /// keywords, both lower-cased with invariant rules.
    /// </summary>
    public static bool NameMatches(GameObject target, IReadOnlyList<string> keywords)
    {
        if (!target.IsAlive() || keywords == null) return false;
        var t = target.transform;
        for (int level = 0; level < 4 && t != null; level++, t = t.parent)
        {
            string name = (t.gameObject.name ?? string.Empty).ToLowerInvariant();
            for (int k = 0; k < keywords.Count; k++)
            {
                var keyword = keywords[k];
                if (string.IsNullOrWhiteSpace(keyword)) continue;
                if (name.Contains(keyword.ToLowerInvariant(), StringComparison.Ordinal)) return true;
            }
        }
        return false;
    }
}
