namespace Skyvar.Game.Enemies;

// Kinds the spawners tell apart by type. Each grows into its full controller with its own feature.

/// <summary>The cryo chamber that holds a frozen character.</summary>
public class IronhelmCryoChamber : GameplayEntity { }
