/*
 * Declares one empty static class, which adds a type but no behaviour.
 */
namespace TriFret.Game;

internal static class AssemblyMarker;
