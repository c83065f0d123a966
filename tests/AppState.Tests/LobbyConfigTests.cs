/*
 * Covers how the static LobbyConfig takes in a "meta" JSON object, holds it as typed settings and
 * writes it back. ParseJson touches the settings whose keys are present, except for the agent
 * list, which it rebuilds on each call and so leaves empty when dbtors is missing. ToJson and
 * ToJsonString hand out a cached result until the next update. The settings are static, so
 * RestoreDefaults runs around each test. The key arrays drive both the sample object and the
 * per-key loops, so a new key must be added there, to the expected default text and to the counts
 * of 43.
 */
using FishTable.AppState;
using FishTable.Json;

namespace FishTable.Tests;

public sealed class LobbyConfigTests : IDisposable
{
    /// <summary>
    /// Compared as a sequence, so a key's position counts as well as its presence.
    /// </summary>
    private static readonly string[] WrittenOrder =
    {
        "cin", "cout", "agen", "gico", "iap", "vitel", "vina", "mobi", "cir", "cor", "ali", "arg", "vic", "vnc", "moc",
        "vttr", "vnpr", "vmsr", "vttf", "vnpf", "vmsf", "covitel", "covina", "comobi", "covic", "covnc", "comoc", "dc",
        "vcg", "code", "ourl", "aca", "mista", "mcita", "mitta", "asl5", "abc", "atx", "adid", "adapp", "mjfb", "mjsb",
        "dbtors",
    };

    private static readonly string[] Switches =
    {
        "cin", "cout", "agen", "gico", "iap", "vitel", "vina", "mobi", "ali", "arg", "covitel", "covina", "comobi",
        "aca", "asl5", "abc", "atx",
    };

    private static readonly string[] Lists = { "vic", "vnc", "moc", "covic", "covnc", "comoc", "vttr", "vnpr", "vmsr", "vttf", "vnpf", "vmsf" };

    public LobbyConfigTests() => LobbyConfig.RestoreDefaults();

    public void Dispose() => LobbyConfig.RestoreDefaults();

    /// <summary>A "meta" object with every key set away from its default.</summary>
    private static JSONClass FullMeta()
    {
        var m = new JSONClass();
        foreach (string k in Switches)
        {
            // Switches default to 1, so 0 is the value that shows the key was really read.
            m[k] = 0;
        }
        // Gives each list its own content, such as [1000,7] for vic and [2000,14] for vnc, so that
        // two swapped list keys would fail the round trip.
        int n = 1;
        foreach (string k in Lists)
        {
            var arr = new JSONArray();
            arr.Add(n * 1000);
            arr.Add(n * 7);
            m[k] = arr;
            n++;
        }
        m["cir"] = 0.8f;
        m["cor"] = 1.25f;
        m["dc"] = 900;
        m["vcg"] = 5000;
        m["code"] = 9;
        m["ourl"] = "https://example.invalid/update";
        m["mista"] = 120.5f;
        m["mcita"] = 250000;
        m["mitta"] = 4;
        m["adid"] = "ad-123";
        m["adapp"] = "app-456";
        m["mjfb"] = 2.5f;
        m["mjsb"] = 3f;
        var agents = new JSONArray();
        agents.Add(new Distributor { Id = 77, Name = "Đại lý A", PhoneNumber = "0912", Address = "Hà Nội", FbUrl = "fb/a", Level = 3 }.ToJson());
        m["dbtors"] = agents;
        return m;
    }

    [Fact]
    public void All_43_keys_round_trip()
    {
        JSONClass meta = FullMeta();
        // Guards the sample itself: 17 switches, 12 lists and 14 keys set one by one make 43. A
        // key missing from the sample would otherwise go untested.
        Assert.Equal(43, meta.Count);
        LobbyConfig.ParseJson(JSON.Parse(meta.ToString()));

        JSONNode written = LobbyConfig.ToJson();
        Assert.Equal(WrittenOrder, written.Keys!.ToArray());
        foreach (string k in WrittenOrder)
        {
            // Compared key by key, because the sample adds its keys in another order than ToJson
            // writes them.
            Assert.Equal(meta[k].ToString(), written[k].ToString());
        }

        string text = LobbyConfig.ToJsonString();
        LobbyConfig.RestoreDefaults();
        // Shows that the settings really went back to defaults, so the equality below can only
        // come from parsing the text.
        Assert.NotEqual(text, LobbyConfig.ToJsonString());
        LobbyConfig.ParseJson(JSON.Parse(text));
        Assert.Equal(text, LobbyConfig.ToJsonString());
        Assert.False(LobbyConfig.ActiveTaiXiu);
        Assert.Equal(1.25f, LobbyConfig.CashOutRate);
        Assert.Equal(9, LobbyConfig.CodeVersion);
        Assert.Equal("Đại lý A", LobbyConfig.Distributors.Single().Name);
    }

