namespace Skyvar.Game;

/// <summary>Marks the game assembly: the engine looks here for the start-up hooks.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
