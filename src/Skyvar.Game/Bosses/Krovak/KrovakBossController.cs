namespace Skyvar.Game.Bosses;

/// <summary>The final boss. (The scripted entry points the director calls, for now.)</summary>
public class KrovakBossController : GameplayEntity
{
    public override bool AutoDespawnAfterLeftOffscreen => false;

    public virtual void EnableScriptedTovinRespawn(float respawnDelaySeconds, float krovakMaxHealthLossRatio) { }
    public virtual void StartScriptedEncounter(float entranceInvulnerabilitySeconds, bool summonTovinImmediately) { }
}
