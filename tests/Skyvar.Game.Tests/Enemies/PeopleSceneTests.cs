/*
 * Plays the real gameplay scene with its installed content and checks that street civilians come
 * to flee and that roof occupants die when a chunk of their building is destroyed.
 */
using Skyvar.Content;

namespace Skyvar.Game.Tests.Enemies;

public class PeopleSceneTests
{
    [Fact]
    public void In_level_one_civilians_walk_in_panic_and_flee_and_roofs_carry_people_who_fall_with_their_building()
    {
        using var f = new GameFixture(camera: false);
        SkyvarContent.Install(f.Engine);
        f.Engine.Boot(SkyvarContent.GameplayScene);
        var hero = Object.FindObjectOfType<Player>();
        hero.SetExternalDamageImmune(true); // nobody steers him
        var spawner = Object.FindObjectOfType<BuildingSpawnManager>();
        spawner.RequestNextSpawnByName(new[] { "玻璃写字楼" });

        var fled = new HashSet<HumanController>();
        BuildingTopEntitySpawner roof = null;
        // Gives up after 1200 ticks, 20 s at 60 a second. Fleeing civilians are collected on each
        // tick because a single look at the end could miss them.
        for (int i = 0; i < 20 * 60 && (fled.Count == 0 || roof == null); i++)
        {
            f.Tick();
            foreach (var h in Object.FindObjectsOfType<HumanController>())
                if (h.State == HumanController.HumanRuntimeState.Flee) fled.Add(h);
            roof ??= Object.FindObjectsOfType<BuildingTopEntitySpawner>().FirstOrDefault(s => s.SpawnedEntities.Count > 0);
        }
        Assert.NotEmpty(fled);
        Assert.All(fled, h => Assert.True(h.transform.parent == null || h.transform.parent.GetComponent<BuildingTopSpawnPoint>() == null));
        Assert.NotNull(roof);

        // Listed before the damage, so the same people can be checked after the building has
        // changed.
        var occupants = roof.SpawnedEntities.Select(o => o.GetComponentInChildren<GameplayEntity>()).ToList();
        var chunk = roof.SubscribedChunks.First(c => c.IsAlive() && !c.IsDestroyed);
        var container = chunk.GetComponentInParent<ScreenEntryInvulnerability>();
        // The chunk has to be vulnerable first, or the blow below would prove nothing.
        Assert.True(f.Engine.RunUntil(() => !container.IsInvulnerable, 10f));
        chunk.ApplyDamage(1000f);
        Assert.All(occupants, e => Assert.True(e.IsDead));
        Assert.Empty(f.Faults);
    }
}
