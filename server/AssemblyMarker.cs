namespace FishTable.LocalServer;

/// <summary>
/// Declares an empty static type, usable only as a type reference, never instantiated.
/// </summary>
internal static class AssemblyMarker
{
}
