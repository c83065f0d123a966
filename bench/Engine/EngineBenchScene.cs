/*
 * Builds the node tree that the engine updates and draws while EngineFrameBench runs its frames.
 * Build registers the atlas bundle, fills one root with sprites and labels, attaches a Drifter to
 * it, adds it to the active scene and starts the tweens. After that the Drifter sets positions on
 * each update and the tweens change scales, both on the same nodes.
 */
using System.Numerics;
using FishTable.Engine;
using FishTable.Engine.Bundles;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;

namespace FishTable.Bench.Engine;

/// <summary>
/// The engine's side of the benchmark: 300 sprites from the table atlas drifting across the canvas,
/// 60 labels and 100 scale tweens, all through the scene tree, widgets and the tween runner.
/// </summary>
internal static class EngineBenchScene
{
    /// <summary>Long enough that every tween stays live through the whole measurement.</summary>
    public const float TweenSeconds = 3600f;

    public static void Build(EngineContext context, BenchAssets assets)
    {
        if (!AssetBundle.TryOpen("table_art", File.ReadAllBytes(Path.Combine(assets.BundleDir, "android", "table_art")), out var bundle, out string error))
            throw new InvalidDataException(error);
        // The bundle has to be registered before the sprite lookup below, which finds the atlas in
        // it by name.
        context.Bundles.Add(bundle);
        var atlas = context.Assets.Sprite("atlas/table") ?? throw new InvalidDataException("no atlas");
        var root = new Node("Bench");
        root.Stretch();
        var sprites = new Node[BenchLayout.Sprites];
        for (int i = 0; i < sprites.Length; i++)
        {
            var f = assets.Frames[i % assets.Frames.Count];
            // Starts at 0.6, the bare loop's scale too. Sprites from index 100 up get no tween and
            // keep it.
            var n = new Node("Sprite" + i) { SizeDelta = new Vector2(f.W, f.H), Scale = new Vector2(0.6f, 0.6f) };
            var img = n.AddBehaviour(new Image { Sprite = atlas.Slice(f.Name, new RectF(f.X, f.Y, f.W, f.H)) });
            img.RaycastTarget = false;
            n.AnchoredPosition = new Vector2(BenchLayout.StartX(i), BenchLayout.StartY(i));
            root.Add(n);
            sprites[i] = n;
        }
        for (int i = 0; i < BenchLayout.Labels; i++)
        {
            // The pivot is the top left corner, matching Raylib's text drawing, which also starts
            // from that corner.
            var n = new Node("Label" + i) { SizeDelta = new Vector2(200, 24), Pivot = new Vector2(0, 1) };
            n.AnchoredPosition = new Vector2(BenchLayout.LabelX(i), BenchLayout.LabelY(i));
            var label = n.AddBehaviour<Label>();
            label.Text = BenchLayout.LabelText(i);
            label.FontSize = 20;
            label.Alignment = TextAnchor.UpperLeft;
            label.Overflow = TextOverflow.Overflow;
            label.RaycastTarget = false;
            root.Add(n);
        }
        root.AddBehaviour(new Drifter { Sprites = sprites });
        context.Scenes.Active.Add(root);
        for (int i = 0; i < BenchLayout.Tweens; i++) sprites[i].ScaleTo(1.0f, TweenSeconds).SetEase(Ease.Linear);
    }

    /// <summary>Moves every sprite along its lane, as the bare loop does.</summary>
    private sealed class Drifter : Behaviour
    {
        /// <summary>
        /// Index i must be the sprite's layout index, since its lane and speed are computed from
        /// it.
        /// </summary>
        public Node[] Sprites = [];

        protected override void Update()
        {
            float t = (float)Time.Time;
            // Computed from total time rather than added up, so no rounding error builds up.
            // Sprite 0 starts at x = -600 and moves 20 units a second; at 62 s it wraps to -640.
            for (int i = 0; i < Sprites.Length; i++)
                Sprites[i].AnchoredPosition = new Vector2(BenchLayout.DriftX(i, t), BenchLayout.StartY(i));
        }
    }
}
