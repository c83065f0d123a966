/*
 * Pins how the process-wide Config reads itself from JSON and writes itself back. Most tests
 * follow one path: Apply parses a text into the static members, and Current rebuilds the tree from
 * those members for comparison with an expected text. The tests cover the default values and their
 * written form, the treatment of absent, malformed and oversized input, which objects are updated
 * in place and which values are reset, and the cache, the change event and the lock. Because the
 * state is static, the constructor and Dispose both restore the defaults around each test.
 */
using System.Globalization;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

[Collection(ConfigCollection.Name)]
public sealed class ConfigJsonTests : IDisposable
{
    /// <summary>
    /// Keys that ToJson writes but the built-in text lacks. Their defaults come from the member
    /// values alone, so a key added to the members but not to the built-in text belongs in this
    /// list.
    /// </summary>
    private static readonly string[] AbsentFromDefault =
    [
        "NumberOfAccountPerDevice", "NumberOfAccountPerDay", "TimeBetweenVideoAdsMs0", "TimeBetweenVideoAdsMs1",
        "VideoAdsRewardCount0", "VideoAdsRewardCount1", "VideoAdsRewardType0", "VideoAdsRewardType1",
    ];

    /// <summary>
    /// xUnit creates a new instance for each test, so this gives every test the defaults, and
    /// Dispose keeps changed values from reaching other classes in the collection.
    /// </summary>
    public ConfigJsonTests() => Config.ResetToDefaults();

    public void Dispose() => Config.ResetToDefaults();

    private static void Apply(string text) => Config.ParseJson(JSONNode.Parse(text));

    /// <summary>
    /// Returns the tree of the present values. The empty update changes no value but does raise
    /// OnConfigChange, so this must not be called where a test counts notifications.
    /// </summary>
    private static JSONClass Current()
    {
        Config.ParseJson(new JSONClass()); // drops the cache so the tree is rebuilt from the values
        return (JSONClass)Config.ToJson();
    }

    /// <summary>
    /// The defaults exist twice, as member values and as the built-in JSON text. Taking the text
    /// form of each and comparing them makes a default changed in just one place fail here.
    /// </summary>
    [Fact]
    public void TheBuiltInConfigurationCarriesExactlyTheMemberDefaults()
    {
        Config.SetMemberDefaultsOnly();
        string members = Current().ToString();

        Config.ResetToDefaults();
        Assert.Equal(members, Current().ToString());

        // Applying it once more changes nothing either.
        Apply(Config.DefaultConfigJson);
        Assert.Equal(members, Current().ToString());
    }

    /// <summary>
    /// The expected list starts from the 104 key names, drops the 8 absent ones and adds 2 that
    /// exist only in the built-in text: 104 - 8 + 2 = 98.
    /// </summary>
    [Fact]
    public void TheBuiltInConfigurationHas98KeysInOrder()
    {
        var builtIn = (JSONClass)JSONNode.Parse(Config.DefaultConfigJson)!;
        var expected = Config.KeyNames.Where(k => !AbsentFromDefault.Contains(k)).ToList();
        // These two names are not in KeyNames, and applying them changes no member;
        // AbsentKeysKeepTheirValues shows that. They are still part of the text, at this position.
        expected.InsertRange(expected.IndexOf("MinTimeBetweenShooting") + 1, ["TimeBetweenVideoAdsMs", "VideoAdsReward"]);

        Assert.Equal(98, builtIn.Count);
        Assert.Equal(expected, builtIn.Keys);
        // Every number is written as a string: no bare digit follows a colon, bracket or comma.
        Assert.DoesNotMatch(new System.Text.RegularExpressions.Regex(@"[:\[,]\s*[-0-9]"), Config.DefaultConfigJson);
        // Counts single values inside lists and maps too, so an entry lost from a nested map is
        // noticed although the number of keys stays 98.
        Assert.Equal(244, Leaves(builtIn).Count());
    }

