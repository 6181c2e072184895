namespace Skyvar.Game.Enemies;

// Kinds the spawners tell apart by type. Each grows into its full controller with its own feature.

/// <summary>The tank.</summary>
public class TankEnemyController : EnemyController { }

/// <summary>The missile launcher.</summary>
public class SurfaceToAirMissileController : EnemyController { }

/// <summary>Throws people out of a destroyed vehicle.</summary>
public class VehicleSecurityBurstDropper : Behaviour { }

/// <summary>The helicopter.</summary>
public class HelicopterEnemyController : EnemyController { }
