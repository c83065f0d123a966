/*
 * Checks Config's table lookups and its experience curve against literal values. The tables are
 * static state, and some tests replace them through ParseJson, so the constructor and Dispose
 * restore the defaults around each test case. Without that reset, the expected numbers would
 * depend on which test ran before.
 */
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which protects the static
/// tables.
/// </summary>
[Collection(ConfigCollection.Name)]
public sealed class ConfigLookupTests : IDisposable
{
    public ConfigLookupTests() => Config.ResetToDefaults();

    public void Dispose() => Config.ResetToDefaults();

    /// <summary>
    /// Index -1 means the last entry, so it matches index 3. Other indexes outside the table read
    /// as 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1000)]
    [InlineData(3, 100000)]
    [InlineData(-1, 100000)]
    [InlineData(4, 0)]
    [InlineData(-2, 0)]
    public void TableBlind(int index, long expected) => Assert.Equal(expected, Config.GetTableBlind(index));

    [Theory]
    [InlineData(-1, 50000)]
    [InlineData(0, 1)]
    [InlineData(2, 5000)]
    [InlineData(9, 0)]
    public void TableBlindSolo(int index, long expected) => Assert.Equal(expected, Config.GetTableBlindSolo(index));

    /// <summary>
    /// The result is the table's rate times the type's value. A cast number such as 42 gives 0
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, Config.BulletType.Basic, 0)]
    [InlineData(0, Config.BulletType.Bullet1, 10)]
    [InlineData(1, Config.BulletType.Bullet1, 10)]
    [InlineData(2, Config.BulletType.Bullet1, 100)]
    [InlineData(3, Config.BulletType.Bullet1, 1000)]
    [InlineData(-1, Config.BulletType.Bullet1, 1000)]
    [InlineData(7, Config.BulletType.Bullet1, 0)]
    [InlineData(3, Config.BulletType.Bullet6, 50000)]
    [InlineData(0, (Config.BulletType)42, 0)]
    public void BulletValue(int index, Config.BulletType type, long expected) =>
        Assert.Equal(expected, Config.GetBulletValue(index, type));

    [Fact]
    public void BulletValueIsAWideProduct()
    {
        // Both factors are the largest int. Multiplied as int they would wrap to 1, so the product
        // has to be computed as long.
        Config.ParseJson(JSONNode.Parse("{\"TableBulletValueRate\":[\"2147483647\"],\"TypeToValue\":{\"Bullet1\":\"2147483647\"}}"));
        Assert.Equal(2147483647L * 2147483647L, Config.GetBulletValue(0, Config.BulletType.Bullet1));
    }

    /// <summary>
    /// A balance must exceed a blind to reach its index: 1000 stays at 0, 1001 gives 1. Balances
    /// above no blind, here 1 and -5, get the last index, and exactly 0 gives -2.
    /// </summary>
    [Theory]
    [InlineData(0, -2)]
    [InlineData(1, 3)]
    [InlineData(2, 0)]
    [InlineData(1000, 0)]
    [InlineData(1001, 1)]
    [InlineData(10000, 1)]
    [InlineData(100000, 2)]
    [InlineData(100001, 3)]
    [InlineData(-5, 3)]
    public void BlindIndexForABalance(long cash, int expected) =>
        Assert.Equal(expected, Config.GetTableBlindIndexForPlayer(cash));

    [Theory]
    [InlineData(-1, 5)]
    [InlineData(12, 5)]
    [InlineData(11, 0)]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    public void StartingBulletType(int index, int expected) => Assert.Equal(expected, Config.GetStartingBulletType(index));

    /// <summary>
    /// The rows fit 8L³ + 32L² + 1024L + 2048, so level 2 gives 64 + 128 + 2048 + 2048 = 4288. At
    /// level 2,000,000 the sum no longer fits a long and is held at the limit.
    /// </summary>
    [Theory]
    [InlineData(0, 2048)]
    [InlineData(1, 3112)]
    [InlineData(2, 4288)]
    [InlineData(3, 5624)]
    [InlineData(10, 23488)]
    [InlineData(1_000_000, 8_000_032_001_024_002_048)]
    [InlineData(2_000_000, long.MaxValue)]
    [InlineData(long.MaxValue, long.MaxValue)]
    [InlineData(long.MinValue, long.MinValue)]
    public void LevelCurve(long level, long expected) => Assert.Equal(expected, Config.GetExpToNextLevel(level));

    [Fact]
    public void ReplacedTablesChangeTheLookups()
    {
        Config.ParseJson(JSONNode.Parse("{\"TableStartingBlinds\":[\"5\",\"50\"]}"));
        Assert.Equal(50, Config.GetTableBlind(1));
        Assert.Equal(0, Config.GetTableBlind(2));
        Assert.Equal(50, Config.GetTableBlind(-1));

        Config.ParseJson(JSONNode.Parse("{\"TableStartingBlinds\":[\"1\",\"1000\",\"10000\",\"100000\",\"1000000\"]}"));
        Assert.Equal(1000000, Config.GetTableBlind(4));
        Assert.Equal(3, Config.GetTableBlindIndexForPlayer(1000000));
        Assert.Equal(4, Config.GetTableBlindIndexForPlayer(1000001));
    }

    [Fact]
    public void EmptyTablesGiveZeroEvenForTheLastIndex()
    {
        // An empty table has no last entry, so -1 must not be turned into a real index here.
        Config.ParseJson(JSONNode.Parse("{\"TableStartingBlinds\":[],\"TableSoloCashIn\":[],\"TableBulletValueRate\":[]}"));
        Assert.Equal(0, Config.GetTableBlind(-1));
        Assert.Equal(0, Config.GetTableBlindSolo(-1));
        Assert.Equal(0, Config.GetBulletValue(-1, Config.BulletType.Bullet1));
        Assert.Equal(-1, Config.GetTableBlindIndexForPlayer(500));
    }
}