    /// <summary>
    /// Reads typed members directly, where the other default tests compare text, so a value stored
    /// in the wrong member but written out consistently can still be caught.
    /// </summary>
    [Fact]
    public void DefaultsSpotChecks()
    {
        Assert.Equal([1L, 1000, 10000, 100000], Config.TableStartingBlinds);
        Assert.Equal(4f, Config.FIRE_RATE);
        Assert.Equal(0.01744444f, Config.TURN_ANGLE_RAD);
        Assert.Equal(-640f, Config.ScreenX);
        Assert.Equal(-850f, Config.WorldY);
        Assert.Equal(33, Config.SERVER_UPDATE_MS);
        Assert.Equal(10000, Config.TimeBetweenVideoAdsMs0);
        Assert.Equal(5, Config.NumberOfAccountPerDevice);
        Assert.Equal(500, Config.TypeToValue[Config.BulletType.Bullet6]);
        // Derived from TypeToValue and not read from JSON: the value divided by that of Bullet1,
        // so 500 / 10 = 50, and Basic gives 0 / 10 = 0.
        Assert.Equal(50, Config.TypeToJpCheckCount[Config.BulletType.Bullet6]);
        Assert.Equal(0, Config.TypeToJpCheckCount[Config.BulletType.Basic]);
        Assert.Equal([5f, 4f, 3f, 2f, 0.5f], Config.GOLDEN_FROG_WIN_MULTIPLE);
        Assert.Equal(320f, Config.playerPos[2].Y);
        Assert.Equal(20, Config.FishPhysicalData.Count);
        var frog = Config.FishPhysicalData[Config.FishType.GoldenFrog];
        Assert.Equal((233f, 233f, 6600f, 1.03f, 0.4f), (frog.Width, frog.Height, frog.Health, frog.HealthRate, frog.HealthScale));
        Assert.Equal([1, 2, 3], Config.FakeJpMaxTimeMS.Keys);
        Assert.Equal(21600000, Config.FakeJpMaxTimeMS[3]);
        Assert.False(Config.IsMaintain);
    }

