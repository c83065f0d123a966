/*
 * Declares an empty static class that holds no state or behaviour.
 */
namespace FishTable.Engine;

internal static class AssemblyMarker
{
}