    [Fact]
    public void Defaults()
    {
        JSONNode j = LobbyConfig.ToJson();
        Assert.Equal(43, j.Count);
        Assert.All(Switches, k => Assert.Equal("1", j[k].Value));
        Assert.Equal("[10000,50000]", j["vic"].ToString());
        Assert.Equal("[10000,50000,100000]", j["comoc"].ToString());
        Assert.Equal("[1,1,1,1,1,1,1,1]", j["vmsf"].ToString());
        Assert.Equal("1.15", j["cor"].Value);
        Assert.Equal(600f, LobbyConfig.MinIdleSecondToActive);
        Assert.Equal(100000, LobbyConfig.MinCardInToActive);
        Assert.Equal(new byte[] { 1, 1, 1, 2, 2, 2 }, LobbyConfig.Distributors.Select(d => d.Level));
        Assert.Equal(new long[] { 10000, 50000 }, LobbyConfig.Values(LobbyConfig.ViettelCards));
    }

    [Fact]
    public void Empty_meta_keeps_everything_but_empties_the_agents()
    {
        // This node must survive the parse unchanged. It does because an update makes ToJson build
        // a new node; editing the cached one would compare an object with itself.
        JSONNode old = LobbyConfig.ToJson();
        LobbyConfig.ParseJson(new JSONClass());
        Assert.Empty(LobbyConfig.Distributors);
        JSONNode after = LobbyConfig.ToJson();
        foreach (string k in WrittenOrder.Where(k => k != "dbtors"))
        {
            Assert.Equal(old[k].ToString(), after[k].ToString());
        }
        Assert.Equal("[]", after["dbtors"].ToString());
    }

    /// <summary>
    /// A switch is read as a whole number and is on for anything but 0, so 2, -1 and the text "1"
    /// turn it on. A value that is no whole number reads as 0, so even JSON true turns it off. A
    /// missing key leaves the default, on.
    /// </summary>
    [Theory]
    [InlineData("{\"cin\":0}", false)]
    [InlineData("{\"cin\":2}", true)]
    [InlineData("{\"cin\":-1}", true)]
    [InlineData("{\"cin\":\"1\"}", true)]
    [InlineData("{\"cin\":true}", false)]
    [InlineData("{\"cin\":\"abc\"}", false)]
    [InlineData("{\"cin\":1.5}", false)]
    [InlineData("{\"cin\":{}}", false)]
    [InlineData("{\"other\":0}", true)]
    public void Switch_reads_as_integer(string meta, bool expected)
    {
        LobbyConfig.ParseJson(JSON.Parse(meta));
        Assert.Equal(expected, LobbyConfig.ActiveCashIn);
    }

    [Fact]
    public void Card_list_is_the_received_array()
    {
        JSONNode meta = JSON.Parse("{\"vic\":[20000, 100000, 500000]}")!;
        LobbyConfig.ParseJson(meta);
        // The config keeps the received node itself, not a copy, so changing that array later
        // would change the setting too.
        Assert.Same(meta["vic"], LobbyConfig.ViettelCards);
        Assert.Equal(new long[] { 20000, 100000, 500000 }, LobbyConfig.Values(LobbyConfig.ViettelCards));
    }

    [Fact]
    public void A_list_key_that_is_not_an_array_keeps_the_list()
    {
        JSONArray before = LobbyConfig.VinaphoneCards;
        // A value of the wrong kind acts differently on the two sorts of list: the card list stays
        // as it was, while the agent list is emptied. The lone object is not taken as a single
        // agent.
        LobbyConfig.ParseJson(JSON.Parse("{\"vnc\":\"20000\",\"dbtors\":{\"id\":1}}"));
        Assert.Same(before, LobbyConfig.VinaphoneCards);
        Assert.Empty(LobbyConfig.Distributors);
    }

