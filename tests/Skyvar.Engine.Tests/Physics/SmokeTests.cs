/*
 * Checks in two small scenes that a dynamic box falls and lands with callbacks on both sides, and
 * that a ray returns its hits nearest first.
 */
namespace Skyvar.Engine.Tests.Physics;

public class SmokeTests
{
    [Fact]
    public void Falls_and_lands()
    {
        using var f = new PhysicsFixture();
        var ground = f.Box("Ground", 0, -1, 20, 1);
        var crate = f.Box("Crate", 0, 2, 1, 1);
        var rb = crate.gameObject.AddComponent<Rigidbody2D>();
        f.Listen(crate.gameObject);
        f.Listen(ground.gameObject);
        f.Steps(150);
        // Ground top is -1 + 0.5 = -0.5, so the crate's centre rests at 0.
        Assert.InRange(crate.transform.position.y, -0.05f, 0.05f);
        Assert.Contains("Crate:CollisionEnter:Ground", f.Log);
        Assert.Contains("Ground:CollisionEnter:Crate", f.Log);
        Assert.Empty(f.Test.Faults);
    }

    [Fact]
    public void Ray_hits()
    {
        using var f = new PhysicsFixture();
        var a = f.Box("A", 3, 0);
        var b = f.Circle("B", 6, 0);
        var hits = Physics2D.RaycastAll(Vector2.zero, Vector2.right);
        Assert.Equal(2, hits.Length);
        Assert.Same(a, hits[0].collider);
        // A's near face is at 3 - 0.5 and B's near edge at 6 - 0.5.
        Assert.Equal(2.5f, hits[0].distance, 4);
        Assert.Equal(5.5f, hits[1].distance, 4);
    }
}
