namespace Skyvar.Game.PlayerCharacter;

// Keeps the namespace present while the subsystem grows.
internal static class PlayerCharacterNamespace { }
