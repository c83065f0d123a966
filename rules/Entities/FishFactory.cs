namespace FishTable.Rules;

/// <summary>
/// Shapes a fish object into a fish of a given kind for a table of a given stake: size, health,
/// the value at which its box is fullest, and the moves it may make.
/// </summary>
public static class FishFactory
{
    public static readonly Config.MoveType[] NORMAL =
        [Config.MoveType.Straight, Config.MoveType.TurnLeft, Config.MoveType.TurnRight];

    public static readonly Config.MoveType[] JUMP =
        [Config.MoveType.Jump, Config.MoveType.JumpLeft, Config.MoveType.JumpRight];

    /// <summary>Kinds that always have size factor 1.</summary>
    public static readonly IReadOnlySet<Config.FishType> IgnoreScaleGroup =
        new HashSet<Config.FishType> { Config.FishType.CaThanTai, Config.FishType.GoldenFrog, Config.FishType.Phoenix };

    private static readonly Config.FishPhysicalInfo NoRecord = new(1f, 1f, 0f, 0f, 0f);

    /// <summary>Shapes <paramref name="fish"/> as a <paramref name="type"/> for table <paramref name="blindIndex"/>.</summary>
    public static VazEdObject BuildFish(int blindIndex, Config.FishType type, VazEdObject fish, GameRandom random)
    {
        float s = IgnoreScaleGroup.Contains(type)
            ? 1f
            : (float)(Config.MinScale + random.NextDouble() * (Config.MaxScale - Config.MinScale));

        fish.Type = type;

        // A kind the configuration has no record for is built as a 1 × 1 fish without health
        // rather than failing in the middle of a wave.
        Config.FishPhysicalInfo info = Config.FishPhysicalData.TryGetValue(type, out var found) ? found : NoRecord;
        fish.Width = s * info.Width;
        fish.Height = s * info.Height;
        fish.MaxHealth = fish.Health = (s + 0.8f) * info.Health;
        fish.MaxValue = CalculateMaxValue(fish.MaxHealth, blindIndex);

        switch (type)
        {
            case Config.FishType.Cuttle:
            case Config.FishType.Octopus:
            case Config.FishType.SeaTurtle:
                fish.allowMoveTypes = JUMP;
                break;
            case >= Config.FishType.GoldFish and <= Config.FishType.BombFish:
                fish.allowMoveTypes = NORMAL;
                break;
        }

        fish.UpdateBound();
        fish.SetMoveType();
        return fish;
    }

    /// <summary>
    /// Shapes the fish as the last kind of <paramref name="constrained"/> (removing it from the list),
    /// else as a kind drawn from <paramref name="common"/>, else as any kind 0..18.
    /// </summary>
    public static VazEdObject RandomFish(
        int blindIndex,
        VazEdObject fish,
        GameRandom random,
        List<Config.FishType>? common,
        List<Config.FishType>? constrained)
    {
        if (constrained is { Count: > 0 })
        {
            Config.FishType last = constrained[^1];
            constrained.RemoveAt(constrained.Count - 1);
            return BuildFish(blindIndex, last, fish, random);
        }

        if (common is null || common.Count == 0)
        {
            return BuildFish(blindIndex, (Config.FishType)(random.Next() % 19), fish, random);
        }

        return BuildFish(blindIndex, common[random.Next() % common.Count], fish, random);
    }

    /// <summary>The value of one more <c>Bullet6</c> shot than it takes to kill a fish of this health.</summary>
    public static long CalculateMaxValue(float maxHealth, int blindIndex)
    {
        long bulletValue = Config.GetBulletValue(blindIndex, Config.BulletType.Bullet6);
        int power = Config.GetBulletPower(Config.BulletType.Bullet6);

        // A gun without power, or a health that is no number or negative, counts as no shots.
        float shots = power > 0 ? maxHealth / power : 0f;
        long whole = shots >= 1f && float.IsFinite(shots) ? (long)shots : 0;
        return bulletValue * (whole + 1);
    }
}
