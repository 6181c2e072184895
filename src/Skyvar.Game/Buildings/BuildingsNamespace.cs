namespace Skyvar.Game.Buildings;

// Keeps the namespace present while the subsystem grows.
internal static class BuildingsNamespace { }
