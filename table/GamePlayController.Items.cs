using System.Globalization;
using FishTable.AppState;
using FishTable.Engine;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Rules;

namespace FishTable.Game.Table;

// The items: snipe (targeted shooting for a while), rapid fire and, at a solo table, the bomb.
public sealed partial class GamePlayController
{
    public const string AutoShootOn = "Bạn đang tự động bắn, không thể dùng chức năng này";
    public const string SnipeNotNow = "Bạn không thể dùng chức năng ngắm bắn vào lúc này";
    public const string RapidFireNotNow = "Bạn không thể dùng chức năng bắn nhanh vào lúc này";
    public const string BombNotNow = "Bạn không thể dùng bomb vào lúc này";

    public Image? snipCooldownImage, speedCooldownImage, bgBlack;
    public Node? bgTextCountSnip, bgTextCountRF, buySnipObj, buyRFObj, bombEffect, focusEffect, btnBombNode;
    public Label? countSnipText, countRFText;
    public Button? btnSnip, btnRF;

    /// <summary>The running period was started by a press here (a restored one was not): only such a period counts its item off.</summary>
    public bool snipStartedHere, speedStartedHere;

    static bool InSolo => CPlayer.roomType == CPlayer.RoomType.Solo;

    /// <summary>Shows the held snipes or, with none, the price; at a solo table with none the button stops taking presses.</summary>
    public void SetUpSnip(bool isSolo) => SetUpItem(isSolo, CPlayer.snCount, bgTextCountSnip, buySnipObj, Config.SnipeCost, countSnipText, btnSnip);

    public void SetUpRF(bool isSolo) => SetUpItem(isSolo, CPlayer.rfCount, bgTextCountRF, buyRFObj, Config.FastFireCost, countRFText, btnRF);

