/*
 * Checks the Player record: its defaults, its levelling rule and its three JSON forms. The full
 * record goes through ToJson and ParseJson, the item record through GetItemJson and ParseItemJson,
 * and the level record through GetLvJson and ParseLvJson. The forms differ in what they refresh:
 * ParseLvJson recomputes nextExp from the level, while ParseJson leaves it as it was.
 */
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

public class PlayerTests
{
    [Fact]
    public void ANewRecordHasTheDefaults()
    {
        var p = new Player();
        Assert.Equal(1, p.Level);
        Assert.Equal(3112, p.nextExp);
        Assert.Equal(Config.PowerUp.None, p.Item);
        Assert.Equal(-1f, p.TimeToPush);
        Assert.Equal(("", "", ""), (p.PlayerId, p.Nickname, p.Avatar));
        Assert.Null(p.PeerId);
        Assert.Equal(0, p.Cash + p.Exp + p.Id + p.CashGain + p.ExpGain + p.PendingPushCash + p.TimeUseSnipe + p.TimeUseRapidFire);
    }

    /// <summary>
    /// Each call spends the current need and raises one level at most. With 10000 at level 1, 10000
    /// - 3112 leaves 6888, which already covers the 4288 for level 2 but waits for the next call,
    /// where 6888 - 4288 leaves 2600. Negative experience is raised to 0 without a level change.
    /// </summary>
    [Theory]
    [InlineData(1, 3111, false, 1, 3111, 3112)]
    [InlineData(1, 3112, true, 2, 0, 4288)]
    [InlineData(1, 10000, true, 2, 6888, 4288)]
    [InlineData(2, 6888, true, 3, 2600, 5624)]
    [InlineData(3, -7, false, 3, 0, 5624)]
    public void LevelUpRaisesAtMostOneLevel(int level, long exp, bool raised, int newLevel, long newExp, long need)
    {
        var p = new Player { Exp = exp };
        p.SetLevel(level);
        Assert.Equal(raised, p.DoLevelUpIfApplicable());
        Assert.Equal(newLevel, p.Level);
        Assert.Equal(newExp, p.Exp);
        Assert.Equal(need, p.nextExp);
    }

    [Fact]
    public void TheLevelSetterLeavesTheNeedAlone()
    {
        // Assigning Level only stores the number, so nextExp keeps the level 1 value until
        // SetLevel recomputes it.
        var p = new Player { Level = 10 };
        Assert.Equal(3112, p.nextExp);
        p.SetLevel(10);
        Assert.Equal(23488, p.nextExp);
    }

    [Fact]
    public void AHugeLevelFromTheWireDoesNotWrapTheNeed()
    {
        var p = new Player { Exp = 1 };
        // The curve at this level is far beyond a long. A wrapped need could be negative, and then
        // 1 point of experience would be enough to level up.
        p.ParseLvJson(JSONNode.Parse("{\"exp\":\"1\",\"lv\":\"2000000000\"}"));
        Assert.Equal(long.MaxValue, p.nextExp);
        Assert.False(p.DoLevelUpIfApplicable());
    }

    [Fact]
    public void PlayerRecordIsWrittenInKeyOrder()
    {
        var p = Sample();
        // Comparing the whole text fixes key order, unquoted numbers and unescaped letters. The
        // item keys are absent because Sample holds no item.
        Assert.Equal(
            "{\"id\":42,\"playerId\":\"bob\",\"nickname\":\"Bé Cá\",\"avatar\":\"a7\",\"posIndex\":2,\"cash\":9000000000,"
            + "\"level\":3,\"exp\":77,\"cashGain\":-5,\"expGain\":6,\"rfire\":1700000000001,\"snipe\":1700000000002}",
            p.ToJson().ToString());

        // FreeShot is written as 0, so 0 is a real item and only a missing key can mean that none
        // is held.
        p.Item = Config.PowerUp.FreeShot;
        p.ItemDuration = 12.5f;
        Assert.EndsWith(",\"snipe\":1700000000002,\"item\":0,\"duration\":12.5}", p.ToJson().ToString());
    }

