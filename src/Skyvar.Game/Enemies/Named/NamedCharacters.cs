namespace Skyvar.Game.Enemies;

// Kinds the spawners tell apart by type. Each grows into its full controller with its own feature.

/// <summary>The laser-cannon enemy.</summary>
public class SayuneEnemyController : EnemyController { }

/// <summary>The light-ball enemy.</summary>
public class LumethEnemyController : EnemyController { }

/// <summary>The dashing enemy.</summary>
public class VelrixEnemyController : EnemyController { }

/// <summary>The colour-variant super-powered grunt.</summary>
public class ColorVariantSuperPowerEnemyController : EnemyController { }

/// <summary>The helicopter.</summary>
public class HelicopterEnemyController : EnemyController { }

/// <summary>The security gunman and soldier.</summary>
public class SecurityMercenaryController : EnemyController
{
    /// <summary>Sets the unit up to stand on a roof.</summary>
    public virtual void ConfigureAsBuildingTopUnit() { }
}

/// <summary>The cryo chamber that holds a frozen character.</summary>
public class IronhelmCryoChamber : GameplayEntity { }

/// <summary>A civilian.</summary>
public class HumanController : GameplayEntity
{
    /// <summary>Sets the civilian up to stand on a roof.</summary>
    public virtual void ConfigureAsBuildingTopHuman() { }
}
