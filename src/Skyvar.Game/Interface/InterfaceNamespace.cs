namespace Skyvar.Game.Interface;

// Keeps the namespace present while the subsystem grows.
internal static class InterfaceNamespace { }