    [Fact]
    public void PlayerRecordRoundTrips()
    {
        var p = Sample();
        p.Item = Config.PowerUp.Snipe;
        p.ItemDuration = 3.25f;
        var copy = new Player();
        copy.ParseJson(JSONNode.Parse(p.ToJson().ToString()));
        Assert.Equal(p.ToJson().ToString(), copy.ToJson().ToString());
        Assert.Equal(3112, copy.nextExp); // "level" goes straight into Level
    }

    [Fact]
    public void ParsingARecordWithoutAnItemKeepsTheHeldItem()
    {
        // The item is the exception to the rule for missing keys: it survives, while the other
        // fields read here are overwritten.
        var p = new Player { Item = Config.PowerUp.FastShoot, ItemDuration = 4, Cash = 99 };
        var data = JSONNode.Parse("{\"playerId\":\"x\",\"cash\":\"100\"}")!;
        p.ParseJson(data);
        Assert.Equal((Config.PowerUp.FastShoot, 4f), (p.Item, p.ItemDuration));
        Assert.Equal(100, p.Cash);
        Assert.Equal(0, p.Level); // missing keys read as 0
        Assert.Equal(2, data.Count); // and nothing is added to the tree
    }

    /// <summary>
    /// Wrong types, an array as the root and a number too large for a long must not throw. Cash
    /// starts at 5, so reading 0 shows that it was overwritten.
    /// </summary>
    [Theory]
    [InlineData("{\"cash\":\"lots\",\"level\":{\"a\":1},\"nickname\":[1]}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"cash\":\"99999999999999999999\"}")]
    public void BadRecordsReadAsDefaults(string text)
    {
        var p = new Player { Cash = 5 };
        p.ParseJson(JSONNode.Parse(text));
        Assert.Equal(0, p.Cash);
        Assert.Equal("", p.Nickname);
    }

    [Fact]
    public void ItemRecord()
    {
        var p = new Player { PlayerId = "bob" };
        Assert.Equal("{\"playerId\":\"bob\"}", p.GetItemJson().ToString());
        p.Item = Config.PowerUp.ClearStage;
        p.ItemDuration = 15;
        Assert.Equal("{\"playerId\":\"bob\",\"item\":1,\"duration\":15}", p.GetItemJson().ToString());

        var q = new Player { Item = Config.PowerUp.Auto, ItemDuration = 2 };
        // A record without an item leaves the held one in place, so this message cannot be used to
        // clear it.
        q.ParseItemJson(JSONNode.Parse("{\"playerId\":\"bob\"}"));
        Assert.Equal((Config.PowerUp.Auto, 2f), (q.Item, q.ItemDuration));
        q.ParseItemJson(p.GetItemJson());
        Assert.Equal((Config.PowerUp.ClearStage, 15f), (q.Item, q.ItemDuration));
    }

    [Fact]
    public void LevelRecord()
    {
        var p = new Player { PlayerId = "bob", Exp = 12 };
        p.SetLevel(4);
        Assert.Equal("{\"playerId\":\"bob\",\"exp\":12,\"lv\":4}", p.GetLvJson().ToString());

        var q = new Player();
        // Numbers are accepted bare here and quoted in the huge level test.
        q.ParseLvJson(JSONNode.Parse("{\"exp\":5,\"lv\":3}"));
        Assert.Equal((3, 5L, 5624L), (q.Level, q.Exp, q.nextExp));
    }

    /// <summary>
    /// Cash is above the int range and the two times differ by 1, so a narrowed field or a swapped
    /// pair shows up in the text. Level is set through its setter, so nextExp stays at 3112.
    /// </summary>
    private static Player Sample() => new()
    {
        Id = 42,
        PlayerId = "bob",
        Nickname = "Bé Cá",
        Avatar = "a7",
        PosIndex = 2,
        Cash = 9_000_000_000,
        Level = 3,
        Exp = 77,
        CashGain = -5,
        ExpGain = 6,
        TimeUseRapidFire = 1_700_000_000_001,
        TimeUseSnipe = 1_700_000_000_002,
    };
}
