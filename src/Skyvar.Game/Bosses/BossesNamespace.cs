namespace Skyvar.Game.Bosses;

// Keeps the namespace present while the subsystem grows.
internal static class BossesNamespace { }