    [Fact]
    public void Agents_in_order_and_missing_level_is_zero()
    {
        LobbyConfig.ParseJson(JSON.Parse(
            "{\"dbtors\":[{\"id\":5,\"name\":\"An\",\"phone\":\"0901\",\"add\":\"Huế\",\"fb\":\"fb/an\",\"lv\":2},{\"id\":\"6\",\"name\":\"Bình\"},7]}"));
        // The bare 7 is not skipped; it becomes an agent whose id is 0.
        Assert.Equal(3, LobbyConfig.Distributors.Count);
        Distributor a = LobbyConfig.Distributors[0];
        Assert.Equal((5L, "An", "0901", "Huế", "fb/an", (byte)2), (a.Id, a.Name, a.PhoneNumber, a.Address, a.FbUrl, a.Level));
        Distributor b = LobbyConfig.Distributors[1];
        Assert.Equal(6L, b.Id);
        Assert.Equal(0, b.Level);
        // A missing text is null in memory but is written as "", so the difference is lost once
        // the agent is saved.
        Assert.Null(b.PhoneNumber);
        Assert.Equal(0L, LobbyConfig.Distributors[2].Id);
        Assert.Equal("{\"id\":6,\"name\":\"Bình\",\"phone\":\"\",\"add\":\"\",\"fb\":\"\",\"lv\":0}", b.ToJson().ToString());
    }

    /// <summary>
    /// The level is a byte, and a number outside 0 to 255 gives 0. The -1 row tells this apart from
    /// wrapping, which would give 255; for 256 both give 0.
    /// </summary>
    [Theory]
    [InlineData("{\"lv\":255}", 255)]
    [InlineData("{\"lv\":256}", 0)]
    [InlineData("{\"lv\":-1}", 0)]
    [InlineData("{\"lv\":\"x\"}", 0)]
    public void Agent_level_range(string text, int level)
    {
        var d = new Distributor();
        d.ParseJson(JSON.Parse(text)!);
        Assert.Equal(level, d.Level);
    }

    [Fact]
    public void ToJson_is_cached_until_the_next_update()
    {
        JSONNode first = LobbyConfig.ToJson();
        Assert.Same(first, LobbyConfig.ToJson());
        string text = LobbyConfig.ToJsonString();
        // The text is cached as well as the node: the same string instance comes back.
        Assert.Same(text, LobbyConfig.ToJsonString());
        string[] keys = first.Keys!.ToArray();
        Assert.Equal("cir", keys[Array.IndexOf(keys, "mobi") + 1]);

        // Parsing drops the cached node, without which the new cir would not be written.
        LobbyConfig.ParseJson(JSON.Parse("{\"cir\":2}"));
        Assert.NotSame(first, LobbyConfig.ToJson());
        Assert.Equal("2", LobbyConfig.ToJson()["cir"].Value);
    }

    [Fact]
    public void Numbers_read_invariantly_and_bad_numbers_give_zero()
    {
        // German culture uses a comma for decimals, so reading or writing by the current culture
        // would show.
        using var _ = new CultureScope("de-DE");
        LobbyConfig.ParseJson(JSON.Parse("{\"cor\":1.25,\"cir\":\"abc\",\"code\":\"8\",\"vcg\":1.5,\"ourl\":\"http://u\",\"mjfb\":\"2,5\"}"));
        Assert.Equal(1.25f, LobbyConfig.CashOutRate);
        // A key that is present but unreadable gives 0; it does not keep the default of 1.
        Assert.Equal(0f, LobbyConfig.CashInRate);
        Assert.Equal(8, LobbyConfig.CodeVersion);
        Assert.Equal(0, LobbyConfig.VerifyGiftCash);
        Assert.Equal("http://u", LobbyConfig.OutDateVersionUrl);
        // Invariant reading takes the comma as a group separator, so "2,5" becomes 25, not 2.5.
        Assert.Equal(25f, LobbyConfig.MinJoinFreeBc);
        Assert.Contains("\"cor\":1.25", LobbyConfig.ToJsonString());
    }

