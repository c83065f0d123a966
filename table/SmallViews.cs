/*
 * Shows the short-lived objects of the fish world: bullets, the nets they open, payout coins and
 * the amounts that pop up. A bullet copies its state from Data whenever fetchData is called, while
 * the others play a fixed animation once and then hand themselves back to WorldLiteNet through its
 * free methods. Whoever spawns one must set its fields, world included, before starting it,
 * because the animations read them later. Pictures come from the live GamePlayController, whose
 * startGun selects the table's set.
 */
using System.Collections;
using System.Numerics;
using FishTable.AppState;
using FishTable.Engine.Animation;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Rules;

namespace FishTable.Game.Table;

/// <summary>Gun-index lookups shared by the bullet and net views.</summary>
public static class GunPictures
{
    /// <summary>The picture of gun kind <paramref name="kind"/> (1..4) at the table starting at <paramref name="startGun"/>; 0 and below give the table's first.</summary>
    public static int Index(int kind, int startGun, int count)
    {
        // Kind 3 with startGun 4 gives 3 + 4 - 1 = 6.
        int i = Math.Clamp(kind, 1, 4) + startGun - 1;
        // The empty list is handled apart because Math.Clamp throws when its maximum, here -1, is
        // below its minimum.
        return count <= 0 ? 0 : Math.Clamp(i, 0, count - 1);
    }
}

/// <summary>The view of one bullet of the client world.</summary>
public sealed class Bullet : Behaviour
{
    public VazEdBullet? Data;
    public Image? Sprite;
    /// <summary>
    /// The radius at which the picture has scale 1; a bullet of radius 15 is drawn at 15 / 10 =
    /// 1.5.
    /// </summary>
    public float startRadius = 10f;
    public Config.BulletType type;

    public void fetchData()
    {
        VazEdBullet? d = Data;
        if (d == null || !d.HasFinitePosition)
        {
            return;
        }

        Node.LocalPosition = new Vector2(d.Pos.X, d.Pos.Y);
        // Converts the velocity to degrees and subtracts 90 because the picture points up
        // unrotated: velocity (0, 1) gives 90 - 90 = 0.
        float deg = MathF.Atan2(d.V.Y, d.V.X) * 57.29578f - 90f;
        if (float.IsFinite(deg))
        {
            Node.Rotation = deg;
        }

        if (startRadius != d.R && d.R > 0 && float.IsFinite(d.R))
        {
            Node.Scale = new Vector2(d.R / startRadius);
        }

        // The sprite is looked up only when the kind differs from the previous call, which spares
        // that work on ordinary position updates.
        if (type != d.Type)
        {
            type = d.Type;
            GamePlayController? hud = GamePlayController.instance;
            if (hud != null && Sprite != null && hud.listBulletSprite.Length > 0)
            {
                Sprite.Sprite = hud.listBulletSprite[GunPictures.Index((int)type, hud.startGun, hud.listBulletSprite.Length)];
            }
        }
    }
}

/// <summary>The net that opens where a bullet hit; it frees itself at the end of its animation.</summary>
public sealed class Grid : Behaviour
{
    public Animator? anim;
    public Image? image;
    public WorldLiteNet? world;

    /// <summary>The "scale" state and the opening frames of each gun's net (by picture index).</summary>
    public AnimationState? scaleState;
    public Engine.Rendering.Sprite[][] netFrames = [];

    public void PlayAnim(int spriteIndex)
    {
        GamePlayController? hud = GamePlayController.instance;
        // int.MaxValue leaves the index uncapped, so sprites and frame sets, which may differ in
        // length, each apply their own limit below. A kind of 0 or less selects picture 0 of the
        // whole list, not the table's first.
        int i = spriteIndex <= 0 ? 0 : GunPictures.Index(spriteIndex, hud?.startGun ?? 0, int.MaxValue);
        if (hud != null && image != null && hud.listGridSprite.Length > 0)
        {
            image.Sprite = hud.listGridSprite[Math.Min(i, hud.listGridSprite.Length - 1)];
        }

        LastPicture = i;
        if (scaleState != null && netFrames.Length > 0)
        {
            // The frames have to be in place before Play starts the state that shows them.
            scaleState.Frames = netFrames[Math.Min(i, netFrames.Length - 1)];
        }

        if (anim != null && anim.HasState("scale"))
        {
            anim.Play("scale");
        }
        else
        {
            // Without a "scale" state no end event would come, so a timer returns the net after
            // half a second.
            StartRoutine(FreeLater(0.5f));
        }
    }

    /// <summary>The net picture index last chosen.</summary>
    public int LastPicture { get; private set; }

