namespace Skyvar.Engine;

/// <summary>Placeholder until the log lands.</summary>
public static partial class Debug { }
public static partial class Random { }
