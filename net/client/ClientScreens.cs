namespace FishTable.Net.Client;

/// <summary>
/// The shell objects and screens the protocol client talks to. Each is set by its object while it
/// exists and cleared when it goes; an absent one (null) is skipped by every step that names it.
/// </summary>
public sealed class ClientScreens
{
    /// <summary>The screens of the game process; every protocol client uses these unless given others.</summary>
    public static readonly ClientScreens Shared = new();

    public IGameManager? GM;
    public IUIController? UI;
    public ISoundManager? Sound;
    public ILobbyController? Lobby;
    public ITaiXiuController? TaiXiu;
    public IWorldLiteNet? Table;
    public IGamePlayController? Hud;
}
