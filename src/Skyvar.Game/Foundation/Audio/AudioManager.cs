/*
 * Serves static callers through one registered component that owns the cue lookup, the audio
 * sources and the volume settings. A call resolves the component with EnsureInstance, finds the
 * cue's definition, picks a clip, then hands it to the shared one-shot source or to the source
 * kept for a loop key. One-shots take the effect volume from their source, while loops have it
 * multiplied into their own, so a volume change must reach both. Entity helpers only turn the
 * controllers an entity carries into a cue id and then follow the one-shot path.
 */
namespace Skyvar.Game.Foundation;

/// <summary>
/// The one audio service of the game, kept across scene loads and reached through static calls: cues by id
/// from the cue library (a random take that never repeats the last, replay cooldowns for frequent cues),
/// keyed loops on their own sources, and the music and effect volumes kept in the preferences. It also takes
/// over each scene's music and gives the scene's buttons their click cues.
/// </summary>
public sealed partial class AudioManager : Behaviour
{
    public const string DefaultCueLibraryResourcePath = "Audio/AudioCueLibrary";
    /// <summary>
    /// A loop whose key starts with this loses its source when stopped; other keys keep theirs,
    /// silent, for the next start.
    /// </summary>
    const string RuntimeBulletLoopPrefix = "Loop_EnemyBullet_";

    [Designer("音效库；为空时从 Audio/AudioCueLibrary 加载")] public AudioCueLibrary cueLibrary;
    [Designer("音乐音源；为空时自动选择或创建")] public AudioSource musicAudioSource;
    [Designer("一次性音效音源；为空时自动选择或创建")] public AudioSource oneShotSfxAudioSource;
    [Designer("循环音效音源的父物体名")] public string loopAudioRootName = "LoopSfxRoot";
    [Designer("音乐音量的偏好键")] public string musicVolumePrefsKey = "Skyvar_MusicVolume";
    [Designer("音效音量的偏好键")] public string sfxVolumePrefsKey = "Skyvar_SfxVolume";

    /// <summary>One looping source per key.</summary>
    public sealed class LoopPlaybackState
    {
        public LoopPlaybackState(AudioSource source) { Source = source; }
        public AudioSource Source { get; }
        public string CueId { get; set; }
        public float VolumeMultiplier { get; set; } = 1f;
    }

    /// <summary>
    /// May still hold a destroyed component, so readers test IsAlive before using the value.
    /// </summary>
    static readonly EngineLocal<AudioManager> instance = new();

    /// <summary>
    /// Keys compare ordinally, so cue ids are case-sensitive. While this is empty, each lookup
    /// tries to load the library again.
    /// </summary>
    readonly Dictionary<string, AudioCueDefinition> cueLookup = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds an index into the definition's Clips array, not a position among the usable
    /// candidates.
    /// </summary>
    readonly Dictionary<string, int> lastPlayedClipIndexLookup = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> lastPlayedCueTimeLookup = new(StringComparer.Ordinal);
    readonly Dictionary<string, LoopPlaybackState> loopStateLookup = new(StringComparer.Ordinal);
    readonly List<int> pickScratch = new(4);
    Transform loopAudioRoot;
    float musicVolume = 1f;
    float sfxVolume = 1f;
    /// <summary>
    /// Multiplied with the player's setting when the music volume is applied; MusicVolume reports
    /// the setting without it.
    /// </summary>
    float sceneMusicVolumeScale = 1f;
    bool libraryWarningLogged;

    /// <summary>(music volume, effect volume), both 0..1.</summary>
    public event Action<float, float> VolumeChanged;

    public float MusicVolume => Mathf.Clamp01(musicVolume);
    public float SfxVolume => Mathf.Clamp01(sfxVolume);
    public AudioSource MusicAudioSource => musicAudioSource;
    public AudioSource OneShotSfxAudioSource => oneShotSfxAudioSource;
    public int LoopStateCount => loopStateLookup.Count;
    /// <summary>
    /// A live view, not a copy: starting a loop under a new key while enumerating it breaks the
    /// enumeration.
    /// </summary>
    public IReadOnlyDictionary<string, LoopPlaybackState> LoopStates => loopStateLookup;