    IEnumerator FreeLater(float s)
    {
        yield return new WaitForSeconds(s);
        free();
    }

    protected override void OnCreate()
    {
        // The animator must be assigned before creation, since this is where the net learns that
        // its animation has ended.
        anim?.OnStateEnd.AddListener(_ => free());
    }

    public void free() => world?.freeGrid(this);
}

/// <summary>One of the three coins of a payout: it bounces, waits, then flies to the paid seat's gun.</summary>
public sealed class Coin : Behaviour
{
    public int playerIndex;
    public Animator? anim;
    public long bValue;
    public long fValue;
    public bool isGoldenFrog;
    public int stt;
    public WorldLiteNet? world;

    public void CoinDrop()
    {
        if (anim != null && anim.HasState("CoinRotate"))
        {
            anim.Play("CoinRotate");
        }

        Node.Scale = new Vector2(0.7f);
        Vector2 p = Node.LocalPosition;
        // Four yoyo passes make two hops of 40 units, and the even count brings the coin back to
        // its starting height before it flies.
        Node.MoveTo(new Vector2(p.X, p.Y + 40f), 0.2f).SetEase(Ease.Linear).SetLoops(4, LoopKind.Yoyo)
            .OnComplete(() => StartRoutine(MoveToPlayer()));
    }

    IEnumerator MoveToPlayer()
    {
        // stt staggers the coins: number 0 leaves after 0.3 s, number 2 after 0.5 s.
        yield return new WaitForSeconds(stt * 0.1f + 0.3f);
        GamePlayController? hud = GamePlayController.instance;
        // Without a HUD the coin flies to the origin, so it still completes its flight and is
        // returned.
        Vector2 goal = hud?.GetPosByIndex(Math.Clamp(playerIndex, 0, 3)) ?? Vector2.Zero;
        hud?.Sounds?.CoinFly();
        Node.ScaleTo(0.5f, 0.3f);
        Node.MoveTo(goal, 0.3f).OnComplete(() =>
        {
            // Only the coin with stt 2 raises the popup, so a golden-frog payout shows one amount
            // instead of one per coin. This happens before freeCoin, while the coin's values are
            // still its own.
            if (isGoldenFrog && stt == 2 && bValue > 0)
            {
                world?.showAnimCoin(playerIndex, bValue, fValue);
            }

            world?.freeCoin(this);
        });
    }
}

/// <summary>The popup amount of a golden-frog win at the winner's seat.</summary>
public sealed class AnimCoin : Behaviour
{
    public Vector2 endPos;
    public int playerIndex;
    public Label? moneyText;
    public WorldLiteNet? world;

    /// <summary>
    /// Exactly 10000 is still written out as "+10000"; abbreviation begins at 10001.
    /// </summary>
    public static string AmountText(long bValue) =>
        "+" + (bValue > 10000 ? StringUtil.abbreviateNumber(bValue, 2) : bValue.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Animate(long bValue, long fValue)
    {
        if (moneyText != null)
        {
            moneyText.Text = AmountText(bValue);
        }

        // Starts 200 units below endPos for seats 0 and 1 and above it for 2 and 3, so the amount
        // slides in from that seat's edge. endPos and playerIndex must be set first.
        Node.LocalPosition = endPos + new Vector2(0, playerIndex <= 1 ? -200f : 200f);
        Node.Scale = new Vector2(0.6f);
        Node.MoveTo(endPos, 0.5f);
        // Grows to 1.5 in 0.5 s, settles to 1 in 0.3 s, then returns to the world.
        Node.ScaleTo(1.5f, 0.5f).OnComplete(() => Node.ScaleTo(1f, 0.3f).OnComplete(() => world?.freeAnimCoin(this)));
    }
}

/// <summary>The rising "+amount" over a killed fish.</summary>
public sealed class EarnValue : Behaviour
{
    public Label? text;
    public WorldLiteNet? world;

    public void PlayAnim(Vector2 pos, string txt)
    {
        Node.LocalPosition = pos;
        world?.Flip(Node);
        if (text != null)
        {
            text.Text = txt;
        }

        // Read after Flip so that the shrink is relative to the scale the node has by then.
        Vector2 s = Node.Scale;
        Node.ScaleTo(s * 0.75f, 1f).OnComplete(() =>
        {
            free();
            // Undoes the shrink, so a reused node does not begin at 0.75 and get smaller with each
            // use.
            Node.Scale = Vector2.One;
        });
        Node.MoveTo(pos + new Vector2(0, 100f), 1f);
    }

    public void free() => world?.freeEarnValue(this);
}

