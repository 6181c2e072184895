/*
 * Declares the input namespace with an empty static class in it.
 */
namespace Skyvar.Engine.Input;
internal static class InputNamespaceAnchor { }
