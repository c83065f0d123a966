/*
 * Declares an empty internal static class with no members or behaviour.
 */
namespace FishTable.EngineRaylib;

internal static class AssemblyMarker
{
}
