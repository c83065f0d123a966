using System.Globalization;
using System.Numerics;
using FishTable.Engine;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using static FishTable.App.ShellWidgets;

namespace FishTable.App;

/// <summary>
/// The advertisements on the desktop: a drawn advertisement of a made-up product over the game, with its
/// count-down, a skip button while it runs and a close button once it has run. Closing ends it Finished,
/// skipping Skipped; a placement switched to fail ends Failed at once. Each placement's readiness can be
/// switched (<see cref="SetReady"/>).
/// </summary>
public sealed class DesktopAdService : IAdService
{
    public const string ProductText = "Trà Sữa Sóng Biển";
    public const string SloganText = "Mát lạnh như sóng, ngọt ngào như biển";
    public const string SkipText = "Bỏ qua";
    public const string CloseText = "Đóng";
    public const string AdBadgeText = "Quảng cáo";

    private readonly Dictionary<string, bool> _ready = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failing = new(StringComparer.Ordinal);
    private AdOverlay? _overlay;

    /// <summary>How long the advertisement runs before it can be closed.</summary>
    public float durationSeconds = 5f;

    public bool Initialized { get; private set; }

    /// <summary>The overlay on screen while an advertisement runs.</summary>
    public AdOverlay? Overlay => _overlay;

    public void Initialize(string gameId, bool testMode) => Initialized = true;

    /// <summary>Switches a placement ready or not (ready by default).</summary>
    public void SetReady(string placementId, bool ready) => _ready[placementId] = ready;

    /// <summary>Makes the placement's next showings fail (true) or play (false).</summary>
    public void SetFailing(string placementId, bool failing)
    {
        if (failing) _failing.Add(placementId);
        else _failing.Remove(placementId);
    }

    public bool IsReady(string placementId) => Initialized && (!_ready.TryGetValue(placementId, out bool r) || r);

    public void Show(string placementId, Action<ShowResult> finished)
    {
        if (_overlay == null || _failing.Contains(placementId) || _overlay.Running)
        {
            finished(ShowResult.Failed);
            return;
        }
        _overlay.Play(durationSeconds, finished);
    }

    /// <summary>Draws the advertisement's overlay under <paramref name="root"/>.</summary>
    public void BuildOverlay(Node root, Func<string, Sprite?> sprite)
    {
        var panel = DimPanel(root, "AdPanel", sprite("shell/white"), 0.85f);
        var frame = Place(panel, "Frame", new Vector2(0, 10), new Vector2(900, 560));
        Picture(frame, sprite("money/ad_frame") ?? sprite("shell/dialog"), raycast: true);
        var product = Place(frame, "Product", new Vector2(0, 40), new Vector2(560, 320));
        Picture(product, sprite("money/ad_product"));
        Text(Place(frame, "Name", new Vector2(0, -160), new Vector2(800, 50)), ProductText, 38, TextAnchor.MiddleCenter, Gold);
        Text(Place(frame, "Slogan", new Vector2(0, -210), new Vector2(800, 40)), SloganText, 26);
        Text(Place(frame, "Badge", new Vector2(-360, 240), new Vector2(160, 40)), AdBadgeText, 22, TextAnchor.MiddleLeft);
        var count = Text(Place(frame, "CountDown", new Vector2(300, 240), new Vector2(220, 40)), "", 24, TextAnchor.MiddleRight);
        var skip = Button(panel, "BtnSkip", new Vector2(520, -300), new Vector2(180, 56), sprite("shell/button_blue"), SkipText, () => _overlay?.End(ShowResult.Skipped), 24);
        var close = Button(panel, "BtnClose", new Vector2(520, -300), new Vector2(180, 56), sprite("shell/button_green"), CloseText, () => _overlay?.End(ShowResult.Finished), 24);
        _overlay = panel.AddBehaviour(new AdOverlay { countDown = count, skip = skip.Node, close = close.Node });
    }
}

/// <summary>The advertisement on screen: counts down, then offers the close button.</summary>
public sealed class AdOverlay : Behaviour
{
    public const string CountDownFormat = "Còn {0} giây";

    public Label? countDown;
    public Node? skip, close;
    public float remaining;
    private Action<ShowResult>? _finished;

    public bool Running => _finished != null;

    public void Play(float seconds, Action<ShowResult> finished)
    {
        _finished = finished;
        remaining = MathF.Max(0f, seconds);
        Node.SetActive(true);
        skip?.SetActive(true);
        close?.SetActive(false);
        ShowCount();
    }

    protected override void Update()
    {
        if (!Running || remaining <= 0f) return;
        remaining -= Time.DeltaTime;
        if (remaining <= 0f)
        {
            remaining = 0f;
            skip?.SetActive(false);
            close?.SetActive(true);
        }
        ShowCount();
    }

    private void ShowCount()
    {
        if (countDown != null) countDown.Text = string.Format(CultureInfo.InvariantCulture, CountDownFormat, (int)MathF.Ceiling(remaining));
    }

    /// <summary>The skip or close button: the overlay goes and the caller learns how it ended.</summary>
    public void End(ShowResult result)
    {
        var done = _finished;
        _finished = null;
        Node.SetActive(false);
        done?.Invoke(result);
    }
}
