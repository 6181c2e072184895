namespace Skyvar.Game.Tests.PlayerCharacter.Items;

/// <summary>Pickup templates, targets and a cue library for the item tests.</summary>
internal static class ItemKit
{
    static int templateSerial;

    /// <summary>A pickup template in the template store, built as the content builds them (collider, sprite, pickup).</summary>
    public static GameObject PickupTemplate(GameFixture f, ItemType type = ItemType.MilkBottle, Action<ItemPickup> tune = null,
        bool withPickup = true, GameObject glow = null)
    {
        string path = $"Test/Pickup_{type}_{++templateSerial}";
        f.Engine.Resources.Register(path, () =>
        {
            var go = new GameObject("Pickup");
            go.AddComponent<SpriteRenderer>();
            go.AddComponent<CircleCollider2D>().radius = 0.35f;
            if (!withPickup) return go;
            var p = go.AddComponent<ItemPickup>();
            p.itemType = type;
            p.dropLoopVfxPrefab = glow;
            tune?.Invoke(p);
            return go;
        });
        return f.Engine.Resources.Load<GameObject>(path);
    }

    /// <summary>An effect template with a player, standing in for a looping skeletal effect.</summary>
    public static GameObject LoopVfxTemplate(GameFixture f, string name = "Vfx_Loop")
    {
        string path = $"Test/{name}_{++templateSerial}";
        f.Engine.Resources.Register(path, () =>
        {
            var go = new GameObject(name);
            go.AddComponent<SpineVfxPlayer>();
            return go;
        });
        return f.Engine.Resources.Load<GameObject>(path);
    }

    public static GameplayEntity Target(Vector3 at, float health = 30f)
    {
        var go = new GameObject("Target");
        go.transform.position = at;
        var e = go.AddComponent<GameplayEntity>();
        e.maxHealth = health;
        e.currentHealth = health;
        e.baseScoreOnDeath = 0;
        e.useDeathFallMotion = false;
        return e;
    }

    /// <summary>Every active pickup in the scene.</summary>
    public static List<ItemPickup> ActivePickups() => Object.FindObjectsOfType<ItemPickup>().ToList();

    static readonly string[] Cues =
    {
        AudioCueIds.PlayerDrinkMilk, AudioCueIds.PlayerDrinkMilkSwallow, AudioCueIds.PlayerConsumeItem,
        AudioCueIds.PlayerMoonSlash, AudioCueIds.PlayerBound, AudioCueIds.PlayerHit,
    };

    /// <summary>A cue library with one short clip for each cue the items use, so loops and cues can be heard.</summary>
    public static AudioManager Audio(GameFixture f)
    {
        var lib = new AudioCueLibrary();
        foreach (var id in Cues)
            lib.cueDefinitions.Add(new AudioCueDefinition { cueId = id, clips = new[] { AudioClip.Create(id, new short[4410], 1, 44100) }, volumeScale = 1f });
        f.Engine.Resources.RegisterInstance("Audio/AudioCueLibrary", lib);
        return AudioManager.Instance;
    }

    public static bool LoopPlaying(string key)
    {
        var s = AudioManager.Instance;
        return s != null && s.LoopStates.TryGetValue(key, out var state) && state.Source.IsAlive() && state.Source.isPlaying;
    }

    public static bool DrinkLoopsPlaying() => LoopPlaying(AudioLoopIds.PlayerDrinkMilk) || LoopPlaying(AudioLoopIds.PlayerDrinkMilkSwallow);

    /// <summary>Sets the V1 rolls so that a pick-up gives exactly the wanted parts.</summary>
    public static void FixV1(PlayerItemEffectController fx, bool positive, V1NegativeEffectType? negative)
    {
        fx.v1PositiveEffectChance = positive ? 1f : -1f;
        fx.v1NegativeEffectChance = negative.HasValue ? 1f : -1f;
        fx.moonSlashNegativeWeight = negative == V1NegativeEffectType.MoonSlash ? 1f : 0f;
        fx.laserFadeOutNegativeWeight = negative == V1NegativeEffectType.LaserFadeOut ? 1f : 0f;
        fx.forcedMilkNegativeWeight = negative == V1NegativeEffectType.ForcedMilk ? 1f : 0f;
    }

    public static void FixV5(PlayerItemEffectController fx, bool positive) => fx.v5PositiveEffectChance = positive ? 1f : -1f;
}
