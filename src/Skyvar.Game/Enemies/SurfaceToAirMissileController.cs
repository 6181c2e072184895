namespace Skyvar.Game.Enemies;

/// <summary>
/// The missile launcher: it locks on while the hero stays in range, fires one missile with its flight and hit
/// sounds, then cools down. A hero who leaves the range breaks the lock, and it starts over on his return.
/// </summary>
public class SurfaceToAirMissileController : EnemyController
{
    [Designer("发射前锁定的秒数（按至少 0.01 使用）")] public float chargeSeconds = 1.2f;
    [Designer("发射后的冷却秒数（按至少 0 使用）")] public float postFireCooldownSeconds = 1.5f;
    [Designer("导弹发射器；为空时取同物体上的")] public EnemyProjectileShooter projectileShooter;

    // Not reset on enable: a launcher switched off mid-cooldown resumes it.
    float chargeTimer;
    float cooldownTimer;

    public float ChargeTimer => chargeTimer;
    public float CooldownTimer => cooldownTimer;

    public override void TickIdle()
    {
        cooldownTimer = Mathf.Max(0f, cooldownTimer - Time.deltaTime);
        if (cooldownTimer > 0f || !IsPlayerInAttackRange()) return;
        chargeTimer = 0f;
        ChangeToAttackState();
    }

    /// <summary>The lock, every tick of the attack state.</summary>
    public override void TickAttackMovement()
    {
        if (!IsPlayerInAttackRange())
        {
            chargeTimer = 0f;
            ChangeToIdleState();
            return;
        }
        chargeTimer += Time.deltaTime;
        if (chargeTimer < Mathf.Max(0.01f, chargeSeconds)) return;
        FireMissile();
        cooldownTimer = Mathf.Max(0f, postFireCooldownSeconds);
        chargeTimer = 0f;
        ChangeToIdleState();
    }

    /// <summary>The launch happens when the lock completes, not on the attack timer.</summary>
    public override void PerformAttack() { }

    void FireMissile()
    {
        if (!projectileShooter.IsAlive()) projectileShooter = GetComponent<EnemyProjectileShooter>();
        if (projectileShooter == null) return;
        AudioManager.PlayCueOnce(AudioCueIds.EnemySurfaceToAirMissileLaunch);
        projectileShooter.ShootAtPlayer(FindPlayer(), AttackRange, FacingDirectionSign, gameObject,
            AudioCueIds.EnemySurfaceToAirMissileFlight, AudioCueIds.EnemySurfaceToAirMissileHit);
    }
}