    /// <summary>
    /// A new or changed default must be entered here by hand, at the same place as in
    /// Config.KeyNames.
    /// </summary>
    [Fact]
    public void TheDefaultConfigurationIsExactlyTheTuningTable()
    {
        // Every key, in order, in its written form, with its default number.
        string expected = "{" + string.Join(",",
        [
            "\"NumberOfAccountPerDevice\":5",
            "\"NumberOfAccountPerDay\":3",
            "\"TableStartingBlinds\":[1,1000,10000,100000]",
            "\"TableBulletValueRate\":[1,1,10,100]",
            "\"SlotMaxRequestRate\":200",
            "\"RequestSampleRateMs\":2000",
            "\"MaxRequestPerSecond\":15",
            "\"LogShooting\":1",
            "\"MinTimeBetweenShooting\":125",
            "\"TimeBetweenVideoAdsMs0\":10000",
            "\"TimeBetweenVideoAdsMs1\":10000",
            "\"VideoAdsRewardCount0\":3",
            "\"VideoAdsRewardCount1\":5",
            "\"VideoAdsRewardType0\":50",
            "\"VideoAdsRewardType1\":10",
            "\"KickDuplicateUsers\":1",
            "\"HideFishHp\":1",
            "\"PowerUpIntervalS\":300",
            "\"PowerUpMinPlayTimeS\":120",
            "\"PowerUpDurationS\":15",
            "\"BombRate\":0",
            "\"BonusRate\":45",
            "\"FastFireCoolDownS\":1",
            "\"FastFireRate\":2",
            "\"FastFireDuration\":10",
            "\"FastFireCost\":20",
            "\"SnipeCoolDownS\":1",
            "\"SnipeDurationS\":10",
            "\"SnipeCost\":20",
            "\"RefundRate\":0.95",
            "\"BankRate\":0.9",
            "\"BombThreshold\":5000",
            "\"JackpotInitial\":2500",
            "\"JackpotRate\":0.4",
            "\"FIRE_RATE\":4",
            "\"TURN_TIME\":0.25",
            "\"MIN_SPEED_2\":0.01",
            "\"MAX_JUMP_SPEED\":150",
            "\"MAX_JUMP_SPEED_2\":22500",
            "\"MAX_SHADOW_SPEED_2\":25600",
            "\"TELEPORT_SHADOW_SPEED_2\":250000",
            "\"JUMP_ACCELERATION_OCTOPUS\":150",
            "\"JUMP_DECCELERATION_OCTOPUS\":150",
            "\"JUMP_ACCELERATION_CUTTLE\":150",
            "\"JUMP_DECCELERATION_CUTTLE\":150",
            "\"JUMP_ACCELERATION_SEA_TURTLE\":150",
            "\"JUMP_DECCELERATION_SEA_TURTLE\":150",
            "\"MIN_SPEED\":40",
            "\"MAX_VARY_SPEED\":80",
            "\"TURN_ANGLE_RAD\":0.01744444",
            "\"JUMP_TURN_ANGLE_RAD\":0.01744444",
            "\"MAX_BOUND_TIME\":4",
            "\"BulletSpeed\":1400",
            "\"BulletRadius\":22",
            "\"MaxIdleTimeS\":120",
            "\"a\":8",
            "\"b\":32",
            "\"c\":1024",
            "\"d\":2048",
            "\"MinScale\":1",
            "\"MaxScale\":1.05",
            "\"MaxFillScale\":1.2",
            "\"NUMBER_OF_BULLETS\":100",
            "\"NUMBER_OF_OBJECTS\":60",
            "\"PLAYING_WAVE_DURATION\":600",
            "\"NEW_WAVE_MAX_TIME\":120",
            "\"SOLO_DURATION\":120",
            "\"WAITING_WAVE_DURATION\":30",
            "\"GUN_LENGTH\":120",
            "\"GOLDEN_FROG_WIN_RATE\":[1,5,12,16,10]",
            "\"GOLDEN_FROG_WIN_MULTIPLE\":[5,4,3,2,0.5]",
            "\"ScreenW\":1280",
            "\"ScreenH\":720",
            "\"ScreenX\":-640",
            "\"ScreenY\":-360",
            "\"WorldW\":2400",
            "\"WorldH\":1700",
            "\"WorldX\":-1200",
            "\"WorldY\":-850",
            "\"OutWorldW\":5000",
            "\"OutWorldH\":4000",
            "\"OutWorldX\":-2500",
            "\"OutWorldY\":-2000",
            "\"SpawnW\":2000",
            "\"SpawnH\":1600",
            "\"SpawnX\":-1000",
            "\"SpawnY\":-800",
            "\"SERVER_UPDATE_MS\":33",
            "\"CLIENT_UPDATE_S\":0.033",
            "\"playerPos\":[{\"x\":-320,\"y\":-320},{\"x\":320,\"y\":-320},{\"x\":320,\"y\":320},{\"x\":-320,\"y\":320}]",
            "\"TypeToPower\":{\"Basic\":1,\"Bullet1\":100,\"Bullet2\":100,\"Bullet3\":100,\"Bullet4\":100,\"Bullet5\":100,\"Bullet6\":100}",
            "\"TypeToValue\":{\"Basic\":0,\"Bullet1\":10,\"Bullet2\":20,\"Bullet3\":50,\"Bullet4\":100,\"Bullet5\":200,\"Bullet6\":500}",
            "\"FishPhysicalData\":{\"Basic\":{\"Width\":1,\"Height\":1,\"Health\":0,\"HealthRate\":1.03,\"HealthScale\":0.4},\"Cuttle\":{\"Width\":46,\"Height\":117,\"Health\":0,\"HealthRate\":1.03,\"HealthScale\":0.4},\"GoldFish\":{\"Width\":25,\"Height\":93,\"Health\":0,\"HealthRate\":1.03,\"HealthScale\":0.4},\"LightenFish\":{\"Width\":53,\"Height\":96,\"Health\":2500,\"HealthRate\":1.03,\"HealthScale\":0.4},\"Mermaid\":{\"Width\":53,\"Height\":91,\"Health\":1000,\"HealthRate\":1.03,\"HealthScale\":0.4},\"Octopus\":{\"Width\":53,\"Height\":43,\"Health\":0,\"HealthRate\":1.03,\"HealthScale\":0.4},\"PufferFish\":{\"Width\":40,\"Height\":40,\"Health\":200,\"HealthRate\":1.03,\"HealthScale\":0.4},\"SeaFish\":{\"Width\":53,\"Height\":60,\"Health\":400,\"HealthRate\":1.03,\"HealthScale\":0.4},\"Shark\":{\"Width\":40,\"Height\":60,\"Health\":600,\"HealthRate\":1.03,\"HealthScale\":0.4},\"Stringray\":{\"Width\":85,\"Height\":92,\"Health\":1500,\"HealthRate\":1.03,\"HealthScale\":0.4},\"Turtle\":{\"Width\":53,\"Height\":43,\"Health\":300,\"HealthRate\":1.03,\"HealthScale\":0.4},\"CaThanTai\":{\"Width\":100,\"Height\":270,\"Health\":20000,\"HealthRate\":1.03,\"HealthScale\":0.4},\"FlyingFish\":{\"Width\":53,\"Height\":60,\"Health\":500,\"HealthRate\":1.03,\"HealthScale\":0.4},\"GoldenFrog\":{\"Width\":233,\"Height\":233,\"Health\":6600,\"HealthRate\":1.03,\"HealthScale\":0.4},\"SeaTurtle\":{\"Width\":53,\"Height\":60,\"Health\":0,\"HealthRate\":1.03,\"HealthScale\":0.4},\"MerMan\":{\"Width\":60,\"Height\":180,\"Health\":5000,\"HealthRate\":1.03,\"HealthScale\":0.4},\"Phoenix\":{\"Width\":135,\"Height\":257,\"Health\":0,\"HealthRate\":1.03,\"HealthScale\":0.4},\"MermaidBig\":{\"Width\":53,\"Height\":280,\"Health\":10000,\"HealthRate\":1.03,\"HealthScale\":0.4},\"MermaidSmall\":{\"Width\":80,\"Height\":200,\"Health\":7000,\"HealthRate\":1.03,\"HealthScale\":0.4},\"BombFish\":{\"Width\":100,\"Height\":420,\"Health\":6000000,\"HealthRate\":1.03,\"HealthScale\":0.4}}",
            "\"FakeJpMinTimeMS\":{\"1\":300000,\"2\":600000,\"3\":3600000}",
            "\"FakeJpMaxTimeMS\":{\"1\":1800000,\"2\":3600000,\"3\":21600000}",
            "\"MinAddFakeJp\":{\"1\":100,\"2\":300,\"3\":200}",
            "\"MaxAddFakeJp\":{\"1\":500,\"2\":1500,\"3\":1000}",
            "\"SoloFee\":0.05",
            "\"SoloSnipe\":3",
            "\"SoloFastFire\":3",
            "\"SoloBomb\":3",
            "\"SoloItemBombDamage\":300",
            "\"TableSoloCashIn\":[1,500,5000,50000]",
            "\"TableSoloVirtualCash\":[1,5000,50000,500000]"
        ]) + "}";

        // Compares plain text, so key order and number form count as much as the values: whole
        // floats appear without a decimal part, as in 4, and numbers are bare where the built-in
        // text has them in quotes.
        Assert.Equal(expected, Current().ToString());
    }

