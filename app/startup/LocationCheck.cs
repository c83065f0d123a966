using System.Collections;
using FishTable.Engine.Scenes;
using FishTable.Engine.Web;

namespace FishTable.App;

/// <summary>
/// The IP-location check of the dialog service (<c>UIController.CheckLocation</c>): 200 timed steps at
/// once, each one GET of the location service, answers and errors ignored. Nothing calls it.
/// </summary>
public static class LocationCheck
{
    public const int Requests = 200;

    /// <summary>Starts the steps on <paramref name="owner"/> (they stop with it).</summary>
    public static void CheckLocation(Behaviour owner, IWebClient web, string address)
    {
        for (int i = 0; i < Requests; i++) owner.StartRoutine(Ask(web, address));
    }

    private static IEnumerator Ask(IWebClient web, string address)
    {
        yield return web.Get(address);
    }
}
