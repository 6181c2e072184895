/*
 * Runs 20 moving actors over three buildings, hits each actor every frame and shakes the camera at
 * intervals, then demands that 120 frames allocate no managed memory at all. 240 frames run first,
 * so that one-time costs fall outside the measurement. The same Frame function serves both phases,
 * and n runs on from one to the other so the motion does not jump.
 */
using Skyvar.Game.Bosses;
using Skyvar.Game.Buildings;
using Skyvar.Game.Enemies;

namespace Skyvar.Game.Tests.Foundation;

/// <summary>Depth sorting and shadows run for every actor every frame: once warm they allocate nothing.</summary>
public class FeedbackSteadyStateTests
{
    [Fact]
    public void Sorting_shadows_flashes_and_shakes_allocate_nothing_once_warm()
    {
        using var f = new GameFixture();
        for (int i = 0; i < 3; i++)
        {
            var b = new GameObject("Building" + i);
            b.transform.position = new Vector3(-6f + 6f * i, -3.5f, 0f);
            b.AddComponent(i == 1 ? typeof(OrvaneTowerFloor) : typeof(DestructibleBuildingRoot));
            b.AddComponent<SpriteRenderer>().sprite = HitFlashTests.Box(3f, 3f);
            b.AddComponent<BoxCollider2D>().size = new Vector2(3f, 3f);
            b.layer = i == 2 ? 6 : 0;
        }
        var actors = new List<GameplayEntity>();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("Actor" + i);
            // Kept inactive while it is put together, so that its components first enable with
            // colliders, child and health in place.
            go.SetActive(false);
            go.transform.position = new Vector3(-9f + i, i % 2 == 0 ? -4f : 1f, 0f);
            go.AddComponent<SpriteRenderer>().sprite = HitFlashTests.Box();
            var arm = new GameObject("Arm");
            arm.transform.SetParent(go.transform, false);
            arm.AddComponent<SpriteRenderer>().sprite = HitFlashTests.Box(0.5f, 0.5f);
            go.AddComponent<BoxCollider2D>().isTrigger = true;
            var e = i % 2 == 0 ? go.AddComponent<GameplayEntity>() : go.AddComponent<LumethEnemyController>();
            // Large enough that 360 hits of 1 cannot kill; a death would change the work being
            // measured.
            e.maxHealth = e.currentHealth = 1e9f;
            go.SetActive(true);
            EnemyYSortingController.Ensure(go);
            EnemyShadowController.EnsureForOwner(e);
            actors.Add(e);
        }

        var hit = new GameplayDamageInfo(1f, GameplayDamageType.Laser, null, Vector2.zero);
        void Frame(int n)
        {
            for (int i = 0; i < actors.Count; i++)
            {
                var t = actors[i].transform;
                var p = t.position;
                // 20 frames up and 20 down by 0.05 swing each actor through one unit, shifted by
                // its index, so heights and sorting orders keep changing.
                t.position = new Vector3(p.x, p.y + ((n + i) % 40 < 20 ? 0.05f : -0.05f), 0f);
                actors[i].ApplyGameplayDamage(hit);
            }
            // A 0.4 s shake every 0.5 s, so shakes both start and end within the measured frames.
            if (n % 30 == 0) GameplayCameraShake.Shake(f.Camera, 0.2f, 0.4f);
            f.Engine.Tick(1f / 60f);
        }

        for (int n = 0; n < 240; n++) Frame(n);
        // Counts this thread only, and includes whatever Frame itself allocates, which is why the
        // hit is built once outside it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 240; n < 360; n++) Frame(n);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Checked after the reading, so their own allocations do not count. Both a visible and a
        // hidden shadow are needed to show that the scene held both cases.
        Assert.Contains(actors, a => a.GetComponent<EnemyShadowController>().IsShadowVisible);
        Assert.Contains(actors, a => !a.GetComponent<EnemyShadowController>().IsShadowVisible);
    }
}