    [Fact]
    public void ToJsonWrites104KeysInTheirForms()
    {
        var json = Current();
        // The sequence is compared in order, so moving a key fails even when the count of 104
        // still fits.
        Assert.Equal(Config.KeyNames, json.Keys);
        Assert.Equal(104, json.Count);
        string text = json.ToString();
        // The comma after the number closes the match, so 330 or 33.0 would not pass for 33.
        Assert.Contains("\"SERVER_UPDATE_MS\":33,", text);
        Assert.Contains("\"MaxScale\":1.05,", text);
        Assert.Contains("\"TableStartingBlinds\":[1,1000,10000,100000],", text);
        Assert.Contains("\"playerPos\":[{\"x\":-320,\"y\":-320},{\"x\":320,\"y\":-320},", text);
        Assert.Contains("\"TypeToValue\":{\"Basic\":0,\"Bullet1\":10,\"Bullet2\":20,\"Bullet3\":50,\"Bullet4\":100,\"Bullet5\":200,\"Bullet6\":500}", text);
        Assert.Contains("\"Basic\":{\"Width\":1,\"Height\":1,\"Health\":0,\"HealthRate\":1.03,\"HealthScale\":0.4}", text);
        Assert.Contains("\"FakeJpMinTimeMS\":{\"1\":300000,\"2\":600000,\"3\":3600000}", text);
    }

    [Fact]
    public void RoundTripRestoresEveryValueWhateverTheCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German uses a comma as the decimal sign, so a read or write that followed the
            // current culture would turn 6.25 into something else.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // Touches each shape of member once: a single number, lists shorter than the defaults,
            // one seat, a gun map, a fish record and a map with whole-number keys.
            Apply("""
                {"FIRE_RATE":"6.25","TableStartingBlinds":["7","70"],"GOLDEN_FROG_WIN_RATE":["0.125","3"],
                 "playerPos":[{"x":"-1.5","y":"2"}],"TypeToPower":{"Basic":"2","Bullet3":"300"},
                 "FishPhysicalData":{"Shark":{"Width":"50.5","Height":"1","Health":"2","HealthRate":"3","HealthScale":"0.001"}},
                 "MaxAddFakeJp":{"9":"-9"},"NumberOfAccountPerDay":"11","CLIENT_UPDATE_S":"0.0166"}
                """);
            string written = Config.ToJsonString();
            Assert.DoesNotContain("6,25", written);

