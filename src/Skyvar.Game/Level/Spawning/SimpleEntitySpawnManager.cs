namespace Skyvar.Game.Level;

/// <summary>The standalone spawner with its pool. (Its running switch, for now; the director keeps it stopped.)</summary>
public class SimpleEntitySpawnManager : Behaviour
{
    [Designer("场景开始时是否运行")] public bool playOnStart = true;
    protected bool running;

    public bool IsRunning => running;
    public void StartSpawning() => running = true;
    public void StopSpawning() => running = false;
}
