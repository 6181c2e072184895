namespace Skyvar.Content; internal static class ContentAnchor { }
