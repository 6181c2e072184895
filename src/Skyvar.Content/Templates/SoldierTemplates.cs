/*
 * Registers and builds the soldier and the rocket it fires. The two are tied together by path:
 * BuildSoldier loads the rocket template through Resources and keeps its EnemyBullet component as
 * the projectile prefab. The rocket therefore has to be registered before a soldier is built.
 */
using Skyvar.Content.Art;
using Skyvar.Content.Data;

namespace Skyvar.Content.Templates;

/// <summary>The soldier ("Prefab/Enemy/Army_Soldier") and its rocket ("Prefab/Projectile/Rocket_Soldier").</summary>
internal static class SoldierTemplates
{
    public const string SoldierPath = "Prefab/Enemy/Army_Soldier";
    public const string RocketPath = "Prefab/Projectile/Rocket_Soldier";

    public static void Register(Skyvar.Engine.Engine engine)
    {
        // There is no IsRegistered check here, so both paths are handed to the registry on every
        // call. The rocket goes first because the soldier's builder looks it up.
        engine.Resources.Register(RocketPath, BuildRocket);
        engine.Resources.Register(SoldierPath, BuildSoldier);
    }

    static GameObject BuildRocket()
    {
        var go = new GameObject("Rocket_Soldier") { layer = LayerMask.NameToLayer("Ignore Raycast") };
        var bullet = go.AddComponent<EnemyBullet>();
        bullet.hitRadius = 0.4f;
        bullet.destroyOnHit = true;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = ArtLibrary.Get("Proj_Rocket");
        sr.sortingLayerName = "Projectiles";
        sr.sortingOrder = 0;
        var col = go.AddComponent<CircleCollider2D>();
        col.isTrigger = true;
        // The physics trigger is much smaller than the bullet's own hitRadius of 0.4; the two are
        // separate settings and changing one leaves the other as it is.
        col.radius = 0.08f;
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;
        var trail = go.AddComponent<EnemyProjectileVfxSpawner>();
        trail.vfxPrefab = Resources.Load<GameObject>("Prefab/Vfx/Vfx_SmokeTrail");
        trail.localOffset = new Vector3(-0.3f, 0f, 0f);
        return go;
    }

    static GameObject BuildSoldier()
    {
        var go = new GameObject("Army_Soldier") { layer = LayerMask.NameToLayer("Actor") };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = "GameplayYSort";
        var anim = go.AddComponent<SpriteFrameAnimator>();
        anim.spriteRenderer = sr;
        anim.idleClip.frames = Frames("Idle");
        anim.moveClip.frames = Frames("Move");
        anim.attackClip.frames = Frames("Attack");
        anim.hurtClip.frames = Frames("Hurt");
        anim.deathClip.frames = Frames("Death");
        // With no idle frames the renderer starts without a sprite instead of indexing an empty
        // array.
        sr.sprite = anim.idleClip.HasFrames ? anim.idleClip.frames[0] : null;

        var firePoint = new GameObject("FirePoint") { layer = go.layer };
        firePoint.transform.SetParent(go.transform, false);
        // Up and to the left, because the art faces left: x −0.45 lies 0.1 outside the body box,
        // whose left edge is at −0.35.
        firePoint.transform.localPosition = new Vector3(-0.45f, 1.0f, 0f);

        // A missing template gives null here, and the soldier is still built, with no projectile
        // in either component.
        var rocket = Resources.Load<GameObject>(RocketPath)?.GetComponent<EnemyBullet>();
        var soldier = go.AddComponent<SecurityMercenaryController>();
        soldier.team = GameplayEntityTeam.Enemy;
        soldier.maxHealth = 30f;
        soldier.currentHealth = 30f;
        soldier.baseScoreOnDeath = 25;
        soldier.initialState = EnemyInitialState.Move;
        soldier.attackRange = 12f;
        soldier.defaultFacesLeft = true;
        soldier.useEntryRun = true;
        soldier.entryRunDistance = 5f;
        soldier.entryRunSpeed = 5f;
        soldier.firePattern = SecurityMercenaryController.FirePattern.SingleProjectile;
        soldier.singleProjectileAttackInterval = 5f;
        soldier.firePoint = firePoint.transform;
        soldier.bulletPrefab = rocket;

        var shooter = go.AddComponent<EnemyProjectileShooter>();
        // Controller and shooter receive the same rocket and the same fire point; change them
        // together.
        shooter.projectilePrefab = rocket;
        shooter.firePoint = firePoint.transform;
        shooter.projectileSpeed = 7f;
        shooter.projectileDamage = 12f;

        go.AddComponent<WorldScrollMovement>().scrollSpeed = 3.2f;
        DropTables.AddTo(go, DropTables.Drop_Common);

        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(0.7f, 1.5f);
        // Half the height, so the box reaches from y 0 at the feet up to 1.5.
        box.offset = new Vector2(0f, 0.75f);
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;

        var region = go.AddComponent<PrefabSpawnRegion2D>();
        // Viewport x above 1 is beyond the right edge; y from 0.05 to 0.2167 keeps the soldier in
        // the lowest part of the view.
        region.viewportMin = new Vector2(1.05f, 0.05f);
        region.viewportMax = new Vector2(1.15f, 0.2167f);
        region.worldOffset = Vector2.zero;
        return go;
    }

    static Sprite[] Frames(string slot) => ArtLibrary.GetFrames("Army_Soldier", slot).ToArray();
}
