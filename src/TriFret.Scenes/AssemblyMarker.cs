/*
 * Holds one empty internal class, a type for naming this assembly.
 */
namespace TriFret.Scenes;

internal static class AssemblyMarker;
