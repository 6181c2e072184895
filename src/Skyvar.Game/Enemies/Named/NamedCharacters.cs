namespace Skyvar.Game.Enemies;

// The named characters the spawn guard keeps unique. Each grows into its full controller with its own feature.

/// <summary>The laser-cannon enemy.</summary>
public class SayuneEnemyController : GameplayEntity { }

/// <summary>The light-ball enemy.</summary>
public class LumethEnemyController : GameplayEntity { }

/// <summary>The dashing enemy.</summary>
public class VelrixEnemyController : GameplayEntity { }

/// <summary>The cryo chamber that holds a frozen character.</summary>
public class IronhelmCryoChamber : GameplayEntity { }
