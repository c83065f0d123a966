/*
 * Starts each ring's fish at one point with equal speed and evenly spread headings; the base class
 * calls placeFish at the start and after each interval.
 */
namespace FishTable.Rules;

/// <summary>Rings of up to ten fish of one kind swimming outwards from the centre, a ring every 3 s, six rings.</summary>
public sealed class RoundOutWave : FormationWave
{
    public static readonly Config.FishType[] PlaceFish =
    [
        Config.FishType.GoldFish, Config.FishType.PufferFish, Config.FishType.FlyingFish,
        Config.FishType.LightenFish, Config.FishType.MermaidSmall, Config.FishType.Mermaid,
        Config.FishType.SeaFish,
    ];

    public const int RingSize = 10;
    public const float RingStep = 0.62832f;
    public const int Ticks = 100;

    public override float PlaceInterval => 3f;

    public override int LastPlacement => PlaceFish.Length - 1;

    private readonly Vector v = new();

    public override void placeFish()
    {
        placeCount += 1;
        // The count is raised first, so the six rings use indexes 1 to 6.
        Config.FishType kind = PlaceFish[placeCount % PlaceFish.Length];
        for (int i = 0; i < RingSize; i++)
        {
            // Ten steps of 0.62832 rad make one full turn; PlaceOne copies the components, so one
            // vector serves every fish.
            v.Set(Config.MIN_SPEED, 0f).Rotate(i * RingStep);
            if (!PlaceOne(kind, 0f, 0f, v.X, v.Y, Ticks))
            {
                return;
            }
        }
    }
}
