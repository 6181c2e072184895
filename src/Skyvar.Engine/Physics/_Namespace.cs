/*
 * Declares one empty static class, which holds no state or behaviour.
 */
namespace Skyvar.Engine.Physics;
internal static class PhysicsNamespaceAnchor { }
