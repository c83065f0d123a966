/*
 * Gives the assembly an empty internal type, without state or behaviour, that typeof can name.
 */
namespace FishTable.AppState;

internal static class AssemblyMarker
{
}
