using System.Collections;
using System.Numerics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine;
using FishTable.Engine.Rendering;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Rules;

namespace FishTable.Game.Dice;

/// <summary>
/// A screen element the player drags about: it follows the pointer, and when let go past an edge of the
/// screen it slides back in; one with <see cref="isAutoPos"/> snaps to the nearer side. A tap (no drag)
/// runs <see cref="onTap"/> when <see cref="allowClick"/> is set.
/// </summary>
public sealed class Drag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public const float SnapSeconds = 0.5f;

    public bool isAutoPos, allowClick;
    public float w, h, minX, maxX, minY, maxY;
    public bool isDraging;

    /// <summary>Canvas units per pointer unit; pointer positions already arrive in canvas units.</summary>
    public float scaleFactor = 1f;

    /// <summary>What a tap does (the floating button opens the dice panel).</summary>
    public Action? onTap;

    /// <summary>The left screen edge (negative); the right one is its negative.</summary>
    public static float ScreenX => Config.ScreenX < 0 ? Config.ScreenX : -640f;

    /// <summary>The bottom screen edge (negative); the top one is its negative.</summary>
    public static float ScreenY => Config.ScreenY < 0 ? Config.ScreenY : -360f;

    protected override void Start()
    {
        var size = Node.Size;
        w = size.X;
        h = size.Y;
        minX = ScreenX + w / 2;
        maxX = -ScreenX - w / 2;
        minY = ScreenY + h / 2;
        maxY = -ScreenY - h / 2;
        if (isAutoPos) Node.AnchoredPosition = new Vector2(maxX, 0);
    }

    void IBeginDragHandler.OnBeginDrag(PointerEvent e) => isDraging = true;

    void IDragHandler.OnDrag(PointerEvent e)
    {
        float k = scaleFactor > 0 && float.IsFinite(scaleFactor) ? scaleFactor : 1f;
        Node.AnchoredPosition += e.Delta / k;
    }

    void IEndDragHandler.OnEndDrag(PointerEvent e)
    {
        isDraging = false;
        if (SnapTarget(Node.AnchoredPosition) is Vector2 to) Node.MoveAnchoredTo(to, SnapSeconds);
    }

    /// <summary>Where a drop at <paramref name="at"/> slides to; null when it stays where it is.</summary>
    public Vector2? SnapTarget(Vector2 at)
    {
        float x = at.X, y = at.Y;
        float dx = isAutoPos ? w / 2 : 0, dy = isAutoPos ? h / 2 : 0;
        bool outX = true, outY = true;
        if (x < ScreenX) x = ScreenX + dx;
        else if (x > -ScreenX) x = -ScreenX - dx;
        else outX = false;
        if (y < ScreenY) y = ScreenY + dy;
        else if (y > -ScreenY) y = -ScreenY - dy;
        else outY = false;
        if (outX || outY) return new Vector2(x, y);
        if (!isAutoPos) return null;
        return new Vector2(at.X <= 0 ? minX : maxX, at.Y);
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e)
    {
        if (!isDraging && allowClick) onTap?.Invoke();
    }
}

/// <summary>
/// The bowl over the dice: dragged more than its width's half off the dice it reveals the result once,
/// 1 s later, until it is enabled again (each new period).
/// </summary>
public sealed class Bowl : Behaviour
{
    public float w;
    public bool open = true;

    protected override void OnCreate()
    {
        w = Node.Size.X;
        open = true;
    }

    protected override void OnEnable() => open = true;

    protected override void Update()
    {
        var p = Node.AnchoredPosition;
        float half = w / 2;
        if (!open || (p.X >= -half && p.X <= half && p.Y >= -half && p.Y <= half)) return;
        open = false;
        StartRoutine(RevealLater());
    }

    private static IEnumerator RevealLater()
    {
        yield return new WaitForSeconds(1f);
        if (TaiXiuController.instance.IsAlive()) TaiXiuController.instance.ShowResult();
    }
}

/// <summary>The floating button's face: the count-down of the dice table, or the last result's side.</summary>
public sealed class IconMiniGame : Behaviour
{
    public Node? bgTime;
    public Label? remainTimeText;
    public Image? resultImage;
    public Sprite? taiSpr, xiuSpr;
    public float time;

    public void CountDown(float t)
    {
        if (!LobbyConfig.ActiveTaiXiu) return;
        time = t;
        bgTime?.SetActive(true);
        resultImage?.Node.SetActive(false);
    }

