using System.Security.Cryptography;
using FishTable.Engine.Storage;

namespace FishTable.App;

/// <summary>
/// The device id a quick login rests on: 128 random bits drawn on first use and kept in the credential store,
/// so nothing readable about the machine can stand in for the account.
/// </summary>
public static class DeviceIdentity
{
    public const string Key = "deviceId";

    public static string Get(CredentialStore store)
    {
        string? kept = store.Get(Key);
        if (kept is { Length: 32 } && kept.All(Uri.IsHexDigit)) return kept;
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        store.Set(Key, id);
        return id;
    }
}
