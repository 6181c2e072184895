namespace Skyvar.Game.Enemies;

/// <summary>A supporter of the hero. Killing one costs the hero score instead of earning it.</summary>
public class SupporterController : GameplayEntity
{
    [Designer("杀死它时主角失去的分数")] public int scorePenaltyOnDeath = 50;

    protected override void Awake()
    {
        base.Awake();
        EnemyYSortingController.Ensure(gameObject);
        EnemyShadowController.EnsureForOwner(this);
    }

    protected override void OnEnable() => ResetEntity();

    /// <summary>The score to take: the setting made negative (a negative setting is used as it is).</summary>
    public int ScoreChangeOnDeath => scorePenaltyOnDeath == int.MinValue ? int.MinValue : -Math.Abs(scorePenaltyOnDeath);

    protected override void AwardScore()
    {
        var hero = FindPlayer();
        if (hero != null) hero.AddScore(ScoreChangeOnDeath);
    }

    protected override void OnDied(GameplayDamageInfo damageInfo)
    {
        AudioManager.PlayCueOnce(AudioCueIds.PlayerKillSupporter, 1f);
        base.OnDied(damageInfo);
    }
}

/// <summary>A neutral entity that announces its own destruction.</summary>
public class NeutralNpcController : GameplayEntity
{
    public event Action<NeutralNpcController> DestroyedAsNpc;

    protected override void OnDied(GameplayDamageInfo damageInfo)
    {
        DestroyedAsNpc?.Invoke(this);
        base.OnDied(damageInfo);
    }
}
