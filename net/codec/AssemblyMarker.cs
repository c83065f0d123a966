/*
 * Holds only an empty internal class, without members or state.
 */
namespace FishTable.Codec;

internal static class AssemblyMarker
{
}
