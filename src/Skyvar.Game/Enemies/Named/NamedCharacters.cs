namespace Skyvar.Game.Enemies;

// Kinds the spawners tell apart by type. Each grows into its full controller with its own feature.

/// <summary>The charge-and-release base of the super-powered enemies.</summary>
public class SuperPowerEnemyController : EnemyController { }

/// <summary>The laser-cannon enemy.</summary>
public class SayuneEnemyController : SuperPowerEnemyController { }

/// <summary>The light-ball enemy.</summary>
public class LumethEnemyController : SuperPowerEnemyController { }

/// <summary>The dashing enemy.</summary>
public class VelrixEnemyController : SuperPowerEnemyController { }

/// <summary>The colour-variant super-powered grunt.</summary>
public class ColorVariantSuperPowerEnemyController : EnemyController { }

/// <summary>The cryo chamber that holds a frozen character.</summary>
public class IronhelmCryoChamber : GameplayEntity { }

/// <summary>A civilian.</summary>
public class HumanController : GameplayEntity
{
    /// <summary>Sets the civilian up to stand on a roof.</summary>
    public virtual void ConfigureAsBuildingTopHuman() { }
}
