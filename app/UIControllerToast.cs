using System.Collections;
using System.Numerics;
using FishTable.Engine.Routines;
using FishTable.Engine.Tweens;
using FishTable.Rules;

namespace FishTable.App;

/// <summary>Where the sliding toast is.</summary>
public enum ToastState
{
    Hidden,
    SlidingDown,
    Down,
    SlidingUp,
}

/// <summary>
/// The toast that slides down from the top edge. It keeps its state instead of guessing it from where the
/// panel is, so a panel of any height slides, and a toast sent while the last one slides up comes down again.
/// </summary>
public sealed partial class UIController
{
    public ToastState toastState = ToastState.Hidden;
    private Routine? _toastStay;
    private Tween? _toastMove;

    /// <summary>Shows <paramref name="txt"/> for <paramref name="time"/> seconds; while a toast is down only its text changes.</summary>
    public void ShowToast(string txt, float time)
    {
        if (toastPanel == null || toastText == null) return;
        toastText.Text = txt ?? "";
        if (toastState is ToastState.SlidingDown or ToastState.Down) return;
        float h = toastPanel.SizeDelta.Y;
        float screenH = Config.ScreenH > 0f ? Config.ScreenH : 720f;
        float restY = h / 2f + screenH / 2f;
        _toastMove?.Kill();
        if (toastState == ToastState.Hidden) toastPanel.AnchoredPosition = new Vector2(0f, restY);
        toastPanel.SetActive(true);
        toastState = ToastState.SlidingDown;
        float stay = float.IsFinite(time) && time > 0f ? time : 0f;
        _toastMove = toastPanel.MoveAnchoredTo(new Vector2(0f, restY - h), 0.5f).OnComplete(() =>
        {
            toastState = ToastState.Down;
            StopRoutine(_toastStay);
            _toastStay = StartRoutine(ToastStay(stay, restY));
        });
    }

    private IEnumerator ToastStay(float time, float restY)
    {
        yield return new WaitForSeconds(time);
        var panel = toastPanel!;
        toastState = ToastState.SlidingUp;
        _toastMove = panel.MoveAnchoredTo(new Vector2(0f, restY), 0.5f).OnComplete(() =>
        {
            toastState = ToastState.Hidden;
            panel.SetActive(false);
        });
    }
}