    /// <summary>The service: found or made. None while the game shuts down.</summary>
    public static AudioManager Instance => EnsureInstance();

    /// <summary>
    /// Tries the registered component, then one in the scene (inactive included), then adds one to
    /// a named or new object. Returns null without an engine or while quitting, so late calls
    /// during teardown create nothing; callers must handle that null.
    /// </summary>
    static AudioManager EnsureInstance()
    {
        var e = Skyvar.Engine.Engine.CurrentOrNull;
        if (e == null || e.Application.isQuitting) return null;
        var current = instance.Value;
        if (current.IsAlive()) return current;
        current = Object.FindObjectOfType<AudioManager>(true);
        if (current != null) { instance.Value = current; return current; }
        var go = GameObject.Find("AudioManager") ?? GameObject.Find("AuidoManager") ?? new GameObject("AudioManager");
        var made = go.GetOrAddComponent<AudioManager>();
        // Awake registers the component itself, so this assignment only matters when Awake has not
        // yet run.
        if (!instance.Value.IsAlive() && made.IsAlive()) instance.Value = made;
        return instance.Value.IsAlive() ? instance.Value : made;
    }

    // ----- static entry points -----

    /// <summary>Plays one take of the cue once; true when it played.</summary>
    public static bool PlayCueOnce(string cueId, float volumeMultiplier = 1f)
    {
        var s = EnsureInstance();
        // False covers a cue still cooling down as well as an unknown id or a missing source or
        // clip.
        return s != null && s.PlayCueInternalWithCooldown(cueId, GetCueReplayCooldownSeconds(cueId), volumeMultiplier);
    }

    /// <summary>Starts or updates the loop of that key.</summary>
    public static void PlayLoopCue(string loopKey, string cueId, float volumeMultiplier = 1f) => EnsureInstance()?.PlayLoopInternal(loopKey, cueId, volumeMultiplier);

    /// <summary>Stops the loop of that key.</summary>
    public static void StopLoopCue(string loopKey)
    {
        // A missing engine counts as quitting, so stop calls from objects being torn down do
        // nothing.
        if (Skyvar.Engine.Engine.CurrentOrNull?.Application.isQuitting ?? true) return;
        EnsureInstance()?.StopLoopInternal(loopKey);
    }

    /// <summary>Plays the hit cue of the entity's kind, if its kind has one.</summary>
    public static void TryPlayEntityHitSound(GameplayEntity entity)
    {
        string id = ResolveEntityHitCueId(entity);
        if (!string.IsNullOrEmpty(id)) PlayCueOnce(id, 1f);
    }

    /// <summary>Plays the death cue of the entity's kind (none for bosses).</summary>
    public static void TryPlayEntityDeathSound(GameplayEntity entity)
    {
        string id = ResolveEntityDeathCueId(entity);
        if (!string.IsNullOrEmpty(id)) PlayCueOnce(id, 1f);
    }

    // ----- start-up -----

    protected override void Awake()
    {
        var existing = instance.Value;
        if (existing.IsAlive() && !ReferenceEquals(existing, this))
        {
            // Removes only the duplicate component, not its GameObject, which may carry others.
            // Returning here keeps it from touching the registration or the sources.
            Object.Destroy(this);
            return;
        }
        instance.Value = this;
        // Only a root object is marked to survive scene loads; a parented one shares the life of
        // its parent.
        if (transform.parent == null) Object.DontDestroyOnLoad(gameObject);
        CacheAudioSources();
        CacheInitialSceneMusicVolumeScale();
        LoadCueLibrary();
        // Must come before the two Apply calls, which would otherwise push the default of 1 to the
        // sources.
        LoadPersistedVolumes();
        ApplyMusicVolume();
        ApplySfxVolume();
    }