    static void SetUpItem(bool isSolo, int count, Node? badge, Node? priceTag, int cost, Label? countText, Button? button)
    {
        badge?.SetActive(true);
        if (count <= 0 && !isSolo)
        {
            if (priceTag != null)
            {
                priceTag.SetActive(true);
                if (priceTag.GetInChildren<Label>(true) is { } price) price.Text = cost.ToString(CultureInfo.InvariantCulture);
            }

            if (countText != null) countText.Text = "";
            return;
        }

        if (count <= 0)
        {
            if (button != null) button.Interactable = false;
        }
        else
        {
            countText?.Node.SetActive(true);
        }

        if (countText != null) countText.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The snipe button.</summary>
    public void Snip()
    {
        if (autoShoot)
        {
            Link.Screens.UI?.Alert(AutoShootOn, true);
            return;
        }

        if (cooldownSnip)
        {
            return;
        }

        if (InSolo && !soloplaying)
        {
            Link.Screens.UI?.ShowToast(SnipeNotNow, 3f);
            return;
        }

        bgClick?.SetActive(false);
        snipCooldownImage?.Node.SetActive(true);
        if (snipCooldownImage != null) snipCooldownImage.FillAmount = 1f;
        allowSnip = true;
        cooldownSnip = true;
        snipStartedHere = true;
        snipTimer = 0f;
        bgTextCountSnip?.SetActive(false);
        if (CPlayer.snCount <= 0)
        {
            Buy(Config.SnipeCost);
        }
    }

    /// <summary>The rapid-fire button.</summary>
    public void SpeedUp()
    {
        if (autoShoot)
        {
            Link.Screens.UI?.Alert(AutoShootOn, true);
            return;
        }

        if (cooldownSpeed)
        {
            return;
        }

        if (InSolo && !soloplaying)
        {
            Link.Screens.UI?.ShowToast(RapidFireNotNow, 3f);
            return;
        }

        speedCooldownImage?.Node.SetActive(true);
        if (speedCooldownImage != null) speedCooldownImage.FillAmount = 1f;
        allowSpeedUp = true;
        cooldownSpeed = true;
        speedStartedHere = true;
        speedTimer = 0f;
        World?.SpeedUp();
        bgTextCountRF?.SetActive(false);
        if (CPlayer.rfCount <= 0)
        {
            Buy(Config.FastFireCost);
        }
    }

    // Bought at once without a check: the server's next cash push corrects a short balance.
    void Buy(long cost)
    {
        WorldLiteNet.ShotBalance -= cost;
        ChangeBalance(CPlayer.posIndex, WorldLiteNet.ShotBalance);
    }

    static float Length(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 1f;

    /// <summary>Runs the snipe period on screen; it ends at its time whatever its flag.</summary>
    public void CoolDownSnip()
    {
        if (!cooldownSnip)
        {
            return;
        }

        float length = Length(Config.SnipeDurationS);
        snipTimer += Time.DeltaTime;
        if (snipCooldownImage != null) snipCooldownImage.FillAmount = 1f - snipTimer / length;
        if (snipTimer / length < 1f)
        {
            return;
        }

        cooldownSnip = false;
        snipCooldownImage?.Node.SetActive(false);
        snipTimer = 0f;
        bgClick?.SetActive(true);
        if (!autoShoot)
        {
            // Auto-shoot keeps its own target; only the snipe's is dropped.
            allowSnip = false;
            if (World is { } w) w.targetId = -1;
        }

        if (snipStartedHere)
        {
            snipStartedHere = false;
            CPlayer.snCount--;
        }

        SetUpSnip(InSolo);
    }

    public void CoolDownSpeedUp()
    {
        if (!cooldownSpeed)
        {
            return;
        }

        float length = Length(Config.FastFireDuration);
        speedTimer += Time.DeltaTime;
        if (speedCooldownImage != null) speedCooldownImage.FillAmount = 1f - speedTimer / length;
        if (speedTimer / length < 1f)
        {
            return;
        }

        cooldownSpeed = false;
        allowSpeedUp = false;
        speedCooldownImage?.Node.SetActive(false);
        speedTimer = 0f;
        World?.SpeedNormal();
        if (speedStartedHere)
        {
            speedStartedHere = false;
            CPlayer.rfCount--;
        }

        SetUpRF(InSolo);
    }

    /// <summary>Whole seconds on the server's clock since the time stamp.</summary>
    public static long minusTime(long time) => (TimeUtil.TimeStamp + TimeUtil.ClientServerTimeDifferentMs - time) / 1000;

    /// <summary>The own snipe period begun before this entry, still within its cool-down: shown, with the buttons refused while it lasts.</summary>
    public void CheckSnipCoolDown(long time)
    {
        float e = minusTime(time);
        if (time > 0 && e < Config.SnipeCoolDownS && !cooldownSnip)
        {
            snipCooldownImage?.Node.SetActive(true);
            snipTimer = Math.Max(0f, e);
            allowSnip = false;
            cooldownSnip = true;
            snipStartedHere = false;
        }
    }

    public void CheckSpeedUpCoolDown(long time)
    {
        float e = minusTime(time);
        if (time > 0 && e < Config.FastFireCoolDownS && !cooldownSpeed)
        {
            speedCooldownImage?.Node.SetActive(true);
            speedTimer = Math.Max(0f, e);
            allowSpeedUp = false;
            cooldownSpeed = true;
            speedStartedHere = false;
        }
    }

    /// <summary>The bomb button: the dark overlay and the bomb's flight; its end sends the request.</summary>
    public void ClickBomb()
    {
        if (!InSolo)
        {
            return;
        }

        if (!soloplaying)
        {
            Link.Screens.UI?.ShowToast(BombNotNow, 3f);
            return;
        }

        if (bgBlack != null)
        {
            bgBlack.Node.SetActive(true);
            bgBlack.Color = new Color(0f, 0f, 0f, 0f);
            bgBlack.ColorTo(new Color(0f, 0f, 0f, 70f / 255f), 1f);
        }

        bombEffect?.SetActive(true);
        if (bombEffect?.Get<BombEffect>() is { } effect) effect.Play();
        focusEffect?.SetActive(false);
    }

    bool bombPending;

    /// <summary>"useBombItem"; whatever the answer, one bomb is counted off (the next "state" brings the server's count).</summary>
    public void UseBomb()
    {
        if (bombPending || Link.Client is not { } c)
        {
            return;
        }

        bombPending = true;
        c.UseBomb(Config.BulletType.Bullet1, _ =>
        {
            bombPending = false;
            if (!this.IsAlive())
            {
                return;
            }

            CPlayer.bombCount--;
            btnBombNode?.SetActive(false);
            if (bgBlack != null)
            {
                Image black = bgBlack;
                black.ColorTo(new Color(0f, 0f, 0f, 0f), 1f).OnComplete(() => black.Node.SetActive(false));
            }
        });
    }
}
