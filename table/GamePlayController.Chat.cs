/*
 * Handles the table's chat, flying gifts, jackpot figure and small menu and dialog actions.
 * Outgoing chat closes the panel and goes to World; incoming chat enters at ShowChat, which parses
 * it, maps the server seat to a local one and either fills that seat's bubble or hands a gift to
 * FlyGift. Bubbles are hidden by a timed routine, while gift views circulate between a shown list
 * and a pool. The jackpot methods share jackPotValue, the amount the next count-up starts from, so
 * it must follow the figure put on the label.
 */
using System.Collections;
using System.Numerics;
using FishTable.AppState;
using FishTable.Engine.Rendering;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Game.Table;

// The chat with its quick messages, emoticons and gifts, the jackpot label, the new-wave banner, the
// side menu and the idle confirm panel.
public sealed partial class GamePlayController
{
    /// <summary>Gift views shown at once; a gift beyond them is dropped.</summary>
    public const int MaxGifts = 6;

    public Sprite[] listSpriteEmoticon = [];
    public Sprite[] listGift = [];
    public Node? giftParent, chatParent, newWave, btnFunctionParent, confirmAFK, bgJackpot;
    public InputField? chatInput;
    /// <summary>
    /// Indexed by local seat, the result of ServerPosToLocal, not by the server's seat number.
    /// </summary>
    public readonly Node?[] listChatShow = new Node?[4];
    public Label? jackpotText;
    public Image? bgJackpotImageView;
    public Sprite?[] bgJackpotImage = new Sprite?[3];
    public Toggle? btnToggleOption;
    public IAnimatedObject? sideMenu;

    /// <summary>Opens a screen of the dialog service by name ("setting", "help", "history", "recharge").</summary>
    public Action<string> Menu = TableShell.OpenMenu;

    /// <summary>The count-ups of this HUD's labels, one per label.</summary>
    public readonly CountUps Counts = new();

    /// <summary>
    /// A view sits in one of these two lists; FlyGift compares their combined length with MaxGifts.
    /// </summary>
    readonly List<GiftEffect> giftPool = new();
    readonly List<GiftEffect> giftsShown = new();

    /// <summary>The chat button.</summary>
    public void showChat(bool active) => chatParent?.SetActive(active);

    public void HideChatParent() => chatParent?.SetActive(false);