    protected override void OnDestroy()
    {
        // A duplicate being removed must not clear the registration of the component that stays.
        if (ReferenceEquals(instance.Value, this)) instance.Value = null;
    }

    /// <summary>
    /// Rebuilds the lookup from the assigned library or, without one, from the Resources asset.
    /// Null definitions and blank ids are skipped, and the later of two definitions with the same
    /// id wins.
    /// </summary>
    void LoadCueLibrary()
    {
        cueLookup.Clear();
        if (!cueLibrary.IsAlive()) cueLibrary = Resources.Load<AudioCueLibrary>(DefaultCueLibraryResourcePath);
        if (cueLibrary == null)
        {
            LogMissingCueLibraryWarning();
            return;
        }
        foreach (var d in cueLibrary.CueDefinitions)
            if (d != null && !string.IsNullOrWhiteSpace(d.cueId)) cueLookup[d.cueId] = d;
    }

    void LogMissingCueLibraryWarning()
    {
        // Lookups retry the load while the table is empty, so without this flag a missing library
        // would log at each attempt.
        if (libraryWarningLogged) return;
        libraryWarningLogged = true;
        Debug.LogWarning("AudioManager 未找到 AudioCueLibrary 资源，运行时将无法播放已命名音效。", this);
    }

    bool TryGetCueDefinition(string cueId, out AudioCueDefinition definition)
    {
        definition = null;
        // Also keeps a null id away from the dictionary, which throws on a null key.
        if (string.IsNullOrWhiteSpace(cueId)) return false;
        if (cueLookup.Count == 0) LoadCueLibrary();
        return cueLookup.TryGetValue(cueId, out definition);
    }

    /// <summary>
    /// Picks at random among the non-null clips, leaving out the last pick when two or more are
    /// usable. With clips 0, 1 and 2 and 1 picked last, the candidates are 0 and 2; with two clips
    /// the picks alternate. Null means no usable clip. Loops and one-shots share this memory, as it
    /// is keyed by cue id.
    /// </summary>
    AudioClip PickClip(AudioCueDefinition definition)
    {
        var clips = definition.Clips;
        pickScratch.Clear();
        for (int i = 0; i < clips.Length; i++) if (clips[i] != null) pickScratch.Add(i);
        if (pickScratch.Count == 0) return null;
        if (pickScratch.Count == 1) return clips[pickScratch[0]];
        // Removes by value, so it drops the clip index itself, or nothing if that clip is no
        // longer usable. At least two candidates came in, so one is always left.
        if (lastPlayedClipIndexLookup.TryGetValue(definition.cueId, out int last)) pickScratch.Remove(last);
        int index = pickScratch[Random.Range(0, pickScratch.Count)];
        lastPlayedClipIndexLookup[definition.cueId] = index;
        return clips[index];
    }

    // ----- one-shots -----

    public static float GetCueReplayCooldownSeconds(string cueId) => cueId switch
    {
        AudioCueIds.PlayerHit => 0.2f,
        AudioCueIds.PlayerBound => 0.25f,
        AudioCueIds.PlayerKillSupporter => 0.25f,
        AudioCueIds.EnemyMachineDeath => 0.25f,
        AudioCueIds.EnemyCivilianDeath => 0.25f,
        AudioCueIds.EnemySuperPowerMinorHit => 0.18f,
        AudioCueIds.EnemyKrovakAttack => 1f,
        AudioCueIds.EnemyKrovakAttackVoice => 1f,
        _ => 0f,
    };

    /// <summary>
    /// Uses unscaled time, so pausing or slow motion does not stretch the wait. With a cooldown of
    /// 0.2 and a play at 10.0, a request at 10.1 is refused and one at 10.3 passes.
    /// </summary>
    bool CanReplayCueNow(string cueId, float cooldown)
    {
        if (cooldown <= 0f || string.IsNullOrWhiteSpace(cueId)) return true;
        if (!lastPlayedCueTimeLookup.TryGetValue(cueId, out float at)) return true;
        return Time.unscaledTime - at >= cooldown;
    }

