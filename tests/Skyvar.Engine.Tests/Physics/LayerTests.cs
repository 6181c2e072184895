/*
 * Checks how layer names, layer masks and the collision matrix behave through the static LayerMask
 * and Physics2D calls. The name tests need no engine, while the matrix test creates a
 * PhysicsFixture first, because matrix calls act on whichever engine is current. It then adds a
 * second fixture to show that the ignored pairs belong to the engine and not to the process.
 */
namespace Skyvar.Engine.Tests.Physics;

public class LayerTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("UI", 5)]
    [InlineData("Building", 6)]
    [InlineData("Actor", 7)]
    [InlineData("BuildingDebris", 8)]
    [InlineData("Ground", 9)]
    [InlineData("Projectile", 10)]
    [InlineData("ShieldedActor", 11)]
    [InlineData("ground", -1)]     // exact match only
    [InlineData("Building ", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void Names_map_to_layers_exactly(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // The reverse lookup only makes sense for a real layer, so the rows expecting -1 stop
        // after the first assert.
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void Masks_and_unnamed_layers()
    {
        Assert.Equal(64, LayerMask.GetMask("Building"));
        // An unknown name adds no bit: 64 | 512 = 576 with or without "Nowhere".
        Assert.Equal((1 << 6) | (1 << 9), LayerMask.GetMask("Building", "Ground", "Nowhere"));
        Assert.Equal("", LayerMask.LayerToName(31));
        Assert.Equal("", LayerMask.LayerToName(32));
        Assert.Equal(~(1 << 2), Physics2D.DefaultRaycastLayers);
    }

    [Fact]
    public void The_matrix_is_per_engine_symmetric_and_checks_its_layers()
    {
        using var a = new PhysicsFixture();
        Physics2D.IgnoreLayerCollision(8, 6);
        Assert.True(Physics2D.GetIgnoreLayerCollision(6, 8));
        Assert.Equal(~(1 << 6), Physics2D.GetLayerCollisionMask(8));
        // Setting a mask replaces the whole row for layer 8: only 7 and 9 still collide, so 0, 6
        // and 8 itself become ignored.
        Physics2D.SetLayerCollisionMask(8, (1 << 9) | (1 << 7));
        Assert.False(Physics2D.GetIgnoreLayerCollision(9, 8));
        Assert.True(Physics2D.GetIgnoreLayerCollision(8, 8));
        Assert.True(Physics2D.GetIgnoreLayerCollision(0, 8));
        Physics2D.IgnoreLayerCollision(40, 1);
        Assert.Single(a.Test.Warnings, w => w.Contains("layer 40"));

        // Creating the second fixture makes its engine current, so the same static call now reads
        // an untouched matrix.
        using var b = new PhysicsFixture();
        Assert.False(Physics2D.GetIgnoreLayerCollision(6, 8));
        a.Engine.MakeCurrent();
        Assert.True(Physics2D.GetIgnoreLayerCollision(6, 8));
    }
}
