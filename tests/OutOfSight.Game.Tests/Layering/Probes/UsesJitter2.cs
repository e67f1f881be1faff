// Not part of any normal build: the layering test compiles this into the game project to show the build refuses it.
using Jitter2;
using Jitter2.Dynamics;

namespace OutOfSight.Game.LayeringProbes;

internal static class UsesJitter2
{
    internal static Type[] Types => [typeof(World), typeof(RigidBody)];
}
