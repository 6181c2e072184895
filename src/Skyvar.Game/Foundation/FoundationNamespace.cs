namespace Skyvar.Game.Foundation;

// Keeps the namespace present while the subsystem grows.
internal static class FoundationNamespace { }
