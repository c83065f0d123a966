namespace FishTable.App;

/// <summary>
/// What the game manager needs of its live protocol client: a pump run once a frame on the main thread
/// (answers and pushes are delivered inside it) and an end. The protocol client is handed over through this.
/// </summary>
public interface IProtocolPump : IDisposable
{
    void Update();
}
