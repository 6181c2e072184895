namespace Skyvar.Game.Tests.Bosses;

/// <summary>Small builders for the boss tests: a final boss made in code, a bare hero and a lone tentacle.</summary>
internal static class BossKit
{
    public const float Dt = 1f / 60f;

    /// <summary>The final boss standing at <paramref name="at"/> with a chest point 2 up and 1 left; no templates.</summary>
    public static KrovakBossController MakeKrovak(Vector3 at, Action<KrovakBossController> setup = null)
    {
        var go = new GameObject("Krovak");
        go.SetActive(false);
        go.transform.position = at;
        var chest = new GameObject("ChestPoint");
        chest.transform.SetParent(go.transform, false);
        chest.transform.localPosition = new Vector3(-1f, 2f, 0f);
        var boss = go.AddComponent<KrovakBossController>();
        boss.maxHealth = boss.currentHealth = 1000f;
        boss.chestPoint = chest.transform;
        setup?.Invoke(boss);
        boss.Validate();
        go.SetActive(true);
        return boss;
    }

    /// <summary>A hero with stats and a binding component only (no controller), so nothing moves or locks him.</summary>
    public static Player MakePlayer(Vector3 at)
    {
        var go = new GameObject("Hero") { layer = 2 };
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(0.7f, 1.5f);
        go.AddComponent<PlayerBindingController>();
        return go.AddComponent<Player>();
    }

    /// <summary>A tentacle from <paramref name="root"/> toward the hero with the final boss's defaults, any of them overridable.</summary>
    public static KrovakTentacleController MakeTentacle(Transform root, Player target, GameObject segmentPrefab = null,
        int segments = 8, float health = 20f, float extendSeconds = 1.2f, float aimRefresh = 0.35f, int misses = 3,
        float swing = 0.25f, float swingFrequency = 1.5f, float curveOffset = 0f, int bends = 3, float bendAmplitude = 0.75f,
        bool smooth = true, int samples = 4, float debrisLifetime = 3f, int dynamicTip = 3, float bindDps = 6f)
    {
        var t = new GameObject("KrovakTentacle_00").AddComponent<KrovakTentacleController>();
        t.Initialize(root, target, segmentPrefab, segments, health, 0.18f, 2.5f, dynamicTip, extendSeconds, 1.1f, aimRefresh, misses,
            swing, swingFrequency, bindDps, debrisLifetime, 14f, curveOffset, 0f, bends, bendAmplitude, smooth, null,
            new Color(0.02f, 0.45f, 0.28f, 1f), 1f, samples, true, 30);
        return t;
    }

    public static int ShownCount(KrovakTentacleController t) => t.Segments.Count(s => s.IsAlive() && s.IsActiveSegment);

    /// <summary>Breaks every tentacle of the boss's volley at its first shown segment.</summary>
    public static void BreakVolley(KrovakBossController boss)
    {
        foreach (var t in boss.ActiveTentacles.ToArray())
        {
            var seg = t.Segments.FirstOrDefault(s => s.IsAlive() && s.IsUsable);
            if (seg != null) seg.ApplyGameplayDamage(new GameplayDamageInfo(1000f, GameplayDamageType.Melee, null, Vector2.zero));
            else t.ForceRelease();
        }
    }

    public static GameplayDamageInfo Melee(float damage) => new(damage, GameplayDamageType.Melee, null, Vector2.zero);

    /// <summary>Runs frame by frame and notes every state the boss enters, with the time it entered.</summary>
    public static List<(T state, float at)> Record<T>(GameFixture f, Func<T> state, float seconds, Action<float> eachFrame = null)
    {
        var seen = new List<(T, float)>();
        float now = 0f;
        var last = state();
        seen.Add((last, 0f));
        while (now < seconds - 1e-4f)
        {
            f.Tick(1, Dt);
            now += Dt;
            eachFrame?.Invoke(now);
            var s = state();
            if (!EqualityComparer<T>.Default.Equals(s, last)) seen.Add((s, now));
            last = s;
        }
        return seen;
    }
}
