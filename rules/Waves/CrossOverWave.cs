namespace FishTable.Rules;

/// <summary>
/// Every 3 s up to four fish of one kind enter, two from the right edge and two from the top, in lanes
/// that cross in the middle; a big mermaid comes from the right with placements 5, 15 and 25.
/// </summary>
public sealed class CrossOverWave : FormationWave
{
    public static readonly Config.FishType[] PlaceFish =
    [
        Config.FishType.GoldFish, Config.FishType.PufferFish, Config.FishType.FlyingFish, Config.FishType.SeaFish,
    ];

    public const int Placements = 30;
    public const int Ticks = 300;

    public override float PlaceInterval => 3f;

    public override int LastPlacement => Placements;

    public override void placeFish()
    {
        placeCount += 1;
        Config.FishType kind = PlaceFish[placeCount % PlaceFish.Length];
        float q = Config.ScreenH / 4f;
        float right = Config.WorldX + Config.WorldW;
        float top = Config.WorldY + Config.WorldH;
        float s = Config.MIN_SPEED;
        // The four lanes in order; the first that cannot be filled ends the placement.
        _ = PlaceOne(kind, right, q, -s, 0f, Ticks)
            && PlaceOne(kind, right, -q, -s, 0f, Ticks)
            && PlaceOne(kind, q, top, 0f, -s, Ticks)
            && PlaceOne(kind, -q, top, 0f, -s, Ticks);

        if ((placeCount + 5) % 10 == 0 && HasPool)
        {
            PlaceOne(Config.FishType.MermaidBig, right, 0f, -s, 0f, Ticks);
        }
    }
}
