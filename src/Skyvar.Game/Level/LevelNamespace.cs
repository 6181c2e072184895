namespace Skyvar.Game.Level;

// Keeps the namespace present while the subsystem grows.
internal static class LevelNamespace { }
