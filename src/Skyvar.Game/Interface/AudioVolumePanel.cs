using Skyvar.Engine.UI;

namespace Skyvar.Game.Interface;

/// <summary>
/// The two volume sliders of the pause panel and of the menu's settings panel. They drive the audio service and
/// follow it, so a change made elsewhere shows without echoing back. When no service can be reached they drive
/// the fallback sources and the service's own preference keys directly.
/// </summary>
public sealed class AudioVolumePanel : Behaviour
{
    public const string MusicSliderKeyword = "音量";
    public const string SfxSliderKeyword = "音效";

    [Designer("音乐音量滑条；为空时查找名字含“音量”的滑条")] public Slider musicVolumeSlider;
    [Designer("音效音量滑条；为空时查找名字含“音效”的滑条")] public Slider sfxVolumeSlider;
    [Designer("备用音乐音源，仅在找不到音频服务时使用")] public AudioSource musicAudioSource;
    [Designer("备用音效音源，仅在找不到音频服务时使用")] public AudioSource sfxAudioSource;
    [Designer("备用音乐音量偏好键")] public string musicVolumePrefsKey = "Skyvar_MusicVolume";
    [Designer("备用音效音量偏好键")] public string sfxVolumePrefsKey = "Skyvar_SfxVolume";

    AudioManager boundAudioManager;
    Slider listenedMusicSlider, listenedSfxSlider;
    readonly List<Slider> sliderScratch = new();
    readonly List<AudioSource> sourceScratch = new();
    Action<float> musicListener, sfxListener;
    Action<float, float> volumeChangedHandler;

    /// <summary>The audio service the panel follows now; null when none could be reached.</summary>
    public AudioManager BoundAudioManager => boundAudioManager.IsAlive() ? boundAudioManager : null;

    protected override void Awake() => RefreshPanel();

    protected override void OnEnable() => RefreshPanel();

    protected override void OnDisable()
    {
        UnsubscribeAudioManager();
        UnsubscribeSliders();
    }

    /// <summary>Finds what is missing, follows the audio service and loads both sliders from the current volumes.</summary>
    public void RefreshPanel()
    {
        CacheMissingReferences();
        SubscribeAudioManager();
        InitializeSliders();
    }

    void CacheMissingReferences()
    {
        var service = AudioManager.Instance;
        // Let go of a service that was replaced, so it does not keep calling a panel that no longer follows it.
        if (!ReferenceEquals(service, boundAudioManager)) UnsubscribeAudioManager();
        boundAudioManager = service;
        if (!musicVolumeSlider.IsAlive()) musicVolumeSlider = FindSliderByName(MusicSliderKeyword);
        if (!sfxVolumeSlider.IsAlive()) sfxVolumeSlider = FindSliderByName(SfxSliderKeyword);
        if (!musicAudioSource.IsAlive() || !sfxAudioSource.IsAlive()) CacheAudioSourcesFromScene();
    }

    void CacheAudioSourcesFromScene()
    {
        var service = BoundAudioManager;
        if (service != null)
        {
            musicAudioSource = service.MusicAudioSource;
            sfxAudioSource = service.OneShotSfxAudioSource;
            return;
        }
        var holder = GameObject.Find("AudioManager") ?? GameObject.Find("AuidoManager");
        sourceScratch.Clear();
        if (holder != null) holder.GetComponents(sourceScratch);
        else sourceScratch.AddRange(Object.FindObjectsOfType<AudioSource>(true));
        if (!musicAudioSource.IsAlive() && sourceScratch.Count > 0) musicAudioSource = sourceScratch[0];
        if (!sfxAudioSource.IsAlive() && sourceScratch.Count > 1) sfxAudioSource = sourceScratch[1];
        sourceScratch.Clear();
    }

