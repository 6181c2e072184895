namespace Skyvar.Game.Enemies;

/// <summary>The base of every non-boss enemy. (Entry points the spawners use, for now.)</summary>
public class EnemyController : GameplayEntity
{
    [Designer("攻击距离（0 表示不限）")] public float attackRange = 12f;

    public float AttackRange => Mathf.Max(0f, attackRange);

    public void SetAttackRange(float newAttackRange) => attackRange = Mathf.Max(0f, newAttackRange);
}

/// <summary>Walks a boss companion sideways until it is on screen and within its stop distance.</summary>
public sealed class BossCompanionApproachController : Behaviour
{
    float attackRange;
    float horizontalStopDistance;
    float moveSpeed;
    float screenEnterViewportX;
    bool useIdleAnimationWhileApproaching;
    bool configured;
    bool approachCompleted;

    public bool IsApproaching => configured && !approachCompleted && enabled;

    public void Configure(float attackDistance, float stopDistance, float speed, float enterViewportX, bool useIdleAnimation)
    {
        attackRange = Mathf.Max(0f, attackDistance);
        horizontalStopDistance = Mathf.Max(0f, stopDistance);
        if (attackRange > 0f) horizontalStopDistance = Mathf.Min(horizontalStopDistance, attackRange);
        moveSpeed = Mathf.Max(0f, speed);
        screenEnterViewportX = Mathf.Clamp01(enterViewportX);
        useIdleAnimationWhileApproaching = useIdleAnimation;
        configured = true;
        approachCompleted = false;
        enabled = true;
    }
}
