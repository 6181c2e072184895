using Skyvar.Content.Art;
using Skyvar.Content.Data;

namespace Skyvar.Content.Templates;

/// <summary>
/// "Prefab/Enemy/Target_Drone": a hovering practice drone that is nothing but an entity. It scrolls in from
/// the right with the world, flashes when hit, dies and falls like every actor, and sometimes drops an item.
/// </summary>
public static class PracticeTargetTemplate
{
    public const string ResourcePath = "Prefab/Enemy/Target_Drone";
    public const string ActorName = "Target_Drone";

    public static void Register(ResourceRegistry resources)
    {
        if (!resources.IsRegistered(ResourcePath)) resources.Register(ResourcePath, Build);
    }

    public static GameObject Build()
    {
        var root = new GameObject(ActorName) { layer = PhysicsLayers.Actor };

        var entity = root.AddComponent<GameplayEntity>();
        entity.team = GameplayEntityTeam.Enemy;
        entity.maxHealth = 30f;
        entity.currentHealth = entity.maxHealth;
        entity.laserHitBehavior = LaserHitBehavior.Block;
        entity.baseScoreOnDeath = 20;

        var body = root.AddComponent<SpriteRenderer>();
        body.sortingLayerName = "GameplayYSort";
        var frames = root.AddComponent<SpriteFrameAnimator>();
        frames.spriteRenderer = body;
        SetClip(frames.idleClip, "Idle", true, 8f);
        SetClip(frames.hurtClip, "Hurt", false, 10f);
        SetClip(frames.deathClip, "Death", false, 10f);
        body.sprite = frames.idleClip.GetFrame(0);

        var circle = root.AddComponent<CircleCollider2D>();
        circle.isTrigger = true;
        circle.radius = 0.42f;
        var rb = root.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        rb.gravityScale = 0f;

        root.AddComponent<WorldScrollMovement>();
        DropTables.AddTo(root, DropTables.Drop_Common);

        // In the flying band, just beyond the right edge.
        var region = root.AddComponent<PrefabSpawnRegion2D>();
        region.viewportMin = new Vector2(1.04f, 0.3f);
        region.viewportMax = new Vector2(1.10f, 0.8f);
        region.worldZ = 0f;
        region.worldOffset = Vector2.zero;
        return root;
    }

    static void SetClip(SpriteFrameAnimator.SpriteFrameClip clip, string slot, bool loop, float fps)
    {
        clip.frames = ArtLibrary.GetFrames(ActorName, slot).ToArray();
        clip.loop = loop;
        clip.framesPerSecond = fps;
    }
}
