/*
 * Sets up each formation beyond the right edge and sends it left at one shared velocity, so it
 * keeps its shape. The base class calls placeFish at the start and after each interval. Escorts
 * leave the pool before the mermaid, so 16 or fewer pooled fish bring no mermaid.
 */
namespace FishTable.Rules;

/// <summary>Every 15 s a big mermaid enters from the right inside an elliptical ring of 16 escorts; three formations.</summary>
public sealed class HorizontalProtectionWave : FormationWave
{
    public static readonly Config.FishType[] PlaceFish =
    [
        Config.FishType.GoldFish, Config.FishType.PufferFish, Config.FishType.FlyingFish, Config.FishType.SeaFish,
    ];

    public const int Escorts = 16;
    public const float EscortStep = 0.3927f;
    public const int Ticks = 300;

    public override float PlaceInterval => 15f;

    public override int LastPlacement => PlaceFish.Length - 1;

    /// <summary>Distance from the centre of an ellipse (half-axes a across, b up) to its edge in direction rad.</summary>
    public static float getCurrentRadius(float a, float b, float rad)
    {
        double s = Math.Sin(rad);
        double c = Math.Cos(rad);
        return (float)(a * b / Math.Sqrt(s * s * a * a + c * c * b * b));
    }

    private readonly Vector offset = new();

    public override void placeFish()
    {
        float w = 0f;
        float h = 0f;
        if (Config.FishPhysicalData.TryGetValue(Config.FishType.MermaidBig, out Config.FishPhysicalInfo? info))
        {
            w = info.Width;
            h = info.Height;
        }

        // The 20 is added only when the mermaid is not wider than high; without physical data size
        // is 20, giving half-axes 16 and 12.
        float size = w > h ? w : h + 20f;
        // The ring reaches 0.8 * size left of this centre, so even its leading escort starts off
        // screen.
        float cx = Config.ScreenX + Config.ScreenW + size;
        float cy = 0f;

        placeCount += 1;
        // Raised from 0 before use, the count picks indexes 1, 2 and 3.
        Config.FishType kind = PlaceFish[placeCount % PlaceFish.Length];
        float s = Config.MIN_SPEED;
        for (int i = 0; i < Escorts; i++)
        {
            float theta = i * EscortStep;
            offset.Set(getCurrentRadius(0.8f * size, 0.6f * size, theta), 0f).Rotate(theta);
            if (!PlaceOne(kind, cx + offset.X, cy + offset.Y, -s, 0f, Ticks))
            {
                break;
            }
        }

        if (HasPool)
        {
            PlaceOne(Config.FishType.MermaidBig, cx, cy, -s, 0f, Ticks);
        }
    }
}