    [Fact]
    public void Meta_that_is_not_an_object_keeps_values_and_empties_agents()
    {
        LobbyConfig.ParseJson(null);
        Assert.True(LobbyConfig.ActiveCashIn);
        Assert.Empty(LobbyConfig.Distributors);
        // A plain number and the result of looking up a missing key are both accepted without an
        // exception and change no setting.
        LobbyConfig.ParseJson(new JSONData(5));
        LobbyConfig.ParseJson(new JSONClass()["meta"]);
        Assert.Equal(1.15f, LobbyConfig.CashOutRate);
    }

    [Fact]
    public void Reading_does_not_change_the_meta_object()
    {
        // The agent has only a name, so its other fields are looked up in vain; those lookups must
        // not add keys to the caller's object.
        JSONNode meta = JSON.Parse("{\"dbtors\":[{\"name\":\"x\"}]}")!;
        string before = meta.ToString();
        LobbyConfig.ParseJson(meta);
        Assert.Equal(before, meta.ToString());
    }

    [Fact]
    public void Default_text_pins_every_default_in_written_order()
    {
        using var _ = new CultureScope("de-DE");
        const string ones = "[1,1,1,1,1,1,1,1]";
        string expected = "{\"cin\":1,\"cout\":1,\"agen\":1,\"gico\":1,\"iap\":1,\"vitel\":1,\"vina\":1,\"mobi\":1,"
            + "\"cir\":1,\"cor\":1.15,\"ali\":1,\"arg\":1,"
            + "\"vic\":[10000,50000],\"vnc\":[20000,50000],\"moc\":[10000,100000],"
            + "\"vttr\":" + ones + ",\"vnpr\":" + ones + ",\"vmsr\":" + ones + ","
            + "\"vttf\":" + ones + ",\"vnpf\":" + ones + ",\"vmsf\":" + ones + ","
            + "\"covitel\":1,\"covina\":1,\"comobi\":1,"
            + "\"covic\":[10000,20000,50000],\"covnc\":[20000,50000],\"comoc\":[10000,50000,100000],"
            + "\"dc\":500,\"vcg\":3000,\"code\":1,\"ourl\":\"\",\"aca\":1,\"mista\":600,\"mcita\":100000,\"mitta\":2,"
            + "\"asl5\":1,\"abc\":1,\"atx\":1,\"adid\":\"\",\"adapp\":\"\",\"mjfb\":1,\"mjsb\":1,\"dbtors\":[";
        // Only the start is compared, up to the opening bracket of dbtors; the agents are checked
        // by their count alone.
        Assert.StartsWith(expected, LobbyConfig.ToJsonString());
        Assert.Equal(6, LobbyConfig.ToJson()["dbtors"].Count);
    }

    /// <summary>
    /// The two keys are independent: ourl alone leaves the code at its default of 1, whereas an
    /// unreadable code becomes 0.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":8,\"ourl\":\"https://u.invalid/new\"}", 8, "https://u.invalid/new")]
    [InlineData("{\"code\":\"8\"}", 8, "")]
    [InlineData("{\"code\":\"x\"}", 0, "")]
    [InlineData("{\"ourl\":\"a b\"}", 1, "a b")]
    public void Version_gate_values(string meta, int code, string url)
    {
        LobbyConfig.ParseJson(JSON.Parse(meta));
        Assert.Equal(code, LobbyConfig.CodeVersion);
        Assert.Equal(url, LobbyConfig.OutDateVersionUrl);
    }

    [Fact]
    public void A_later_meta_replaces_only_its_own_keys()
    {
        LobbyConfig.ParseJson(JSON.Parse("{\"cout\":0,\"mcita\":5,\"vnc\":[1],\"dbtors\":[{\"id\":1},{\"id\":2}]}"));
        // This meta lacks cout, mcita and vnc, so their earlier values stay. The agents are
        // replaced rather than merged: ids 1 and 2 give way to 3.
        LobbyConfig.ParseJson(JSON.Parse("{\"cin\":0,\"dbtors\":[{\"id\":3}]}"));
        Assert.False(LobbyConfig.ActiveCashIn);
        Assert.False(LobbyConfig.ActiveCashOut);
        Assert.Equal(5, LobbyConfig.MinCardInToActive);
        Assert.Equal("[1]", LobbyConfig.VinaphoneCards.ToString());
        Assert.Equal(new[] { 3L }, LobbyConfig.Distributors.Select(d => d.Id));
    }
}
