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

/// <summary>The tank.</summary>
public class TankEnemyController : EnemyController { }

/// <summary>The missile launcher.</summary>
public class SurfaceToAirMissileController : EnemyController { }

/// <summary>Throws people out of a destroyed vehicle.</summary>
public class VehicleSecurityBurstDropper : Behaviour { }

/// <summary>The colour-variant super-powered grunt.</summary>
public class ColorVariantSuperPowerEnemyController : EnemyController { }

/// <summary>The helicopter.</summary>
public class HelicopterEnemyController : EnemyController { }

/// <summary>The cryo chamber that holds a frozen character.</summary>
public class IronhelmCryoChamber : GameplayEntity { }
