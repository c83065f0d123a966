/*
 * Declares one empty static class, without state or behaviour.
 */
namespace FishTable.Collision;

internal static class AssemblyMarker
{
}
