// Not part of any normal build: the layering test compiles this into the game project to show the build refuses it.
using Raylib_cs;

namespace OutOfSight.Game.LayeringProbes;

internal static class UsesRaylib
{
    internal static Type Window => typeof(Raylib);
}
