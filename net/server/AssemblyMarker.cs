/*
 * Declares an empty static type in FishTable.TableServer, without state or behaviour.
 */
namespace FishTable.TableServer;

internal static class AssemblyMarker
{
}
