/*
 * Compares the two kinds of area damage on one chunk inside the camera's view and one far outside
 * it, both starting at 40 health.
 */
namespace Skyvar.Game.Tests.Buildings;

public class AreaDamageOnChunksTests
{
    [Fact]
    public void Full_screen_damage_reaches_every_chunk_and_view_damage_only_those_in_view()
    {
        using var f = new GameFixture();
        var inView = BuildingTestKit.MakeChunk(BuildingTestKit.Opaque(32, 32), health: 40f);
        inView.transform.position = new Vector3(2f, 0f, 0f);
        var outside = BuildingTestKit.MakeChunk(BuildingTestKit.Opaque(32, 32), health: 40f);
        outside.transform.position = new Vector3(30f, 0f, 0f);
        f.Tick();

        // Only the chunk in view drops, from 40 to 30; the full-screen call then takes 5 from
        // both, leaving 25 and 35.
        GameplayAreaDamageUtility.ApplyCameraViewDamage(10f, null, f.Camera, GameplayDamageType.AreaBurst, 0f);
        Assert.Equal(30f, inView.currentHealth);
        Assert.Equal(40f, outside.currentHealth);

        GameplayAreaDamageUtility.ApplyFullScreenDamage(5f, null);
        Assert.Equal(25f, inView.currentHealth);
        Assert.Equal(35f, outside.currentHealth);
    }
}
