namespace Skyvar.Game; internal static class GameAnchor { }
