/*
 * Holds one empty, internal type; it has no members or state.
 */
namespace FishTable.Rules;

internal static class AssemblyMarker
{
}
