/*
 * Draws a frame by recursing from the roots of each scene, with Visit handing its world matrix and
 * alpha down to the children. The kept scene comes second, so it lands on top of the active one.
 * Clips live both in _clips and in the graphics backend, and the two must be pushed and popped
 * together. DrawArgs raises LastDrawCalls through the renderer passed to it.
 */
using System.Numerics;
using FishTable.Engine.Platform;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Engine.Rendering;

/// <summary>
/// The render step: one walk of the tree in drawing order (open scene, then kept objects), each active
/// drawable behaviour drawing through <see cref="IGraphics"/>, masks clipping their subtrees.
/// Allocation-free once node draw-order caches are sized.
/// </summary>
internal sealed class Renderer
{
    private readonly EngineContext _context;
    private readonly ClipStack _clips = new();
    public int LastDrawCalls;

    public Renderer(EngineContext context)
    {
        _context = context;
    }

    public void Render(IGraphics g)
    {
        LastDrawCalls = 0;
        // An exception rethrown from a nested Visit skips its pops, so rects from that frame may
        // still be here.
        _clips.Clear();
        g.BeginFrame(_context.Options.ClearColor);
        DrawScene(g, _context.Scenes.Active);
        DrawScene(g, _context.Scenes.Kept);
        while (_clips.Count > 0)
        {
            _clips.Pop();
            g.PopClip();
        }
        g.EndFrame();
    }

    private void DrawScene(IGraphics g, Scene scene)
    {
        var roots = scene._roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            // Roots without the camera start from identity, so their units are canvas units and
            // camera movement does not shift them.
            var m = r.UseCamera ? _context.Camera.ViewMatrix : Matrix3x2.Identity;
            Visit(g, r, m, 1f);
        }
    }

    private void Visit(IGraphics g, Node node, in Matrix3x2 parent, float parentAlpha)
    {
        if (!node._activeInHierarchy) return;
        float alpha = parentAlpha * node.Alpha;
        // Alpha multiplies down the tree (0.5 under 0.5 gives 0.25), so a zero here hides the
        // whole subtree.
        if (alpha <= 0f) return;
        // Local comes first because Matrix3x2 transforms row vectors: a point goes through the
        // node, then its parent.
        var world = node.LocalMatrix * parent;
        var behaviours = node._behaviours;
        Mask? mask = null;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.IsActiveAndEnabled) continue;
            if (b is IDrawable d)
            {
                var args = new DrawArgs(this, g, world, alpha, node, _context.UiFont);
                try
                {
                    d.Draw(args);
                }
                catch (Exception e)
                {
                    // With RethrowErrors off, the walk carries on with the next behaviour, so one
                    // failing drawable does not cost the rest of the frame.
                    _context.Log.Error($"Drawing {b.GetType().Name} on \"{node.Path}\" failed: {e.Message}");
                    if (_context.Options.RethrowErrors) throw;
                }
            }
            if (b is Mask m) mask = m;
        }
        bool clipped = false;
        if (mask != null)
        {
            // Opened after the behaviour loop, so the mask clips the children but not the node's
            // own drawing. Push returns the rect already cut to the enclosing clip, as PushClip
            // expects.
            g.PushClip(_clips.Push(node.LocalRect, world));
            clipped = true;
        }
        var children = node.ChildrenInDrawOrder();
        for (int i = 0; i < children.Length; i++) Visit(g, children[i], world, alpha);
        if (clipped)
        {
            _clips.Pop();
            g.PopClip();
        }
    }
}
