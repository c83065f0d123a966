using FishTable.Engine;

namespace FishTable.App;

/// <summary>
/// The push-notification client. There is no push service on the desktop: starting it logs the application id
/// it would register with, and an opened notification is only written to the log.
/// </summary>
public static class PushClient
{
    public static bool Started { get; private set; }

    public static void Start(EngineLog log, string appId, Action<string> onOpened)
    {
        Started = true;
        log.Info($"Push notifications: application {appId} (no push service on this platform).");
        _ = onOpened;
    }
}
