using System.Collections;
using System.Numerics;
using FishTable.App;
using FishTable.Engine;
using FishTable.Engine.Animation;
using FishTable.Engine.Particles;
using FishTable.Engine.Platform;
using FishTable.Engine.Rendering;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Net.Client;

namespace FishTable.Game.Table;

/// <summary>A particle burst that moves to a random place of the screen every 5 to 10 s, plays 5 s and stops.</summary>
public sealed class PS : Behaviour
{
    public ParticleEmitter? ps;
    public Random random = Random.Shared;

    protected override void Start()
    {
        ps ??= Node.Get<ParticleEmitter>();
        StartRoutine(Loop());
    }

    IEnumerator Loop()
    {
        int w = (int)Canvas.Width / 2, h = (int)Canvas.Height / 2;
        while (true)
        {
            yield return new WaitForSeconds(5f + (float)random.NextDouble() * 5f);
            Node.LocalPosition = new Vector2(random.Next(-w, w), random.Next(-h, h));
            ps?.Stop();
            ps?.Clear();
            ps?.Play();
            yield return new WaitForSeconds(5f);
            ps?.Stop();
        }
    }
}

/// <summary>Turns a node at a steady speed from the angle it had when it started.</summary>
public sealed class Rotate : Behaviour
{
    public float speed = 90f;
    public bool rotateRight;
    public bool isTranform;
    public float angle;

    protected override void Start() => angle = Node.Rotation;

    protected override void Update()
    {
        float step = speed * Time.DeltaTime;
        angle += rotateRight ? -step : step;
        Node.Rotation = angle;
    }
}

/// <summary>Draws its picture only while the node is over the screen.</summary>
public sealed class ShowHideAuto : Behaviour
{
    public Image? sr;
    bool? shown;

    protected override void Start() => sr ??= Node.Get<Image>();

    protected override void LateUpdate()
    {
        if (sr == null)
        {
            return;
        }

        RectF b = Node.WorldBounds, screen = Canvas.Rect;
        bool visible = b.Right > screen.X && b.X < screen.Right && b.Top > screen.Y && b.Y < screen.Top;
        if (shown == visible)
        {
            return;
        }

        shown = visible;
        sr.Enabled = visible;
        Context.Log.Info(visible ? "visibel" : "hide");
    }
}

/// <summary>A lobby button's click sound; elsewhere nothing.</summary>
public sealed class ButtonClick : Behaviour, IPointerClickHandler
{
    /// <summary>The lobby's click, while a lobby exists; the lobby sets it.</summary>
    public static Action? LobbyClick;

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => LobbyClick?.Invoke();
}

/// <summary>The fish scene's loading bar: one per process; it falls from 1 towards the goal.</summary>
public sealed class FishLoading : Behaviour
{
    public static FishLoading? instance;
    public Node? loadingPanel;
    public Slider? otherSlider;

    protected override void OnCreate()
    {
        if (instance.IsAlive() && instance != this)
        {
            Node.Destroy();
            return;
        }

        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowLoading()
    {
        loadingPanel?.SetActive(true);
        StartRoutine(TweenLoadingValue(0f, 0.5f, 1f));
    }

    public IEnumerator TweenLoadingValue(float from, float to, float time)
    {
        yield return new WaitForSeconds(0.3f);
        float t = 0f;
        while (t < 1f && otherSlider.IsAlive())
        {
            t = time > 0 ? Math.Min(1f, t + Time.DeltaTime / time) : 1f;
            otherSlider!.Value = 1f - (from + (to - from) * t);
            yield return null;
        }
    }
}

/// <summary>A gift that has flown to its receiver: it pops, then hides and goes back to its pool.</summary>
public sealed class GiftEffect : Behaviour
{
    public Image? image;
    public Animator? anim;
    public Action<GiftEffect>? Done;

    public void Show(Sprite picture, Vector2 at)
    {
        Node.KillTweens();
        if (image != null) image.Sprite = picture;
        Node.LocalPosition = at;
        Node.Scale = Vector2.One;
        Node.SetActive(true);
    }

    public void Run()
    {
        if (anim != null)
        {
            anim.Enabled = true;
            return;
        }

        // The pop: up, back, a short stay, then away.
        Node.ScaleTo(1.5f, 0.2f).OnComplete(() => Node.ScaleTo(1f, 0.2f).OnComplete(() => StartRoutine(HideLater())));
    }

    IEnumerator HideLater()
    {
        yield return new WaitForSeconds(0.8f);
        Hide();
    }

    public void Hide()
    {
        Node.SetActive(false);
        Done?.Invoke(this);
        Done = null;
    }
}

/// <summary>Shows the water's light frames, ten a second, looping.</summary>
public sealed class WaterLight : Behaviour
{
    public Image? Sprite;
    public Sprite[] allSprites = [];
    public float count;
    public float interval = 0.1f;
    public int index;

    protected override void Update()
    {
        if (allSprites.Length == 0)
        {
            return;
        }

        count += Time.DeltaTime;
        if (count <= interval)
        {
            return;
        }

        index = index + 1 >= allSprites.Length ? 0 : index + 1;
        count -= interval;
        if (Sprite != null) Sprite.Sprite = allSprites[index];
    }
}

/// <summary>The bomb: it falls from the top, blasts, and at the end of the blast asks the HUD to use the bomb.</summary>
public sealed class BombEffect : Behaviour
{
    public static readonly Vector2 Home = new(0, 468);
    public Animator? blast;
    public Node? bomb;

    public void Play()
    {
        Node.KillTweens();
        Node.LocalPosition = Home;
        bomb?.SetActive(true);
        blast?.Node.SetActive(false);
        Node.MoveTo(Vector2.Zero, 0.7f).SetEase(Ease.InQuad).OnComplete(() =>
        {
            bomb?.SetActive(false);
            if (blast != null && blast.HasState("blast"))
            {
                blast.Node.SetActive(true);
                blast.Play("blast");
                blast.OnStateEnd.RemoveAllListeners();
                blast.OnStateEnd.AddListener(_ => BombFinish());
            }
            else
            {
                BombFinish();
            }
        });
    }

    public void BombFinish()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance!.BombExplosion();
        Node.LocalPosition = Home;
        if (GamePlayController.instance.IsAlive()) GamePlayController.instance!.UseBomb();
        Node.SetActive(false);
    }
}

/// <summary>A panel that slides in and out ("MoveIn", "MoveOut") between two places.</summary>
public sealed class SlidePanel : Behaviour, IAnimatedObject
{
    public Vector2 inAt, outAt;
    public float seconds = 0.3f;

    public void Play(string stateName)
    {
        Node.KillTweens();
        Node.MoveTo(stateName == "MoveIn" ? inAt : outAt, seconds).SetEase(Ease.OutQuad);
    }
}
