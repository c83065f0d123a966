namespace FishTable.Net.Client;

/// <summary>
/// The shell objects and screens the protocol client talks to. Each is set by its object while it
/// exists and cleared when it goes; an absent one (null) is skipped by every step that names it.
/// </summary>
public sealed class ClientScreens
{
    /// <summary>The screens of the game process; every protocol client uses these unless given others.</summary>
    public static readonly ClientScreens Shared = new();

    /// <summary>The game manager.</summary>
    public IGameManager? GM;

    /// <summary>The dialog service on the persistent UI object.</summary>
    public IUIController? UI;

    /// <summary>The sound manager; only the table scene has one.</summary>
    public ISoundManager? Sound;

    /// <summary>The lobby, while its scene is loaded.</summary>
    public ILobbyController? Lobby;

    /// <summary>The dice game panel, while it exists.</summary>
    public ITaiXiuController? TaiXiu;

    /// <summary>The table view, while the table scene is loaded.</summary>
    public IWorldLiteNet? Table;

    /// <summary>The table HUD, while the table scene is loaded.</summary>
    public IGamePlayController? Hud;
}
