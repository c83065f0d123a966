using FishTable.Engine;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Json;

namespace FishTable.Game.Table;

/// <summary>The table atlas: sprites and swim loops by name ("fish_3", "gun_7", "net_0_2" ...).</summary>
public sealed class TableArt
{
    public readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Sprite[]> Animations = new(StringComparer.Ordinal);
    public readonly Dictionary<string, float> Fps = new(StringComparer.Ordinal);

    /// <summary>The sprite of that name, or null (a view then draws a plain tinted box).</summary>
    public Sprite? Get(string name) => Sprites.GetValueOrDefault(name);

    /// <summary>The frames of an animation; a still sprite as one frame; empty when unknown.</summary>
    public Sprite[] Frames(string name)
    {
        if (Animations.TryGetValue(name, out Sprite[]? f))
        {
            return f;
        }

        return Sprites.TryGetValue(name, out Sprite? s) ? [s] : [];
    }

    /// <summary>Reads the atlas picture and its description; a missing or broken one gives an empty atlas.</summary>
    public static TableArt Load(SceneBuildContext ctx, string prefix = "vazed/")
    {
        var art = new TableArt();
        Sprite? sheet = ctx.Sprite(prefix + "atlas.png");
        string? text = ctx.Text(prefix + "atlas.json");
        if (sheet == null || text == null)
        {
            return art;
        }

        try
        {
            art.Read(JSONNode.Parse(text), sheet);
        }
        catch (JSONException e)
        {
            // A damaged description: the table plays with plain shapes.
            ctx.Context.Log.Warning("The table atlas description does not read: " + e.Message);
        }

        return art;
    }

    internal void Read(JSONNode? json, Sprite sheet)
    {
        if (json?["frames"] is JSONClass frames)
        {
            foreach (KeyValuePair<string, JSONNode> kv in frames)
            {
                float x = kv.Value["x"].AsFloat, y = kv.Value["y"].AsFloat, w = kv.Value["w"].AsFloat, h = kv.Value["h"].AsFloat;
                if (!(w > 0 && h > 0 && float.IsFinite(x) && float.IsFinite(y)))
                {
                    continue;
                }

                Sprites[kv.Key] = sheet.Slice(kv.Key, new RectF(sheet.Source.X + x, sheet.Source.Y + y, w, h));
            }
        }

        if (json?["animations"] is JSONClass anims)
        {
            foreach (KeyValuePair<string, JSONNode> kv in anims)
            {
                var list = new List<Sprite>();
                if (kv.Value["frames"] is JSONArray names)
                {
                    foreach (JSONNode n in names)
                    {
                        if (Sprites.TryGetValue(n.Value, out Sprite? s))
                        {
                            list.Add(s);
                        }
                    }
                }

                Animations[kv.Key] = list.ToArray();
                float fps = kv.Value["fps"].AsFloat;
                Fps[kv.Key] = float.IsFinite(fps) && fps > 0 ? fps : 10f;
            }
        }
    }

    /// <summary>Avatars load through the shell's picture loader once it is there; until then the slot keeps its picture.</summary>
    public static Action<Image?, string>? AvatarLoader;

    public static void LoadAvatar(Image? image, string avatar)
    {
        AvatarLoader?.Invoke(image, avatar);
        if (image?.Sprite != null)
        {
            image.Color = Color.White;
        }
    }

    /// <summary>A node with an image of that sprite at its natural size (or size when there is none).</summary>
    public static Image NewImage(Node parent, string name, Sprite? sprite, float w, float h, Color color)
    {
        var n = new Node(name);
        parent.Add(n);
        var img = n.AddBehaviour(new Image { Sprite = sprite, Color = color, RaycastTarget = false });
        n.SizeDelta = sprite != null ? sprite.Size : new System.Numerics.Vector2(w, h);
        return img;
    }
}
