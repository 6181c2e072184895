namespace Skyvar.Game.Foundation;

/// <summary>The camp of an actor.</summary>
public enum GameplayEntityTeam
{
    Enemy = 0,
    Human = 1,
    Supporter = 2,
    Npc = 3,
    NeutralNpc = 3,
}

/// <summary>What the hero's laser does at a receiver for one frame.</summary>
public enum LaserHitBehavior
{
    /// <summary>The beam passes through; no damage is applied.</summary>
    Ignore = 0,
    /// <summary>Damage is applied and the beam ends here.</summary>
    Block = 1,
    /// <summary>Damage is applied and the beam goes on, weakened.</summary>
    AttenuateAndPassThrough = 2,
}

public enum GameplayDamageType
{
    None = 0,
    Laser = 1,
    Melee = 2,
    BuildingDebris = 3,
    AreaBurst = 4,
    ItemArea = 5,
    Radiation = 6,
}

/// <summary>One hit, always passed and stored by value.</summary>
public readonly struct GameplayDamageInfo
{
    public GameplayDamageInfo(float damage, GameplayDamageType damageType, GameObject sourceObject, Vector2 hitPoint)
    {
        Damage = damage;
        DamageType = damageType;
        SourceObject = sourceObject;
        HitPoint = hitPoint;
    }

    public float Damage { get; }
    public GameplayDamageType DamageType { get; }
    public GameObject SourceObject { get; }
    public Vector2 HitPoint { get; }
}

/// <summary>Anything that takes a damage record.</summary>
public interface IGameplayDamageable
{
    bool CanTakeGameplayDamage { get; }
    void ApplyGameplayDamage(GameplayDamageInfo damageInfo);
}

/// <summary>Anything the hero's laser can hit.</summary>
public interface ILaserDamageReceiver
{
    LaserHitBehavior HitBehavior { get; }
    /// <summary>This frame's laser damage (damage per second times the frame time).</summary>
    void ApplyLaserDamage(float damage);
}
