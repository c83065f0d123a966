using FishTable.Json;

namespace FishTable.LocalServer.Lobby;

/// <summary>
/// What tests (in-process) and the launcher's local test surface control on a running local game
/// server, off the game protocol: kicking an account, pausing the game ports, lobby settings, locks and
/// login failures.
/// </summary>
public sealed class TestControls(LocalGameServer server)
{
    /// <summary>Closes every game-port connection of the account (a seat leaves, its cash is saved); returns how many.</summary>
    public int Kick(long userId) => server.Lobby.Connections.Kick(userId);

    /// <summary>The same by user name; 0 for an unknown name.</summary>
    public int Kick(string userName) => server.Store.FindAccount(userName) is Account a ? Kick(a.Id) : 0;

    /// <summary>The game ports drop everything they receive over reliable UDP: clients time out until <see cref="ResumeGamePorts"/>.</summary>
    public void PauseGamePorts() => Ports().Pause();

    public void ResumeGamePorts() => Ports().Resume();

    GamePorts Ports() => server.GamePorts
        ?? throw new InvalidOperationException("The game ports are not running: start them with StartTableServer (without a single TablePort).");

    /// <summary>Sets one of the 43 lobby settings every later login answer carries.</summary>
    public void SetLobby(string key, JSONNode value) => server.Lobby.Lobby.Set(key, value);

    /// <summary>Locks or unlocks an account; a locked account cannot log in, and its device registers nothing.</summary>
    public bool Lock(string userName, bool locked) =>
        server.Store.FindAccount(userName) is Account a && server.Store.SetLocked(a.Id, locked);

    /// <summary>Login failures: no answers at all, or one error code for every login.</summary>
    public LoginFailures Failures => server.Lobby.Failures;
}
