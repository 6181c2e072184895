namespace Skyvar.Game.Enemies;

// Keeps the namespace present while the subsystem grows.
internal static class EnemiesNamespace { }