    protected override void Update()
    {
        if (time <= 0) return;
        time -= Time.DeltaTime;
        if (remainTimeText != null) remainTimeText.Text = StringUtil.FormatDateTimeS((int)MathF.Floor(time));
    }

    public void ShowResult(bool isBig)
    {
        if (!LobbyConfig.ActiveTaiXiu) return;
        if (resultImage != null)
        {
            resultImage.Sprite = isBig ? taiSpr : xiuSpr;
            resultImage.Node.SetActive(true);
        }
        bgTime?.SetActive(false);
    }

    public void Hide()
    {
        resultImage?.Node.SetActive(false);
        bgTime?.SetActive(false);
    }
}

/// <summary>
/// The shake: the closed bowl rocks with the dice rattling inside for <see cref="Duration"/> seconds, then
/// <see cref="Finish"/> hands over to the controller.
/// </summary>
public sealed class DiceEffect : Behaviour
{
    public float Duration = 1f;
    public Node? shaker;
    public FishTable.Engine.Audio.AudioClip? sound;
    private float _elapsed;

    protected override void OnEnable()
    {
        _elapsed = 0;
        TaiXiuController.PlaySound(sound);
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        if (shaker != null)
        {
            float t = _elapsed * 22f;
            float fade = Math.Clamp(1f - _elapsed / Duration, 0f, 1f);
            shaker.Rotation = MathF.Sin(t) * 9f * fade;
            shaker.AnchoredPosition = new Vector2(MathF.Sin(t * 1.3f) * 14f * fade, MathF.Abs(MathF.Cos(t)) * 10f * fade);
        }
        if (_elapsed >= Duration) Finish();
    }

    /// <summary>The end of the shake: the bowl is back over the shown dice and the controller goes on.</summary>
    public void Finish()
    {
        if (shaker != null)
        {
            shaker.Rotation = 0;
            shaker.AnchoredPosition = Vector2.Zero;
        }
        var c = TaiXiuController.instance;
        if (!c.IsAlive()) return;
        c.bowl?.SetActive(true);
        c.EffectDone();
        Node.SetActive(false);
    }
}

/// <summary>One row of the own betting history.</summary>
public sealed class TaixiuHistory : Behaviour
{
    public Label? idText, timeText, betGateText, resultText, refundText, winText;

    public void SetInfo(string id, string time, string betGate, string result, string refund, string win)
    {
        if (idText != null) idText.Text = id;
        if (timeText != null) timeText.Text = time;
        if (betGateText != null) betGateText.Text = betGate;
        if (resultText != null) resultText.Text = result;
        if (refundText != null) refundText.Text = refund;
        if (winText != null) winText.Text = win;
    }
}

/// <summary>One cell of a graph board or chart: a side or die picture with its number.</summary>
public sealed class TaiXiuGraphItem : Behaviour
{
    public static readonly Color blackText = new(0f, 0f, 0f);
    public static readonly Color whiteText = new(1f, 1f, 1f);
    public static readonly Color visibleImage = Color.FromBytes(255, 255, 255, 255);
    public static readonly Color hideImage = Color.FromBytes(255, 255, 255, 0);

    public Image? img;
    public Label? scoreText;

    public void Show(Sprite? spr, int score, bool yellowColor, bool isDice)
    {
        if (img != null)
        {
            img.Color = visibleImage;
            img.Sprite = spr;
        }
        if (scoreText == null) return;
        scoreText.Text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        scoreText.Color = score >= 11 || (isDice && !yellowColor) ? whiteText : blackText;
    }

    public void Hide()
    {
        if (img != null) img.Color = hideImage;
        if (scoreText != null) scoreText.Text = "";
    }
}

/// <summary>One segment of a chart line.</summary>
public sealed class TaiXiuLine : Behaviour
{
    public Image? image;

    public void Draw(Vector2 pos, Color color, float w, float angle)
    {
        Node.AnchoredPosition = pos;
        Node.SizeDelta = new Vector2(w, 2);
        if (image != null) image.Color = color;
        Node.Rotation = angle;
    }
}

/// <summary>
/// A gate's or a result icon's blink: while enabled the node pulses, disabled it rests at
/// <see cref="restAlpha"/> (0 hides a glow, 1 shows an icon still).
/// </summary>
public sealed class Pulse : Behaviour
{
    public float restAlpha;
    public float speed = 5f;
    private float _t;

    protected override void OnEnable() => _t = 0;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        Node.Alpha = 0.55f + 0.45f * MathF.Cos(_t * speed);
    }

    protected override void OnDisable() => Node.Alpha = restAlpha;
}
