namespace Skyvar.Game.Buildings;

/// <summary>Brings buildings in from the right on a weighted timer. (Entry points the director uses, for now.)</summary>
public class BuildingSpawnManager : Behaviour
{
    bool running;
    ConnectedLevelSpawnStage stage;

    public bool IsRunning => running;
    public ConnectedLevelSpawnStage SpawnStage => stage;

    public void SetSpawnStage(ConnectedLevelSpawnStage newStage) => stage = newStage;
    public void StartSpawning(bool spawnImmediately) => running = true;
    public void StartSpawning() => running = true;
    public void StopSpawning() => running = false;
    /// <summary>True when a matching definition of the current stage was found and spawned at once.</summary>
    public bool RequestImmediateSpawnByName(string[] keywords) => false;
}
