using FishTable.Engine.Device;
using FishTable.Engine.Scenes;

namespace FishTable.App;

/// <summary>
/// The spinner of the loading overlay. It turns while shown and hides the overlay when its time-out runs
/// out (30 s after it was shown, or 0.1 s after a hide); the no-network alert follows when the device is offline.
/// </summary>
public sealed class LoadingIcon : Behaviour
{
    public float speed = 360f;
    public bool rotateRight = true;
    public float angle;
    public float timeOut;

    public void Show() => timeOut = 30f;

    public void Hide() => timeOut = 0.1f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (timeOut > 0f)
        {
            timeOut -= dt;
            if (timeOut <= 0f)
            {
                Node.Parent?.SetActive(false);
                var ui = UIController.instance;
                if (ui != null && ui.device.Reachability == NetworkReachability.NotReachable) ui.Alert(UIController.NoNetworkText, true);
                return;
            }
        }
        angle += rotateRight ? -speed * dt : speed * dt;
        angle %= 360f;
        Node.Rotation = angle;
    }
}
