namespace Skyvar.Game.Tests.Enemies;

/// <summary>Small builders for the super-powered enemies: a hero (with his laser when asked), frames and actors.</summary>
internal static class SuperPowerKit
{
    public static Player Hero(Vector3 at, bool withLaser = false)
    {
        var go = new GameObject("Skyvar") { layer = 2 };
        go.transform.position = at;
        var p = go.AddComponent<Player>();
        if (withLaser) go.AddComponent<PlayerLaser>();
        return p;
    }

    public static Sprite[] Frames(int n)
    {
        var tex = new Texture2D(8 * n, 8);
        var s = new Sprite[n];
        for (int i = 0; i < n; i++) s[i] = Sprite.Create(tex, new Rect(8 * i, 0, 8, 8), new Vector2(0.5f, 0.5f), 64f);
        return s;
    }

    /// <summary>A frame animator with the given clips, four frames each (a clip of its own length when given).</summary>
    public static SpriteFrameAnimator Clips(GameObject go, params SpriteFrameAnimationKind[] kinds)
    {
        var r = go.GetOrAddComponent<SpriteRenderer>();
        var a = go.GetOrAddComponent<SpriteFrameAnimator>();
        a.spriteRenderer = r;
        foreach (var k in kinds) a.GetClip(k).frames = Frames(4);
        return a;
    }

    /// <summary>An enemy of that kind, set up while inactive, then enabled at the point.</summary>
    public static T Make<T>(Vector3 at, Action<T> setup = null, params SpriteFrameAnimationKind[] clips) where T : EnemyController
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        go.transform.position = at;
        if (clips.Length > 0) Clips(go, clips);
        var e = go.AddComponent<T>();
        e.spawnStateDuration = 0f;
        setup?.Invoke(e);
        go.SetActive(true);
        return e;
    }

    /// <summary>Registers the effect templates and loads one.</summary>
    public static GameObject Vfx(GameFixture f, string name)
    {
        if (!f.Engine.Resources.IsRegistered(Skyvar.Content.Templates.VfxTemplates.PathOf(name)))
            Skyvar.Content.Templates.VfxTemplates.Register(f.Engine);
        return Resources.Load<GameObject>(Skyvar.Content.Templates.VfxTemplates.PathOf(name));
    }

    public static void Hit(GameplayEntity e, float damage)
    {
        var p = e.transform.position;
        e.ApplyGameplayDamage(new GameplayDamageInfo(damage, GameplayDamageType.Laser, null, new Vector2(p.x, p.y)));
    }

    public static int Live<T>() where T : class => Object.FindObjectsOfType<T>().Length;

    public static void Near(Vector3 expected, Vector3 actual, int digits = 3)
    {
        Assert.Equal(expected.x, actual.x, digits);
        Assert.Equal(expected.y, actual.y, digits);
        Assert.Equal(expected.z, actual.z, digits);
    }
}
