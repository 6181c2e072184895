namespace Skyvar.Game.Bosses;

/// <summary>The boss base over the entity base. (Its shared behaviour comes with the bosses.)</summary>
public class BossCombatEntity : GameplayEntity
{
    public override bool AutoDespawnAfterLeftOffscreen => false;
}
