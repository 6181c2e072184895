namespace Skyvar.Game.Level;

public enum ConnectedLevelPhase
{
    None = 0,
    FirstLevel = 1,
    OrvaneTower = 2,
    SecondLevel = 3,
    KrovakBossPreparing = 4,
    KrovakBoss = 5,
    Finished = 6,
}

/// <summary>The stage filter of spawn rows (the director's entity rows and the building definitions).</summary>
public enum ConnectedLevelSpawnStage
{
    Both = 0,
    FirstLevelOnly = 1,
    SecondLevelOnly = 2,
}
