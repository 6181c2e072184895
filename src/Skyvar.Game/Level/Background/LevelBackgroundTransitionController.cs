namespace Skyvar.Game.Level;

/// <summary>Switches the background to the boss backdrop in level 2. (The queries the director uses, for now.)</summary>
public class LevelBackgroundTransitionController : Behaviour
{
    public virtual bool IsSecondLevelBossBackgroundReadyForKrovakSpawn() => true;
    public virtual bool IsSecondLevelBossNearBackgroundEnteredScreen() => false;
    public virtual void HandleSecondLevelBossBackgroundRequested() { }
}