    bool PlayCueInternalWithCooldown(string cueId, float cooldown, float volumeMultiplier)
    {
        if (!CanReplayCueNow(cueId, cooldown)) return false;
        if (!PlayCueInternal(cueId, volumeMultiplier)) return false;
        // Noted only after a real play, so neither a failed nor a refused request prolongs the
        // wait.
        if (cooldown > 0f) lastPlayedCueTimeLookup[cueId] = Time.unscaledTime;
        return true;
    }

    bool PlayCueInternal(string cueId, float volumeMultiplier)
    {
        if (!oneShotSfxAudioSource.IsAlive() || !TryGetCueDefinition(cueId, out var def)) return false;
        var clip = PickClip(def);
        if (clip == null) return false;
        // The effect volume is left out because the source's own volume holds it; adding it here
        // would turn a setting of 0.5 into 0.25.
        oneShotSfxAudioSource.PlayOneShot(clip, Mathf.Max(0f, volumeMultiplier) * def.VolumeScale);
        return true;
    }

    // ----- loops -----

    void PlayLoopInternal(string loopKey, string cueId, float volumeMultiplier)
    {
        // Definition and clip are settled before any state is made, so an unknown cue creates no
        // source and leaves a running loop untouched.
        if (string.IsNullOrWhiteSpace(loopKey) || !TryGetCueDefinition(cueId, out var def)) return;
        var clip = PickClip(def);
        if (clip == null) return;
        var state = GetOrCreateLoopState(loopKey);
        if (state == null || !state.Source.IsAlive()) return;
        state.CueId = cueId;
        state.VolumeMultiplier = Mathf.Max(0f, volumeMultiplier);
        var src = state.Source;
        if (!ReferenceEquals(src.clip, clip)) src.clip = clip;
        src.loop = true;
        src.volume = GetCueLoopVolume(def, state.VolumeMultiplier);
        // A loop already playing the same clip is not restarted, so repeated calls can adjust its
        // volume without a jump back to the start.
        if (!src.isPlaying) src.Play();
    }

    LoopPlaybackState GetOrCreateLoopState(string loopKey)
    {
        if (loopStateLookup.TryGetValue(loopKey, out var s)) return s;
        if (!loopAudioRoot.IsAlive())
        {
            var root = new GameObject(string.IsNullOrWhiteSpace(loopAudioRootName) ? "LoopSfxRoot" : loopAudioRootName);
            // Loop sources hang below this object, so they live and survive scene loads together
            // with it.
            root.transform.SetParent(transform, false);
            loopAudioRoot = root.transform;
        }
        var go = new GameObject(loopKey);
        go.transform.SetParent(loopAudioRoot, false);
        var src = go.AddComponent<AudioSource>();
        src.playOnStart = false;
        src.loop = true;
        src.spatialBlend = 0f;
        s = new LoopPlaybackState(src);
        loopStateLookup[loopKey] = s;
        return s;
    }

    void StopLoopInternal(string loopKey)
    {
        if (string.IsNullOrWhiteSpace(loopKey) || !loopStateLookup.TryGetValue(loopKey, out var s) || !s.Source.IsAlive()) return;
        s.Source.Stop();
        s.Source.clip = null;
        // A null cue id marks the loop as stopped, which makes ApplySfxVolume skip it.
        s.CueId = null;
        s.VolumeMultiplier = 1f;
        // Every looping bullet makes a key that never comes again: free its source instead of keeping it for the run.
        if (loopKey.StartsWith(RuntimeBulletLoopPrefix, StringComparison.Ordinal))
        {
            Object.Destroy(s.Source.gameObject);
            loopStateLookup.Remove(loopKey);
        }
    }