    /// <summary>
    /// The first slider beneath the panel whose own name contains the keyword; failing that, the first one with a
    /// parent (below the panel's own object) whose name contains it.
    /// </summary>
    Slider FindSliderByName(string keyword)
    {
        if (string.IsNullOrEmpty(keyword)) return null;
        GetComponentsInChildren(true, sliderScratch);
        Slider found = null;
        for (int i = 0; i < sliderScratch.Count && found == null; i++)
            if (sliderScratch[i].name.Contains(keyword, StringComparison.Ordinal)) found = sliderScratch[i];
        var panel = transform;
        for (int i = 0; i < sliderScratch.Count && found == null; i++)
        {
            var own = sliderScratch[i].transform;
            if (ReferenceEquals(own, panel)) continue;
            for (var p = own.parent; p != null && !ReferenceEquals(p, panel); p = p.parent)
            {
                if (!p.gameObject.name.Contains(keyword, StringComparison.Ordinal)) continue;
                found = sliderScratch[i];
                break;
            }
        }
        sliderScratch.Clear();
        return found;
    }

    void SubscribeAudioManager()
    {
        var service = BoundAudioManager;
        if (service == null) return;
        volumeChangedHandler ??= HandleAudioManagerVolumeChanged;
        service.VolumeChanged -= volumeChangedHandler;
        service.VolumeChanged += volumeChangedHandler;
    }

    void UnsubscribeAudioManager()
    {
        if (volumeChangedHandler != null && boundAudioManager.IsAlive()) boundAudioManager.VolumeChanged -= volumeChangedHandler;
    }

    void InitializeSliders()
    {
        UnsubscribeSliders();
        var service = BoundAudioManager;
        float music = service != null
            ? service.MusicVolume
            : Preferences.GetFloat(musicVolumePrefsKey, musicAudioSource.IsAlive() ? musicAudioSource.volume : 1f);
        float sfx = service != null
            ? service.SfxVolume
            : Preferences.GetFloat(sfxVolumePrefsKey, sfxAudioSource.IsAlive() ? sfxAudioSource.volume : 1f);
        musicListener ??= ApplyMusicVolume;
        sfxListener ??= ApplySfxVolume;
        if (musicVolumeSlider.IsAlive()) listenedMusicSlider = LoadSlider(musicVolumeSlider, music, musicListener);
        if (sfxVolumeSlider.IsAlive()) listenedSfxSlider = LoadSlider(sfxVolumeSlider, sfx, sfxListener);
    }

    static Slider LoadSlider(Slider slider, float value, Action<float> listener)
    {
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.SetValueWithoutNotify(value);
        slider.onValueChanged.AddListener(listener);
        listener(slider.value);
        return slider;
    }

    void UnsubscribeSliders()
    {
        if (musicListener != null)
        {
            if (listenedMusicSlider.IsAlive()) listenedMusicSlider.onValueChanged.RemoveListener(musicListener);
            if (musicVolumeSlider.IsAlive()) musicVolumeSlider.onValueChanged.RemoveListener(musicListener);
        }
        if (sfxListener != null)
        {
            if (listenedSfxSlider.IsAlive()) listenedSfxSlider.onValueChanged.RemoveListener(sfxListener);
            if (sfxVolumeSlider.IsAlive()) sfxVolumeSlider.onValueChanged.RemoveListener(sfxListener);
        }
        listenedMusicSlider = listenedSfxSlider = null;
    }

    void ApplyMusicVolume(float volume) => ApplyVolume(volume, music: true);

    void ApplySfxVolume(float volume) => ApplyVolume(volume, music: false);

    // Through the service when there is one (it stores, applies and tells every panel); else straight to the
    // fallback source and the service's own preference key.
    void ApplyVolume(float volume, bool music)
    {
        volume = Mathf.Clamp01(volume);
        var service = BoundAudioManager;
        if (service != null)
        {
            if (music) service.SetMusicVolume(volume);
            else service.SetSfxVolume(volume);
            return;
        }
        var source = music ? musicAudioSource : sfxAudioSource;
        if (source.IsAlive()) source.volume = volume;
        Preferences.SetFloat(music ? musicVolumePrefsKey : sfxVolumePrefsKey, volume);
    }

    void HandleAudioManagerVolumeChanged(float musicVolume, float sfxVolume)
    {
        if (musicVolumeSlider.IsAlive()) musicVolumeSlider.SetValueWithoutNotify(musicVolume);
        if (sfxVolumeSlider.IsAlive()) sfxVolumeSlider.SetValueWithoutNotify(sfxVolume);
    }
}
