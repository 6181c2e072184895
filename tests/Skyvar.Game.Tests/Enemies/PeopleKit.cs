/*
 * Builds people and a hero for tests, along with the sprite clips they animate with and a way to
 * kill them. Civilians and supporters are assembled on an inactive object, then changed by the
 * caller's setup, and only then activated, so they wake with their final values. A GameFixture
 * should be open before these helpers create objects.
 */
namespace Skyvar.Game.Tests.Enemies;

/// <summary>Civilians, supporters and a hero made in code for the people tests.</summary>
internal static class PeopleKit
{
    public static Player Hero(Vector3 at)
    {
        var p = new GameObject("Skyvar").AddComponent<Player>();
        p.transform.position = at;
        return p;
    }

    /// <summary>A still civilian (no wandering, no scroll) unless set up otherwise before it wakes.</summary>
    public static HumanController Civilian(Vector3 at, Action<HumanController> setup = null, Transform parent = null, bool clips = true)
    {
        var go = new GameObject("Civilian");
        go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);
        // Set after parenting, so the given point is a world position even under a moved parent.
        go.transform.position = at;
        if (clips) Clips(go.AddComponent<SpriteFrameAnimator>(), SpriteFrameAnimationKind.Idle, SpriteFrameAnimationKind.Move,
            SpriteFrameAnimationKind.HandsUp, SpriteFrameAnimationKind.Death);
        var h = go.AddComponent<HumanController>();
        h.team = GameplayEntityTeam.Human;
        h.maxHealth = h.currentHealth = 10f;
        h.baseScoreOnDeath = 10;
        h.useComboScore = false;
        h.randomizeEntryBehavior = false;
        h.affectedByWorldScroll = false;
        setup?.Invoke(h);
        go.SetActive(true);
        return h;
    }

    public static void Clips(SpriteFrameAnimator anim, params SpriteFrameAnimationKind[] kinds)
    {
        var tex = new Texture2D(2, 2);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0f), 16f);
        // Only the listed kinds receive frames. Two frames of one sprite give a clip some length
        // without needing artwork.
        foreach (var k in kinds) anim.GetClip(k).frames = new[] { sprite, sprite };
    }

    public static SupporterController Supporter(Vector3 at, float rate = 2f, Action<SupporterController> setup = null)
    {
        var go = new GameObject("Supporter");
        go.SetActive(false);
        go.transform.position = at;
        var s = go.AddComponent<SupporterController>();
        s.team = GameplayEntityTeam.Supporter;
        s.maxHealth = s.currentHealth = 10f;
        // Keeps a killed supporter from going through the fall motion.
        s.useDeathFallMotion = false;
        go.AddComponent<SupporterPresenceScoreBonus>().scorePerSecond = rate;
        setup?.Invoke(s);
        go.SetActive(true);
        return s;
    }

    /// <summary>
    /// Damage equals the entity's full health, and there is no source or direction.
    /// </summary>
    public static void Kill(GameplayEntity e)
        => e.Kill(new GameplayDamageInfo(e.MaxHealth, GameplayDamageType.Laser, null, Vector2.zero));
}
