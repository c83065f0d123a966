/*
 * Declares an empty internal static class with no state or behaviour.
 */
namespace FishTable.Json;

internal static class AssemblyMarker
{
}