    public void ChatQuickMsg(int index)
    {
        // The cast folds both bounds into one test: -1 becomes 4294967295 and fails like an index
        // past the end.
        if ((uint)index >= (uint)TableChat.listQuickMsg.Length)
        {
            return;
        }

        HideChatParent();
        World?.Chat(TableChat.EmoticonPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void ChatNormal()
    {
        string text = TableChat.Outgoing(chatInput?.Text);
        if (text.Length == 0)
        {
            return;
        }

        HideChatParent();
        World?.Chat(text);
        // Cleared without notifying, so emptying the field does not raise its change event.
        chatInput?.SetTextWithoutNotify("");
    }

    /// <summary>A chat message of server seat posIndex: a bubble (plain text or emoticon) or a gift flying between two seats.</summary>
    public void ShowChat(int posIndex, string msg)
    {
        if ((uint)posIndex > 3)
        {
            return;
        }

        // ChatQuickMsg sends its index under the emoticon prefix, so the limit has to cover both
        // lists. With 10 sprites and 12 quick messages it is 12, which is why the sprite list
        // needs its own bounds check below.
        ChatMessage m = TableChat.Parse(msg, listGift.Length, Math.Max(listSpriteEmoticon.Length, TableChat.listQuickMsg.Length));
        int s = ServerPosToLocal(posIndex);
        Node? bubble = listChatShow[s];
        // Nothing is grouped with Gift so that it hides the bubble; the flight further down still
        // requires the kind Gift.
        bool gift = m.Kind is ChatKind.Gift or ChatKind.Nothing;
        if (bubble != null)
        {
            bubble.SetActive(!gift);
            // Child order fixes the layout: child 0 carries the face image, the first child of
            // child 1 the label. A bubble with fewer children gives null and that part is skipped.
            Image? face = bubble.ChildCount > 0 ? bubble.GetChild(0).Get<Image>() : null;
            Label? text = bubble.ChildCount > 1 && bubble.GetChild(1).ChildCount > 0 ? bubble.GetChild(1).GetChild(0).Get<Label>() : null;
            if (m.Kind == ChatKind.Emoticon)
            {
                face?.Node.SetActive(true);
                if (face != null && m.Number < listSpriteEmoticon.Length) face.Sprite = listSpriteEmoticon[m.Number];
            }
            else
            {
                face?.Node.SetActive(false);
            }

            if (text != null && !gift)
            {
                // Players' texts are never read as markup.
                text.RichText = false;
                text.Text = m.Text;
            }

            if (!gift)
            {
                StartRoutine(HideBubble(bubble));
            }
        }

        // Only the sending seat's own gifts fly: a typed gift text naming other seats shows nothing.
        if (m.Kind == ChatKind.Gift && m.From == posIndex)
        {
            FlyGift(m.Number, m.From, m.To);
        }

        if (posIndex == CPlayer.posIndex && Link.Screens.UI is { } ui)
        {
            ui.afkTime = 0;
        }
    }

    /// <summary>
    /// The bubble may be destroyed during the wait, hence the check before it is touched.
    /// </summary>
    static IEnumerator HideBubble(Node bubble)
    {
        yield return new WaitForSeconds(3f);
        if (bubble.IsAlive()) bubble.SetActive(false);
    }

    /// <summary>
    /// Reuses the first live, hidden view of the pool, else builds one while shown and pooled views
    /// together are below MaxGifts, else drops the gift. The view starts at the sender's seat,
    /// moves to the receiver's in half a second and then begins Run.
    /// </summary>
    void FlyGift(int k, int from, int to)
    {
        GiftEffect? view = null;
        for (int i = 0; i < giftPool.Count; i++)
        {
            if (giftPool[i].Node.IsAlive() && !giftPool[i].Node.ActiveSelf)
            {
                view = giftPool[i];
                giftPool.RemoveAt(i);
                break;
            }
        }

        if (view == null && giftsShown.Count + giftPool.Count < MaxGifts && giftParent != null)
        {
            view = NewGiftView(giftParent);
        }

        if (view == null)
        {
            return;
        }

        giftsShown.Add(view);
        // Set before the flight starts, so the view can go back to the pool when it reports its
        // end; otherwise it would keep one of the MaxGifts places.
        view.Done = g =>
        {
            giftsShown.Remove(g);
            giftPool.Add(g);
        };
        view.Show(listGift[k], GetPosByIndexGift(from));
        Node n = view.Node;
        n.MoveTo(GetPosByIndexGift(to), 0.5f).OnComplete(view.Run);
    }

    /// <summary>Gift views shown now and waiting in the pool.</summary>
    public (int Shown, int Pooled) GiftViews => (giftsShown.Count, giftPool.Count);

    static GiftEffect NewGiftView(Node parent)
    {
        var n = new Node("Gift");
        parent.Add(n);
        n.SizeDelta = new Vector2(96, 96);
        // Raycasts are off so that a gift crossing the table does not catch presses meant for what
        // lies under it.
        var img = n.AddBehaviour(new Image { RaycastTarget = false });
        n.SetActive(false);
        return n.AddBehaviour(new GiftEffect { image = img });
    }

    /// <summary>Asks the jackpots and shows the own table's.</summary>
    public void ShowJackPot()
    {
        Link.Client?.GetJackpot(data =>
        {
            // The answer comes later, when this controller may already be gone.
            if (!this.IsAlive())
            {
                return;
            }

            jackPotValue = JackpotOf(data, Link.TableIndex);
            Counts.Set(jackpotText, jackPotValue >= 1_000_000_000 ? StringUtil.abbreviateNumber(jackPotValue, 2) : StringUtil.FormatNumber(jackPotValue));
            // Frames for tables 1 to 3 sit at 0 to 2. The clamp keeps other indexes in range:
            // table 5 takes frame 2, table 0 takes frame 0.
            if (bgJackpotImageView != null && bgJackpotImage[Math.Clamp(Link.TableIndex, 1, 3) - 1] is { } frame)
            {
                bgJackpotImageView.Sprite = frame;
            }
        });
    }

    /// <summary>The value under the table's key ("1" to "3"); a missing or unreadable one is 0.</summary>
    public static long JackpotOf(JSONNode? data, int tableIndex)
    {
        if (data is not JSONClass o)
        {
            return 0;
        }

        string key = tableIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return o.HasKey(key) && JSONNumber.TryParseLong(o[key].Value, out long v) ? v : 0;
    }

    /// <summary>
    /// The count-up must start before jackPotValue is overwritten: with 500 held and 800 received
    /// it runs from 500 to 800, while the other order would run from 800 to 800.
    /// </summary>
    public void UpdateJackpot(JSONNode data)
    {
        long next = JackpotOf(data, Link.TableIndex);
        TweenTextValue(jackpotText, jackPotValue, next, 4f, 0f);
        jackPotValue = next;
    }

    public void JackpotBreak(string nickname, long value) => ResetJackPot();

    public void ResetJackPot()
    {
        jackPotValue = 0;
        Counts.Set(jackpotText, "0");
    }

    /// <summary>The jackpot's count-up (one per label, ending on the exact amount).</summary>
    public Routine? TweenTextValue(Label? txt, long fromNum, long toNum, float tweenTime, float delay) =>
        Counts.Start(this, txt, fromNum, toNum, tweenTime, delay, CountUps.Jackpot, CountUps.JackpotEnd);

    public void NewWave()
    {
        if (newWave == null)
        {
            return;
        }

        // The local copy makes the completion hide the node that was moved, even if the field has
        // changed since. Older tweens are killed first, so a wave arriving mid-flight restarts the
        // banner cleanly.
        Node banner = newWave;
        banner.KillTweens();
        banner.SetActive(true);
        banner.LocalPosition = new Vector2(-837, 449);
        banner.MoveTo(new Vector2(674, -387), 1f).SetEase(Ease.Linear).OnComplete(() => banner.SetActive(false));
    }

    /// <summary>The big-fish kill notice: nothing on screen.</summary>
    public void CheckWhenFishDie(Config.FishType type, long value, string nickName) => StartRoutine(WaitTwoSeconds());

    static IEnumerator WaitTwoSeconds()
    {
        yield return new WaitForSeconds(2f);
    }

    /// <summary>
    /// Without a slider the caller still gets a routine to wait on, but it lasts two seconds
    /// whatever time says.
    /// </summary>
    public IEnumerator TweenLoadingValue(float from, float to, float time) =>
        slider != null ? TableWidgets.TweenLoadingValue(slider, from, to, time) : WaitTwoSeconds();

    public void ToggleButtonFunction() => sideMenu?.Play(btnToggleOption?.IsOn == true ? "MoveIn" : "MoveOut");

    public void ShowSetting() => Menu("setting");

    public void ShowHelp() => Menu("help");

    public void ShowHistory() => Menu("history");

    public void ShowRecharge() => Menu("recharge");

    public void ShowConfirmQuit()
    {
        // With no dialog UI to ask in, the quit goes ahead unconfirmed.
        if (Link.Screens.UI != null) TableWidgets.ShowConfirmQuit(Link.Screens);
        else World?.QuitGame();
    }

    public void BackToLobby() => TableWidgets.BackToLobby(Link);

    void ConfirmAFK(bool active) => confirmAFK?.SetActive(active);

    public void Stay() => ConfirmAFK(false);

    public void QuitAfk()
    {
        ConfirmAFK(false);
        World?.QuitGame();
    }
}
