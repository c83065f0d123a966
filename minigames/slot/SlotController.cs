/*
 * Builds the slot screen and keeps the state that the spin and the gold rush read. OnCreate hooks
 * the controller to the balance broadcast and the dialog object; Start then fills the lists of
 * cells, paylines, buttons and toggles in an order where later steps use earlier ones. Toggles
 * feed ChooseLine, which keeps listLineSelected, and ChangeBet sets currentBet and isTrial;
 * together they give the stake. Balance changes made while the scene lives go through SetBalance,
 * which updates label, shared value and listeners. OnDestroy undoes the hooks and stops routines
 * that run on the dialog object.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Animation;
using FishTable.Engine.Audio;
using FishTable.Engine.Rendering;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Rules;
using FishTable.Slots;

namespace FishTable.Game.SlotMachine;

/// <summary>
/// The slot machine's screen: five reels of three rows, 20 lines, four bets. This part holds the scene's
/// set-up, the line selection, the bets with the server's free-spin state, the balance label, the side menu
/// and the music; the spin, the boards and the gold rush are the other parts.
/// </summary>
public sealed partial class SlotController : Behaviour
{
    public const string FreeSpinsLeftText = "Vui lòng dùng hết số lượt quay miễn phí";

    /// <summary>
    /// Taken by a controller when no living one holds it, and cleared in OnDestroy only by its
    /// holder, so a second controller doesn't wipe the first.
    /// </summary>
    public static SlotController? instance;

    // ---- fixed at construction
    public readonly int[] listBet = [0, 100, 1000, 10000];
    public readonly int[] listButtonLeftValue = [6, 1, 8, 10, 2, 4, 5, 3, 9, 7];
    public readonly int[] listButtonRightValue = [19, 12, 17, 16, 14, 18, 13, 15, 20, 11];
    /// <summary>
    /// Keyed by line number from 1; the values are cell indices into listItem, column × 3 + row.
    /// </summary>
    public readonly Dictionary<int, int[]> listLineData = new();

    // ---- state
    public int currentBet;
    /// <summary>
    /// True for the bet of 0: spins then play samples, and neither stakes nor wins touch the
    /// balance.
    /// </summary>
    public bool isTrial;
    /// <summary>
    /// Line indices from 0, each held once, in the order chosen. Spin adds 1 to each when it sends
    /// them, and the count multiplies the stake.
    /// </summary>
    public readonly List<int> listLineSelected = new();
    public readonly List<Toggle> listLineToggle = new();
    /// <summary>
    /// The visible cells, three per column and column after column. listItemEffect runs parallel to
    /// it, so one index serves both lists.
    /// </summary>
    public readonly List<SlotIconNormal> listItem = new();
    public readonly List<Node> listItemEffect = new();
    public readonly List<SlotButtonLine> listButtonLeft = new();
    public readonly List<SlotButtonLine> listButtonRight = new();
    public readonly List<Node> list20Line = new();
    public DataFake? dataFake;

    // ---- set in the scene
    public Node[] listColParent = [];
    public Node effectParent = null!;
    public Node iconEffectPrefab = null!;
    public Node buttonLeftParent = null!, buttonRightParent = null!;
    public Node lineParent = null!, dotImage = null!, lineImage = null!;

    /// <summary>The dot and segment pictures of each line (line n at n − 1); empty keeps the templates' own.</summary>
    public Sprite?[] lineDotSprites = [], lineSegmentSprites = [];
    public Node lineToggleParent = null!;
    public Node chooseLinePanel = null!, changeBetPanel = null!, helpPanel = null!;
    public Node btnFunction = null!;
    public Label myBalanceLabel = null!, currentBetLabel = null!, totalLineLabel = null!, totalBetLabel = null!;
    public AudioClip? bgClip;

    // ---- services (the game's own by default; tests put in theirs)
    /// <summary>The protocol client the routes go through.</summary>
    public Func<VavIdUdediv?> client = () => GM.instance.IsAlive() ? GM.instance.vavidUdediv : null;

    /// <summary>Wall time in ms for the jackpot poll.</summary>
    public Func<long> nowMs = () => TimeUtil.TimeStamp;

    /// <summary>The random source of the trial samples, the first icons and the gold-rush picks.</summary>
    public Random random = Random.Shared;

    private Animator? _menuAnimator;
    private AudioSource? _audio;
    private readonly List<string> _setupSteps = new();

    /// <summary>The set-up's steps, by name, in the order they ran.</summary>
    public IReadOnlyList<string> SetupSteps => _setupSteps;

    /// <summary>
    /// Gives null once the dialog object is gone, so callers can use ?. or a pattern instead of
    /// touching a destroyed object.
    /// </summary>
    private static UIController? Ui => UIController.instance.IsAlive() ? UIController.instance : null;
    private static GM? Manager => GM.instance.IsAlive() ? GM.instance : null;

    protected override void OnCreate()
    {
        if (!instance.IsAlive()) instance = this;
        _menuAnimator = btnFunction?.Get<Animator>();
        _audio = Node.Get<AudioSource>() ?? Node.AddBehaviour<AudioSource>();
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_CASH_SLOT, OnCashSlot);
        // The dialog object calls this when the music setting changes the background sound;
        // OnDestroy takes it back.
        if (Ui is { } ui) ui.slotChangeBgSound = ChangeBgSound;
    }

    private void OnCashSlot(object? value)
    {
        if (!this.IsAlive()) return;
        // Matches only a boxed long; a null or a boxed int is ignored.
        if (value is long cash) SetBalance(cash);
    }

    protected override void OnDestroy()
    {
        BroadcastReceiver.UnRegister(BroadcastReceiver.ACTION_UPDATE_CASH_SLOT);
        // Delegates are equal when target and method match, so a handler put in by another
        // controller is left in place.
        if (Ui is { } ui && ui.slotChangeBgSound == ChangeBgSound) ui.slotChangeBgSound = null;
        // These routines run on the dialog object, which would keep them going after this scene
        // has ended.
        StopUiRoutines();
        if (instance == this) instance = null;
    }

    /// <summary>
    /// The order matters: Draw20Line needs the cells, the paylines and the buttons, and the first
    /// display needs the toggles already counted.
    /// </summary>
    protected override void Start()
    {
        Step("ShowChangeBet");
        // Passes its own checks because no bet has been chosen yet, so the bet panel is open from
        // the start.
        ShowChangeBet(true);

        Step("Cells");
        foreach (var col in listColParent)
        {
            int n = col.ChildCount;
            // Only the last three children of a column become cells: with 20 children, those at
            // 17, 18 and 19. The ones before them are just pictures that pass during the run.
            for (int k = Math.Max(0, n - 3); k < n; k++)
            {
                var cell = col.GetChild(k);
                listItem.Add(cell.Require<SlotIconNormal>());
                var effect = NodeCloner.Instantiate(iconEffectPrefab, effectParent);
                // The effect has another parent than the cell, so it is placed by world position.
                effect.WorldPosition = cell.WorldPosition;
                effect.SetActive(false);
                listItemEffect.Add(effect);
            }
        }

        Step("Paylines");
        for (int n = 1; n <= SlotLines.LineCount; n++) listLineData[n] = SlotLines.CellsOf(n);

        Step("Buttons");
        SetUpButtons(buttonLeftParent, listButtonLeftValue, listButtonLeft);
        SetUpButtons(buttonRightParent, listButtonRightValue, listButtonRight);

        Step("Draw20Line");
        Draw20Line();

        Step("Toggles");
        foreach (var child in lineToggleParent.Children)
        {
            var toggle = child.Get<Toggle>();
            if (toggle == null) continue;
            listLineToggle.Add(toggle);
            // Toggles already on in the scene are added here by hand, because the listener that
            // calls ChooseLine is attached only afterwards.
            if (toggle.IsOn && int.TryParse(child.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int a)) listLineSelected.Add(a);
            var t = toggle;
            toggle.OnValueChanged.AddListener(on => ChooseLine(on, t));
        }

        Step("ButtonClicks");
        foreach (var b in listButtonLeft.Concat(listButtonRight))
        {
            var button = b.Node.Get<Button>();
            var line = b;
            button?.OnClick.AddListener(() =>
            {
                // The number is read from the button's label at the click, so the line shown is
                // the one the player sees on the button.
                if (int.TryParse(line.numLabel.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int num)) ClickButtonLine(num);
            });
        }

        Step("FirstDisplay");
        CountUp(myBalanceLabel, 0, CPlayer.balance, 1f, CPlayer.balance > 10_000_000);
        totalLineLabel.Text = listLineSelected.Count.ToString(CultureInfo.InvariantCulture);
        UpdateTotalBet();

        Step("JackpotPoll");
        StartRoutine(GetAllJackpot());

        Step("DataFake");
        dataFake = new DataFake(random);

        Step("ChangeBgSound");
        ChangeBgSound();

        Step("ShowBtnMiniGameTx");
        Ui?.ShowBtnMiniGameTx(true);

        Step("SetPrevSceneId");
        Manager?.SetPrevSceneId(CPlayer.SCENE_SLOT);
    }

    private void Step(string name) => _setupSteps.Add(name);

    private static void SetUpButtons(Node parent, int[] values, List<SlotButtonLine> into)
    {
        // Stops at the shorter of the two, so spare buttons stay without a number and spare values
        // without a button.
        for (int k = 0; k < parent.ChildCount && k < values.Length; k++)
        {
            var b = parent.GetChild(k).Require<SlotButtonLine>();
            b.SetText(values[k]);
            into.Add(b);
        }
    }

    /// <summary>
    /// The gold-rush countdown takes off FixedDeltaTime per call, so it has to be driven from the
    /// fixed step; called per frame, it would run at the wrong speed.
    /// </summary>
    protected override void FixedUpdate() => UpdateTimeGoldRush();

    // ---------------------------------------------------------------- line drawings

    /// <summary>How far a line's first dot stands from its number button, toward the reels.</summary>
    public const float LineStartInset = 46f;

    /// <summary>
    /// Makes one hidden node per line, named by its number and stored at n − 1, which is where
    /// ClickButtonLine looks it up. Each holds a dot at the number button and at each cell, joined
    /// by segments.
    /// </summary>
    private void Draw20Line()
    {
        for (int n = 1; n <= SlotLines.LineCount; n++)
        {
            var line = new Node(n.ToString(CultureInfo.InvariantCulture)) { Scale = Vector2.One };
            lineParent.Add(line);
            line.LocalPosition = Vector2.Zero;
            line.SetActive(false);
            list20Line.Add(line);

            var dots = new List<Vector2>(6);
            bool left = n <= 10;
            var buttons = left ? listButtonLeft : listButtonRight;
            int b = ValueToIndex(left, n);
            if (b < buttons.Count)
            {
                var at = buttons[b].Node.WorldPosition;
                // The inset goes right from a left button and left from a right one, so both start
                // toward the reels.
                dots.Add(new Vector2(at.X + (left ? LineStartInset : -LineStartInset), at.Y));
            }
            foreach (int cell in listLineData[n])
                if (cell < listItem.Count) dots.Add(listItem[cell].Node.WorldPosition);

            var points = new List<Vector2>(dots.Count);
            foreach (var p in dots)
            {
                var dot = NodeCloner.Instantiate(dotImage, line);
                dot.SetActive(true);
                dot.WorldPosition = p;
                Recolour(dot, lineDotSprites, n);
                // Read back after the world placement, because the segments are laid out in the
                // line node's own coordinates.
                points.Add(dot.AnchoredPosition);
            }
            for (int i = 0; i + 1 < points.Count; i++)
            {
                Vector2 p = points[i], q = points[i + 1];
                var seg = NodeCloner.Instantiate(lineImage, line);
                seg.SetActive(true);
                // Puts the segments before the dots among the children, although the dots were
                // made first.
                seg.SetAsFirstSibling();
                seg.AnchoredPosition = (p + q) / 2f;
                // From (0, 0) to (30, 40) the distance is 50, so the segment is 100 long and 51
                // high, centred on (15, 20) and turned by about 53.13°. The extra 50 makes it
                // reach 25 past each point.
                seg.SizeDelta = new Vector2(Vector2.Distance(p, q) + 50f, 51f);
                seg.Rotation = MathF.Atan2(q.Y - p.Y, q.X - p.X) * 57.29578f;
                Recolour(seg, lineSegmentSprites, n);
            }
        }
    }

    private static void Recolour(Node n, Sprite?[] sprites, int line)
    {
        // A line beyond the array, or one with a null entry, keeps the picture of its template.
        if (line - 1 < sprites.Length && sprites[line - 1] is { } s && n.Get<Image>() is { } img) img.Sprite = s;
    }

    // ---------------------------------------------------------------- lines

    public void ChooseLine(bool isChecked, Toggle toggle)
    {
        if (toggle == null || !int.TryParse(toggle.Node.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int a) || a is < 0 or >= SlotLines.LineCount) return;
        bool left = a < 10;
        var buttons = left ? listButtonLeft : listButtonRight;
        int at = ValueToIndex(left, a + 1);
        SlotButtonLine? button = at < buttons.Count ? buttons[at] : null;
        if (isChecked)
        {
            // The check keeps a line from being counted, and so staked, twice.
            if (!listLineSelected.Contains(a)) listLineSelected.Add(a);
            button?.Active();
        }
        else
        {
            listLineSelected.Remove(a);
            button?.InActive();
        }
        UpdateTotalBet();
    }

    public void ChooseAllLine() => ChooseLines(_ => true);

    public void ChooseOddLine() => ChooseLines(index => index % 2 == 0);

    public void ChooseEvenLine() => ChooseLines(index => index % 2 == 1);

    public void CancelChooseLine() => ChooseLines(_ => false);

    /// <summary>
    /// Never adds to the selection itself: it relies on the toggles' listeners, where ChooseLine
    /// refills the cleared list.
    /// </summary>
    private void ChooseLines(Func<int, bool> on)
    {
        listLineSelected.Clear();
        // Everything goes off first, so that a toggle that was already on really changes when it
        // is set again and its line returns to the emptied list.
        foreach (var t in listLineToggle) t.IsOn = false;
        foreach (var t in listLineToggle)
            if (int.TryParse(t.Node.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int index) && on(index)) t.IsOn = true;
        UpdateTotalBet();
    }

    public void UpdateTotalBet()
    {
        int lines = listLineSelected.Count;
        totalLineLabel.Text = lines.ToString(CultureInfo.InvariantCulture);
        totalBetLabel.Text = StringUtil.FormatNumber((long)currentBet * lines);
    }

    /// <summary>
    /// A value that isn't in the list gives 0, the first button, rather than −1; callers still have
    /// to check that the button list isn't empty.
    /// </summary>
    public int ValueToIndex(bool isLeft, int value)
    {
        int i = Array.IndexOf(isLeft ? listButtonLeftValue : listButtonRightValue, value);
        return i < 0 ? 0 : i;
    }

    public void ShowLineSelected()
    {
        var log = Context.Log;
        log.Info("length: " + listLineSelected.Count.ToString(CultureInfo.InvariantCulture));
        foreach (int i in listLineSelected) log.Info(i.ToString(CultureInfo.InvariantCulture) + ",");
    }

    // ---------------------------------------------------------------- panels and bets

    public void ShowChangeBet(bool active)
    {
        if (active && freeSpin > 0)
        {
            Toast(FreeSpinsLeftText);
            return;
        }
        // From a spin's request to its end (and through a gold rush) the bet stays as it was sent, so its
        // crediting cannot be taken for a trial spin's, nor a trial's for a paid one.
        if (active && (waitingAnswer || (betChosen && !allowSpin))) return;
        changeBetPanel.SetActive(active);
    }

    public void ChangeBet(int index)
    {
        // The cast to uint turns a negative index into a huge one, so a single comparison covers
        // both ends. The other conditions keep the bet fixed while a spin or a gold rush is under
        // way.
        if ((uint)index >= (uint)listBet.Length || waitingAnswer || (betChosen && !allowSpin)) return;
        currentBet = listBet[index];
        currentBetLabel.Text = StringUtil.FormatNumber((long)currentBet);
        UpdateTotalBet();
        ShowChangeBet(false);
        isTrial = currentBet == 0;
        betChosen = true;
        // Asked last, since the answer is compared with the currentBet set above.
        GetPrevState();
    }

    /// <summary>True once a bet was chosen: before that the bet panel stays open and no spin goes.</summary>
    public bool betChosen;

    public void GetPrevState()
    {
        client()?.GetPrevStateSlot(answer =>
        {
            // The answer may come after the scene has closed, when the label can no longer be
            // written.
            if (!this.IsAlive()) return;
            int free = Math.Max(0, JsonRead.Int(answer, "free"));
            int blind = JsonRead.Int(answer, "blind");
            freeSpin = free;
            prevFree = free;
            // The count is shown only when blind equals the bet in force as the answer arrives;
            // otherwise the label reads 0.
            freeSpinLabel.Text = (blind == currentBet ? free : 0).ToString(CultureInfo.InvariantCulture);
        });
    }

    public void ShowChooseLine(bool active)
    {
        // The line panel can't be opened while a request is out, but it can still be closed.
        if (active && waitingAnswer) return;
        Popup.Set(chooseLinePanel, active);
    }

    public void ShowHelp(bool active) => Popup.Set(helpPanel, active);

    public void ToggleFunction()
    {
        if (_menuAnimator == null) return;
        // The side on which the menu stands decides the move: a negative X plays "moveIn",
        // anything else "moveOut".
        _menuAnimator.Play(btnFunction.AnchoredPosition.X < 0 ? "moveIn" : "moveOut");
    }

    public void ShowSetting() => Ui?.ShowSetting(true);

    public void ShowPayment() => Ui?.ShowAuthen(true);

    // ---------------------------------------------------------------- music, sound and balance

    public void ChangeBgSound()
    {
        if (_audio == null) return;
        if (Manager is { } gm && gm.GetMusicEnable())
        {
            _audio.Clip = bgClip;
            _audio.Loop = true;
            _audio.Stop();
            _audio.Play();
        }
        else _audio.Stop();
    }

    private void PlayClip(AudioClip? clip)
    {
        if (clip != null && Manager is { } gm && gm.GetSoundEnable()) _audio?.PlayOneShot(clip);
    }

    public void SetBalance(long balance)
    {
        Context.Log.Info("set balance: " + balance.ToString(CultureInfo.InvariantCulture));
        // The old amount must be read before it is overwritten, as the label counts up from it.
        // The broadcast uses another action than the one OnCashSlot listens to, so it doesn't come
        // back here.
        long old = CPlayer.balance;
        CountUp(myBalanceLabel, old, balance, 1f, old > 10_000_000);
        CPlayer.balance = balance;
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH_TX, balance);
    }

    // ---------------------------------------------------------------- helpers

    private readonly List<Routine> _uiRoutines = new();

    /// <summary>
    /// Starts a routine on the kept dialog object (so a count-up or a pick outlives a panel closing); the
    /// scene's own end stops it. Without the dialog object it runs on this controller.
    /// </summary>
    private Routine StartOnUi(IEnumerator body)
    {
        // Finished routines are dropped at each start, so the list doesn't grow over a long
        // session.
        _uiRoutines.RemoveAll(r => r.IsDone);
        var r = Ui is { } ui ? ui.StartRoutine(body) : StartRoutine(body);
        _uiRoutines.Add(r);
        return r;
    }

    private void StopUiRoutines()
    {
        foreach (var r in _uiRoutines) r.Stop();
        _uiRoutines.Clear();
    }

    /// <summary>Counts a label from one number to another (the game manager's count-up); plainly set without one.</summary>
    private void CountUp(Label? label, long from, long to, float seconds, bool formatK)
    {
        if (label == null) return;
        // The count-up needs both the manager, which makes it, and the dialog object, which runs
        // it; if either is gone, the label gets its final number at once.
        if (Manager is { } gm && Ui is { } ui) ui.StartRoutine(gm.TweenTextValue(label, from, to, seconds, 0f, formatK));
        else label.Text = formatK ? StringUtil.abbreviateNumber(to, 2) : StringUtil.FormatNumber(to);
    }

    private static void Toast(string text) => Ui?.ShowToast(text, 3f);

    public IEnumerator HideGameObject(Node go, float time)
    {
        yield return new WaitForSeconds(time);
        // The node may have been destroyed during the wait, so it is checked again before it is
        // hidden.
        if (go.IsAlive()) go.SetActive(false);
    }
}
