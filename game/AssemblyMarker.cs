/*
 * Holds an empty internal static class in the game namespace.
 */
namespace FishTable.Game;

internal static class AssemblyMarker
{
}