            // The defaults come back first, and the next line proves that they differ from the
            // saved text; otherwise the reload could pass without doing anything.
            Config.ResetToDefaults();
            Assert.NotEqual(written, Current().ToString());
            Config.ParseJson(JSONNode.Parse(written));
            Assert.Equal(written, Current().ToString());

            // Applying the tree itself (not its text) changes nothing either.
            Config.ParseJson(Config.ToJson());
            Assert.Equal(written, Current().ToString());
        }
        finally
        {
            // The culture belongs to the thread, which the test runner may use again for other
            // tests.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Repeated calls must hand out the same object until ParseJson runs. An update drops both
    /// cached forms even when it changes nothing, so the later tree is a new object with the same
    /// text.
    /// </summary>
    [Fact]
    public void ToJsonIsCachedUntilTheNextUpdate()
    {
        var first = Config.ToJson();
        Assert.Same(first, Config.ToJson());
        string text = Config.ToJsonString();
        Assert.Same(text, Config.ToJsonString());

        int raised = 0;
        void OnChange() => raised++;
        Config.OnConfigChange += OnChange;
        try
        {
            Config.ParseJson(new JSONClass());
            // A null tree is accepted and counts as an update: it changes no value but raises the
            // event, which makes the second of the two notifications.
            Config.ParseJson(null);
        }
        finally
        {
            // The event is static, so a handler left attached would go on running in later tests.
            Config.OnConfigChange -= OnChange;
        }

        Assert.Equal(2, raised);
        Assert.Null(Config.ConfigCache);
        Assert.Null(Config.cache);
        Assert.NotSame(first, Config.ToJson());
        Assert.Equal(text, Config.ToJsonString());
    }

    /// <summary>
    /// An update is partial: top-level keys that are missing keep their values, and unknown names
    /// are ignored. The comparison replaces one number in the old text, so a side effect on any
    /// other key shows up.
    /// </summary>
    [Fact]
    public void AbsentKeysKeepTheirValues()
    {
        string before = Current().ToString();
        Apply("{\"FIRE_RATE\":\"6\",\"SomethingElse\":\"1\",\"TimeBetweenVideoAdsMs\":\"1\",\"VideoAdsReward\":\"5\"}");
        Assert.Equal(6f, Config.FIRE_RATE);
        Assert.Equal(before.Replace("\"FIRE_RATE\":4,", "\"FIRE_RATE\":6,"), Current().ToString());
    }

    /// <summary>
    /// Numbers are accepted bare or in quotes. A float may contain group separators, so "1,000" is
    /// 1000. Text that is no number gives 0, and so does an object. An integer key also gives 0 for
    /// a fraction or for a value too large for int: "33.5" becomes 0, not 33.
    /// </summary>
    [Theory]
    [InlineData("{\"FIRE_RATE\":6}", "FIRE_RATE", 6.0)]
    [InlineData("{\"FIRE_RATE\":\"6\"}", "FIRE_RATE", 6.0)]
    [InlineData("{\"FIRE_RATE\":\"1,000\"}", "FIRE_RATE", 1000.0)]
    [InlineData("{\"FIRE_RATE\":\"fast\"}", "FIRE_RATE", 0.0)]
    [InlineData("{\"FIRE_RATE\":{\"a\":1}}", "FIRE_RATE", 0.0)]
    [InlineData("{\"SERVER_UPDATE_MS\":16}", "SERVER_UPDATE_MS", 16.0)]
    [InlineData("{\"SERVER_UPDATE_MS\":\"16\"}", "SERVER_UPDATE_MS", 16.0)]
    [InlineData("{\"SERVER_UPDATE_MS\":\"33.5\"}", "SERVER_UPDATE_MS", 0.0)]
    [InlineData("{\"SERVER_UPDATE_MS\":\"often\"}", "SERVER_UPDATE_MS", 0.0)]
    [InlineData("{\"SERVER_UPDATE_MS\":\"99999999999\"}", "SERVER_UPDATE_MS", 0.0)]
    public void NumbersReadFromTheirText(string text, string key, double expected)
    {
        Apply(text);
        // Any key other than FIRE_RATE reads SERVER_UPDATE_MS, so a row for a third key needs its
        // own branch here.
        double actual = key == "FIRE_RATE" ? Config.FIRE_RATE : Config.SERVER_UPDATE_MS;
        Assert.Equal(expected, actual, 3);
    }

    [Fact]
    public void GunMapsAreReplacedWholeAndJackpotCountsFollow()
    {
        Apply("{\"TypeToValue\":{\"Bullet1\":\"20\"}}");
        // Unlike top-level keys, bullet types missing from a given map do not keep their values
        // but become 0.
        Assert.Equal([0, 20, 0, 0, 0, 0, 0], Config.AllBulletTypes.Select(t => Config.TypeToValue[t]));
        Assert.Equal([0, 1, 0, 0, 0, 0, 0], Config.AllBulletTypes.Select(t => Config.TypeToJpCheckCount[t]));

        Apply("{\"TypeToValue\":{\"Basic\":\"3\",\"Bullet1\":\"20\",\"Bullet2\":\"50\",\"Bullet6\":\"-45\"}}");
        // The unit is now 20, and integer division cuts toward zero: 3 / 20 = 0, 50 / 20 = 2 and
        // -45 / 20 = -2.
        Assert.Equal([0, 1, 2, 0, 0, 0, -2], Config.AllBulletTypes.Select(t => Config.TypeToJpCheckCount[t]));
    }

    /// <summary>
    /// The counts are found by dividing by the value of Bullet1, which is missing, 0 or unreadable
    /// in the first three rows and -1 in the last. None of them may stop the parse.
    /// </summary>
    [Theory]
    [InlineData("{\"Bullet2\":\"20\"}")]
    [InlineData("{\"Bullet1\":\"0\",\"Bullet2\":\"20\"}")]
    [InlineData("{\"Bullet1\":\"zero\",\"Bullet2\":\"20\"}")]
    [InlineData("{\"Bullet1\":\"-1\",\"Bullet2\":\"-2147483648\"}")]
    public void ABulletValueWithoutAUnitDoesNotStopTheConfiguration(string gunMap)
    {
        // The gun map is followed by other keys, and their values are checked below to show that
        // the rest was still applied.
        Apply("{\"TypeToValue\":" + gunMap + ",\"FishPhysicalData\":{},\"SoloFee\":\"0.5\",\"TableSoloVirtualCash\":[\"7\"]}");

        Assert.Contains(Config.TypeToValue[Config.BulletType.Bullet2], new[] { 20, int.MinValue });
        // Holds in all four rows: -1 / -1 is 1, and a unit of 0 also yields 1 for Bullet1.
        Assert.Equal(1, Config.TypeToJpCheckCount[Config.BulletType.Bullet1]);
        Assert.Equal(0.5f, Config.SoloFee);
        Assert.Equal([7], Config.TableSoloVirtualCash);
        // An empty record map still counts as given and sets the records to zero; the default
        // width of the shark is 40.
        Assert.Equal(0f, Config.FishPhysicalData[Config.FishType.Shark].Width);
    }

    /// <summary>
    /// -2147483648 / -1 is 2147483648, one more than an int can hold. Plain int division would
    /// throw on this pair, so the result must be limited to int.MaxValue.
    /// </summary>
    [Fact]
    public void AJackpotCountBeyondIntIsClamped()
    {
        Apply("{\"TypeToValue\":{\"Bullet1\":\"-1\",\"Bullet2\":\"-2147483648\"}}");
        Assert.Equal(int.MaxValue, Config.TypeToJpCheckCount[Config.BulletType.Bullet2]);
    }

    /// <summary>
    /// Each row gives a key the wrong JSON shape, such as text for a list or a list for a map. The
    /// last row has the right shape but keys that are not whole numbers, so no entry is taken over.
    /// </summary>
    [Theory]
    [InlineData("\"TableStartingBlinds\":\"100\"")]
    [InlineData("\"TableBulletValueRate\":{\"0\":\"1\"}")]
    [InlineData("\"GOLDEN_FROG_WIN_RATE\":\"1\"")]
    [InlineData("\"playerPos\":{\"x\":\"1\",\"y\":\"2\"}")]
    [InlineData("\"TypeToPower\":[\"1\",\"2\"]")]
    [InlineData("\"TypeToValue\":\"10\"")]
    [InlineData("\"FishPhysicalData\":[\"1\"]")]
    [InlineData("\"FakeJpMinTimeMS\":[\"1\"]")]
    [InlineData("\"MinAddFakeJp\":{\"one\":\"5\",\"\":\"6\",\"2.5\":\"7\"}")]
    public void AValueOfTheWrongKindKeepsItsMemberAndTheRestStillApplies(string member)
    {
        string before = Current().ToString();
        Apply("{" + member + ",\"TableSoloVirtualCash\":[\"1\",\"5000\",\"50000\",\"7\"]}");
        Assert.Equal(7, Config.TableSoloVirtualCash[3]);
        // "500000]" occurs once in the default text, at the end of TableSoloVirtualCash, so the
        // replacement changes that single entry and the rest must match exactly.
        Assert.Equal(before.Replace("500000]", "7]"), Current().ToString());
    }

    /// <summary>
    /// A bad element becomes 0 and keeps its place, so the later elements do not shift: the "3" is
    /// still fourth. A bad seat becomes (0, 0), and seats beyond the given list stay as they were.
    /// </summary>
    [Fact]
    public void ArrayElementsOfTheWrongKindReadAsZero()
    {
        Apply("{\"TableStartingBlinds\":[{\"a\":1},[2],\"x\",\"3\"],\"playerPos\":[\"oops\",5]}");
        Assert.Equal([0L, 0, 0, 3], Config.TableStartingBlinds);
        Assert.Equal((0f, 0f), (Config.playerPos[0].X, Config.playerPos[0].Y));
        Assert.Equal((0f, 0f), (Config.playerPos[1].X, Config.playerPos[1].Y));
        Assert.Equal(320f, Config.playerPos[2].X);
    }

    /// <summary>
    /// The record objects survive an update, so code that holds one sees the new numbers. Their
    /// content does not: fields left out become 0, and so do the records of kinds that the map does
    /// not name.
    /// </summary>
    [Fact]
    public void FishRecordsAreUpdatedInPlaceAndReplacedWhole()
    {
        var shark = Config.FishPhysicalData[Config.FishType.Shark];
        Apply("{\"FishPhysicalData\":{\"Shark\":{\"Width\":\"50\"}}}");

        Assert.Same(shark, Config.FishPhysicalData[Config.FishType.Shark]);
        Assert.Equal((50f, 0f, 0f, 0f, 0f), (shark.Width, shark.Height, shark.Health, shark.HealthRate, shark.HealthScale));
        Assert.All(Config.FishPhysicalData.Where(p => p.Key != Config.FishType.Shark),
            p => Assert.Equal(0f, p.Value.Width + p.Value.Height + p.Value.Health + p.Value.HealthRate + p.Value.HealthScale));
        // FishType.All is a value of the enum but has no record, so looking it up by index would
        // throw.
        Assert.False(Config.FishPhysicalData.ContainsKey(Config.FishType.All));
    }

    /// <summary>
    /// There are always four seats. A shorter list leaves the later seats alone, a longer one has
    /// its extra entries dropped, and a coordinate left out of a given seat becomes 0, as y does
    /// for {"x":3}.
    /// </summary>
    [Fact]
    public void SeatPositionsAreUpdatedInPlaceAsFarAsTheyGo()
    {
        var seat0 = Config.playerPos[0];
        Apply("{\"playerPos\":[{\"x\":\"1\",\"y\":\"2\"},{\"x\":3}]}");
        Assert.Same(seat0, Config.playerPos[0]);
        Assert.Equal((1f, 2f), (seat0.X, seat0.Y));
        Assert.Equal((3f, 0f), (Config.playerPos[1].X, Config.playerPos[1].Y));
        Assert.Equal((320f, 320f), (Config.playerPos[2].X, Config.playerPos[2].Y));

        Apply("{\"playerPos\":[{\"x\":1},{\"x\":2},{\"x\":3},{\"x\":4},{\"x\":5},{\"x\":6}]}");
        Assert.Equal([1f, 2f, 3f, 4f], Config.playerPos.Select(p => p.X));
        Assert.Equal(4, Config.playerPos.Length);
    }

    /// <summary>
    /// Two rules side by side: a list keeps its object but takes exactly the given elements, so []
    /// empties it, while a map with number keys is merged. Here key 2 is overwritten, 4 is added,
    /// and 1 and 3 stay.
    /// </summary>
    [Fact]
    public void ListsAndJackpotMapsAreUpdatedInPlace()
    {
        var rates = Config.GOLDEN_FROG_WIN_RATE;
        Apply("{\"GOLDEN_FROG_WIN_RATE\":[],\"FakeJpMinTimeMS\":{\"4\":\"1000\",\"2\":\"7\"}}");
        Assert.Same(rates, Config.GOLDEN_FROG_WIN_RATE);
        Assert.Empty(rates);
        Assert.Equal([1, 2, 3, 4], Config.FakeJpMinTimeMS.Keys);
        Assert.Equal([300000, 7, 3600000, 1000], Config.FakeJpMinTimeMS.Values);
        Assert.Contains("\"FakeJpMinTimeMS\":{\"1\":300000,\"2\":7,\"3\":3600000,\"4\":1000}", Current().ToString());
    }

    /// <summary>
    /// Unreadable elements become 0, and the target type sets the limit: 9999999999 is 0 as an int
    /// but is kept as a long. In the other direction numbers are written bare, and text stays in
    /// quotes.
    /// </summary>
    [Fact]
    public void ArrayHelpers()
    {
        var array = (JSONArray)JSONNode.Parse("[\"5\",-6,\"x\",\"9999999999\"]")!;
        Assert.Equal([5, -6, 0, 0], Config.JsonToIntArray(array));
        Assert.Equal([5L, -6, 0, 9999999999], Config.JsonToLongArray(array));
        Assert.Equal("[-1,2]", Config.NumberArrayToJson([-1, 2]).ToString());
        Assert.Equal("[9999999999]", Config.NumberArrayToJson([9999999999L]).ToString());
        Assert.Equal("[\"abc\",1.5]", Config.NumberArrayToJson(new object?[] { "abc", 1.5 }).ToString());
    }

    /// <summary>
    /// Apply must return normally although the handler throws, and the new value must remain. An
    /// exception that escaped ParseJson would fail this test by itself.
    /// </summary>
    [Fact]
    public void AFailingSubscriberDoesNotUndoTheUpdate()
    {
        static void Throws() => throw new InvalidOperationException("subscriber");
        Config.OnConfigChange += Throws;
        try
        {
            Apply("{\"FIRE_RATE\":\"9\"}");
        }
        finally
        {
            Config.OnConfigChange -= Throws;
        }

        Assert.Equal(9f, Config.FIRE_RATE);
    }

    /// <summary>
    /// A second thread checks, under Config.SyncRoot, numbers that Step derives from a single
    /// width, while this thread applies one configuration after another. A mismatch means that the
    /// reader saw part of one update together with part of another.
    /// </summary>
    [Fact]
    public void AReaderHoldingTheLockNeverSeesHalfAConfiguration()
    {
        // Taken once, before the thread starts. This works because seats and fish records are
        // updated in place, so the references stay valid through all the updates.
        var seats = Config.playerPos;
        var records = Config.FishPhysicalData.Values.ToArray();
        var stop = false;
        var torn = 0;
        var passes = 0;
        var reader = new Thread(() =>
        {
            // The volatile read makes sure that the loop notices the flag set by the other thread.
            while (!Volatile.Read(ref stop))
            {
                lock (Config.SyncRoot)
                {
                    float width = Config.ScreenW;
                    // Exact float comparison is fine here: the widths are small whole numbers and
                    // their halves have exact float forms, as 3 gives -1.5.
                    if (Config.ScreenX != width * -0.5f || seats[3].X != width
                        || records.Any(r => r.Width != width) || Config.GOLDEN_FROG_WIN_RATE.Any(v => v != width))
                    {
                        torn++;
                    }
                }

                passes++;
            }
        });

        // The first step must be in place before the reader starts, because the defaults do not
        // follow the pattern: ScreenW is 1280 while the last seat has x -320.
        Apply(Step(1));
        reader.Start();
        for (int i = 2; i < 300; i++)
        {
            Apply(Step(i));
        }

        Volatile.Write(ref stop, true);
        // Joining first means that the counters are final and visible here without a lock.
        reader.Join();
        Assert.Equal(0, torn);
        // Without a completed pass, zero mismatches would prove nothing.
        Assert.True(passes > 0);

        static string Step(int w)
        {
            // Names every fish kind, since a kind left out would get width 0 and look like a
            // mismatch.
            string kinds = string.Join(",", Config.AllFishTypes.Select(k => $"\"{k}\":{{\"Width\":{w}}}"));
            // The first three seats are empty objects and become (0, 0); the fourth carries the
            // width, and the reader checks that one.
            return $"{{\"GOLDEN_FROG_WIN_RATE\":[{w},{w},{w}],\"ScreenW\":{w},\"ScreenX\":{w * -0.5f},"
                + $"\"playerPos\":[{{}},{{}},{{}},{{\"x\":{w}}}],\"FishPhysicalData\":{{{kinds}}}}}";
        }
    }

    /// <summary>
    /// Walks the tree depth first and yields its single values; an empty list or map adds none.
    /// </summary>
    private static IEnumerable<JSONData> Leaves(JSONNode node) => node switch
    {
        JSONData data => [data],
        _ => node.Childs.SelectMany(Leaves),
    };
}
