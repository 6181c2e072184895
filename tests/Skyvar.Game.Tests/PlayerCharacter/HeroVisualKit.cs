using Skyvar.Content.Templates;
using Skyvar.Engine.Skeletal;

namespace Skyvar.Game.Tests.PlayerCharacter;

/// <summary>The hero as the project data makes him: his template with both skeletons, the beam and its effects.</summary>
internal static class HeroVisualKit
{
    public static PlayerController TemplateHero(GameFixture f, Vector3 at = default)
    {
        HeroTemplate.Register(f.Engine.Resources);
        VfxTemplates.Register(f.Engine);
        var template = f.Engine.Resources.Load<GameObject>(HeroTemplate.ResourcePath);
        var c = Object.Instantiate(template, at, Quaternion.identity).GetComponent<PlayerController>();
        c.Laser.laserJitterMaxAngle = 0f; // a steady beam
        return c;
    }

    public static SkeletonAnimation Regular(PlayerController c) => c.transform.Find("SpineVisual").GetComponent<SkeletonAnimation>();
    public static SkeletonAnimation Special(PlayerController c) => c.transform.Find("SpecialVisual").GetComponent<SkeletonAnimation>();
    public static string SkinOf(SkeletonAnimation s) => s.Skeleton.Skin?.Name;
    public static TrackEntry Track0(SkeletonAnimation s) => s.AnimationState.GetCurrent(0);

    /// <summary>A receiver that records the laser damage it was given.</summary>
    public sealed class Receiver : Behaviour, ILaserDamageReceiver
    {
        public LaserHitBehavior behavior = LaserHitBehavior.Block;
        public readonly List<float> hits = new();
        public LaserHitBehavior HitBehavior => behavior;
        public void ApplyLaserDamage(float damage) => hits.Add(damage);
    }

    /// <summary>A receiver at x on the eye's height (0.55), on the actors' layer.</summary>
    public static Receiver ReceiverAt(float x, LaserHitBehavior behavior, float y = 0.55f)
    {
        var go = new GameObject("R" + x) { layer = 7 };
        go.transform.position = new Vector3(x, y, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(0.5f, 1f);
        var r = go.AddComponent<Receiver>();
        r.behavior = behavior;
        return r;
    }
}