    /// <summary>
    /// With a multiplier of 0.8, an effect volume of 0.5 and a cue scale of 1, the loop plays at
    /// 0.4.
    /// </summary>
    float GetCueLoopVolume(AudioCueDefinition def, float multiplier) => Mathf.Max(0f, multiplier) * Mathf.Clamp01(sfxVolume) * def.VolumeScale;

    // ----- volumes -----

    void LoadPersistedVolumes()
    {
        // A missing preference reads as full volume, and the clamp catches stored values outside
        // 0..1.
        musicVolume = Mathf.Clamp01(Preferences.GetFloat(musicVolumePrefsKey, 1f));
        sfxVolume = Mathf.Clamp01(Preferences.GetFloat(sfxVolumePrefsKey, 1f));
    }

    void ApplyMusicVolume()
    {
        // A setting of 0.5 with a scene scale of 0.6 gives 0.3.
        if (musicAudioSource.IsAlive()) musicAudioSource.volume = Mathf.Clamp01(musicVolume * sceneMusicVolumeScale);
    }

    /// <summary>
    /// Each active loop is recomputed from its cue and its stored multiplier; writing the bare
    /// setting to its source would lose both factors.
    /// </summary>
    void ApplySfxVolume()
    {
        if (oneShotSfxAudioSource.IsAlive()) oneShotSfxAudioSource.volume = Mathf.Clamp01(sfxVolume);
        foreach (var s in loopStateLookup.Values)
        {
            if (!s.Source.IsAlive() || string.IsNullOrWhiteSpace(s.CueId)) continue;
            if (TryGetCueDefinition(s.CueId, out var def)) s.Source.volume = GetCueLoopVolume(def, s.VolumeMultiplier);
        }
    }

    public void SetMusicVolume(float volume)
    {
        musicVolume = Mathf.Clamp01(volume);
        Preferences.SetFloat(musicVolumePrefsKey, musicVolume);
        ApplyMusicVolume();
        // Raised last, so listeners find the new value already stored and applied.
        RaiseVolumeChanged();
    }

    public void SetSfxVolume(float volume)
    {
        sfxVolume = Mathf.Clamp01(volume);
        Preferences.SetFloat(sfxVolumePrefsKey, sfxVolume);
        ApplySfxVolume();
        RaiseVolumeChanged();
    }

    void RaiseVolumeChanged() => VolumeChanged?.Invoke(Mathf.Clamp01(musicVolume), Mathf.Clamp01(sfxVolume));

    // ----- entity cues -----

    static bool Carries<T>(GameplayEntity e) where T : class => e.GetComponentInChildren<T>(true) != null;

    /// <summary>
    /// Null means no sound. The search covers inactive children too, so a switched-off controller
    /// still decides the cue.
    /// </summary>
    public static string ResolveEntityHitCueId(GameplayEntity entity)
    {
        if (!entity.IsAlive()) return null;
        return Carries<ColorVariantSuperPowerEnemyController>(entity) ? AudioCueIds.EnemySuperPowerMinorHit : null;
    }

    /// <summary>
    /// The order of tests decides for an entity carrying several controllers: one with both a tank
    /// and a human controller gets the machine cue. Null means no sound.
    /// </summary>
    public static string ResolveEntityDeathCueId(GameplayEntity entity)
    {
        if (!entity.IsAlive()) return null;
        // Comes first so that a boss carrying one of the controllers below still gets no cue here.
        if (entity is BossCombatEntity) return null;
        if (Carries<TankEnemyController>(entity) || Carries<HelicopterEnemyController>(entity)
            || Carries<SurfaceToAirMissileController>(entity) || Carries<VehicleSecurityBurstDropper>(entity))
            return AudioCueIds.EnemyMachineDeath;
        if (Carries<HumanController>(entity)) return AudioCueIds.EnemyCivilianDeath;
        if (Carries<SuperPowerEnemyController>(entity) || Carries<ColorVariantSuperPowerEnemyController>(entity))
            return AudioCueIds.EnemySuperPowerDeath;
        return null;
    }
}
