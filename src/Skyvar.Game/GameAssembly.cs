using System.Reflection;

namespace Skyvar.Game;

/// <summary>Names the game assembly, so the engine can find its start-up hooks.</summary>
public static class GameAssembly
{
    public static Assembly Assembly => typeof(GameAssembly).Assembly;
}
