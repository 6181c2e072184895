namespace Skyvar.Game.Bosses;

/// <summary>The final boss. (The scripted entry points the director calls, for now.)</summary>
public class KrovakBossController : BossCombatEntity
{
    public virtual void EnableScriptedTovinRespawn(float respawnDelaySeconds, float krovakMaxHealthLossRatio) { }
    public virtual void StartScriptedEncounter(float entranceInvulnerabilitySeconds, bool summonTovinImmediately) { }
}
