/*
 * Drives the whole stay at a table: asking for the best port, reconnecting, joining, building
 * views from the snapshot, then quitting or failing. Each test sets up the rig's answers and the
 * Link's hooks before Open where the join depends on them, then waits with Seated or Until.
 * Failures are read from the table's Stage and the dialog log, and success from the pools, CPlayer
 * and the saved preferences. The resume state lives under the Prev keys, written on entry and
 * reset by quitting.
 */
using FishTable.AppState;
using FishTable.Engine.Storage;
using FishTable.Game.Table;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Table.Tests;

/// <summary>Entering a table, the snapshot, the resume state, leaving and the summary panel.</summary>
public sealed class EntryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test gets its own file and no resume
    /// state carries over.
    /// </summary>
    readonly string prefsFile = Path.Combine(Path.GetTempPath(), "fishtable-table-tests", Guid.NewGuid().ToString("N") + ".json");

    /// <summary>
    /// A test that saved nothing may leave the folder missing, which File.Delete reports as a
    /// DirectoryNotFoundException; that is an IOException and is passed over here.
    /// </summary>
    public void Dispose()
    {
        try
        {
            File.Delete(prefsFile);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void First_entry_moves_to_the_best_port_builds_every_view_and_saves_the_resume_state()
    {
        using var rig = new TableRig();
        // Port 0 differs from the best port 8887, so the join has to reconnect.
        CPlayer.port = 0;
        rig.Link.Prefs = new Preferences(prefsFile);
        int connects = 0;
        // Replaces the real connection: counts the attempts, checks the port asked for and hands
        // back a new client from the rig.
        rig.Link.Connect = (ws, host, port) =>
        {
            connects++;
            Assert.Equal(8887, port);
            return rig.NewClient();
        };
        rig.Open();
        Assert.True(rig.Seated(), WorldLiteNet.instance?.Stage);
        Assert.Equal(1, connects);
        Assert.Equal(8887, CPlayer.port);
        Assert.Equal(8887, rig.Link.Prefs.GetInt("PrevPort"));
        Assert.Equal(rig.ServerWorld.Id, rig.Link.Prefs.GetInt("PrevTable"));
        Assert.Equal("VazEd", rig.Link.Prefs.GetString("PrevScene"));
        Assert.Equal(1, rig.Link.Prefs.GetInt("PrevTableIndex"));

        // One view per world object; the pools sized from the free bullets and the fish.
        var world = WorldLiteNet.instance!.World ?? throw new InvalidOperationException("no world");
        Assert.Equal(world.allObjects.Count + world.allSpecialObjects.Count, rig.Table.allFish.Count);
        // Every bullet gets a view, flying or free, while the grid and coin pools below follow the
        // free ones only, with two coins to each.
        Assert.Equal(world.activeBullets.Count + world.bulletPool.Count, rig.Table.allBullet.Count);
        Assert.Equal(world.bulletPool.Count, rig.Table.gridPool.Count);
        Assert.Equal(2 * world.bulletPool.Count, rig.Table.coinPool.Count);
        Assert.Equal(world.allObjects.Count, rig.Table.earnPool.Count);
        Assert.Equal("me", rig.Table.listPlayerActive[0]);

        // The loading panel goes 0.5 s after the build.
        Assert.True(rig.Until(() => !rig.Hud.loadingPanel!.ActiveSelf, 1f));
    }

    [Fact]
    public void A_best_port_equal_to_the_saved_one_or_no_port_at_all_keeps_the_connection()
    {
        // 8887 is the port already in use, and 0, -5 and 70000 are no usable ports (the highest is
        // 65535). The Connect hook throws, so any attempt to reconnect would show.
        foreach (int best in new[] { 8887, 0, -5, 70000 })
        {
            using var rig = new TableRig();
            rig.Best = best;
            var first = rig.Link.Client;
            rig.Link.Connect = (_, _, _) => throw new InvalidOperationException("no reconnect expected for " + best);
            rig.Open();
            Assert.True(rig.Seated(), best + ": " + WorldLiteNet.instance?.Stage);
            Assert.Same(first, rig.Link.Client);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BestServer_asks_for_the_transport_the_reconnect_opens(bool ws)
    {
        using var rig = new TableRig();
        rig.Open();
        // Set between Open and the wait, so the choice is in place before the join asks for the
        // best server.
        rig.Table.UseWebSocket = ws;
        Assert.True(rig.Seated());
        var ask = rig.Server.Requests.First(r => r.Route == "bestServer").Text;
        Assert.Contains("\"ws\":" + (ws ? "1" : "0"), ask.Replace(" ", ""));
    }

    [Fact]
    public void A_reconnect_that_never_connects_ends_in_the_error_confirm_after_ten_seconds()
    {
        using var rig = new TableRig();
        // A port other than the current one forces the reconnect, which then gets a client that is
        // already disposed.
        rig.Best = 8889;
        rig.Link.Connect = (_, _, _) =>
        {
            var dead = rig.NewClient();
            dead.Dispose();
            return dead;
        };
        rig.Open();
        // Twelve seconds leave two to spare over the ten-second limit.
        Assert.True(rig.Until(() => rig.Dialogs.Log.Count > 0, 12f));
        Assert.Equal("Confirm(Error," + WorldLiteNet.NoConnection + ")", rig.Dialogs.Log[0]);
        Assert.StartsWith("failed", rig.Table.Stage);
    }

    [Fact]
    public void An_in_process_server_that_never_starts_ends_in_the_error_confirm()
    {
        using var rig = new TableRig();
        // The outer call starts the server and returns the check for whether it is up; here that
        // check stays false.
        rig.Link.StartInternalServer = _ => () => false;
        // Registers the scene again under its own name, so UseInternalServer is set right after
        // the build and before the join gets to it.
        rig.Host.Context.Scenes.Registry.Register(VazEdScene.Name, ctx =>
        {
            new VazEdScene(rig.Link).Build(ctx);
            ctx.Scene.Find("Table/World")!.Get<WorldLiteNet>()!.UseInternalServer = true;
        }, builtIn: true);
        rig.Open();
        Assert.True(rig.Until(() => rig.Dialogs.Log.Count > 0, 12f));
        Assert.Equal("Confirm(Error," + WorldLiteNet.NoConnection + ")", rig.Dialogs.Log[0]);
        Assert.Equal("failed: StartError", rig.Table.Stage);
        // Without a running server the join must stop before it sends "play".
        Assert.Equal(0, rig.Server.Count("play"));
    }

    [Theory]
    [InlineData(900f, true)]
    [InlineData(-900f, true)]
    [InlineData(900.5f, false)]
    [InlineData(-901f, false)]
    public void The_snapshot_age_limit_is_900_seconds(float ageS, bool accepted)
    {
        using var rig = new TableRig();
        rig.Open();
        rig.Host.Step();
        // OnTimeDifferent returns true when it refuses, hence the negation. The limit holds in
        // both directions, and exactly 900 still passes.
        Assert.Equal(!accepted, rig.Table.OnTimeDifferent(ageS));
    }

    [Fact]
    public void A_refused_snapshot_builds_nothing_saves_nothing_and_leaves_the_table()
    {
        using var rig = new TableRig();
        rig.Link.Prefs = new Preferences(prefsFile);
        // An offset of 1,000,000 ms is 1000 s, past the 900 s limit.
        rig.PingOffsetMs = 1_000_000;
        rig.Open();
        Assert.True(rig.Until(() => rig.Table.Stage == "refused"));
        Assert.True(rig.Until(() => rig.Server.Count("quit") == 1));
        Assert.Contains("Confirm(Error," + WorldLiteNet.ClockWrong + ")", rig.Dialogs.Log);
        Assert.Empty(rig.Table.allFish);
        Assert.False(rig.Table.gameLoaded);
        // A refused table must not be offered again at the next start, so not even the scene name
        // may be stored.
        Assert.False(rig.Link.Prefs.HasKey("PrevScene"));
    }

    [Fact]
    public void A_world_without_normal_fish_still_hides_the_loading_panel()
    {
        using var rig = new TableRig();
        rig.StateAnswer = () =>
        {
            // The snapshot is genuine except for its emptied fish list, so hiding the panel must
            // not wait for a last fish to be built.
            var s = (JSONClass)rig.ServerWorld.ToJson();
            s["objects"] = new JSONArray();
            return s;
        };
        rig.Open();
        Assert.True(rig.Seated());
        Assert.True(rig.Until(() => !rig.Hud.loadingPanel!.ActiveSelf, 1f));
    }

    /// <summary>
    /// Each row pairs an answer with the balance expected after it. Only an answer that is ok and
    /// carries cash replaces the 100,000; a refused one does not, even with cash in it.
    /// </summary>
    public static TheoryData<string, long> QuitAnswers => new()
    {
        { "{\"ok\":true,\"cash\":4321}", 4321 },
        { "{\"ok\":true}", 100_000 },
        { "{\"ok\":false,\"cash\":1}", 100_000 },
        { "{}", 100_000 },
    };

    [Theory]
    [MemberData(nameof(QuitAnswers))]
    public void A_quit_answer_sets_the_balance_only_when_it_carries_cash_and_always_clears_the_resume_state(string answer, long balance)
    {
        using var rig = new TableRig();
        rig.Link.Prefs = new Preferences(prefsFile);
        rig.QuitAnswer = () => JSONNode.Parse(answer);
        rig.Open();
        Assert.True(rig.Seated());
        // Set after the join, which brings a balance of its own.
        CPlayer.balance = 100_000;
        rig.Table.QuitGame();
        // The second call must not send another "quit"; the count below stays at one.
        rig.Table.QuitGame();
        Assert.True(rig.Until(() => rig.Table.inforPanel!.ActiveSelf));
        Assert.Equal(1, rig.Server.Count("quit"));
        Assert.Equal(balance, CPlayer.balance);
        // The fallbacks of -1 and "x" differ from the cleared values, so a key that was merely
        // missing would fail here.
        Assert.Equal(0, rig.Link.Prefs.GetInt("PrevPort", -1));
        Assert.Equal(0, rig.Link.Prefs.GetInt("PrevTable", -1));
        Assert.Equal("", rig.Link.Prefs.GetString("PrevScene", "x"));
        // The table index is the one part that quitting leaves in place.
        Assert.Equal(1, rig.Link.Prefs.GetInt("PrevTableIndex"));
        Assert.Equal(0, CPlayer.port);
        Assert.False(rig.Hud.isGame);
    }

    [Fact]
    public void The_summary_fills_rows_in_seat_order_and_takes_the_experience_after_the_gain()
    {
        // Seat 3 is registered before seat 1, so a list in order of arrival would put the rows the
        // wrong way round.
        using var rig = new TableRig();
        rig.ServerWorld.RegisterPlayer(new Player { Id = 9, PlayerId = "c", Nickname = "Ba", PosIndex = 3, Cash = 10, CashGain = 33 });
        rig.ServerWorld.RegisterPlayer(new Player { Id = 8, PlayerId = "b", Nickname = "Một", PosIndex = 1, Cash = 10, CashGain = 11 });
        rig.ServerWorld.players[0]!.Exp = 100;
        // The gain is exactly what level 1 needs, so 100 plus the gain gives level 2 with 100 left
        // over.
        rig.ServerWorld.players[0]!.ExpGain = Player.ExpToNextLevel(1);
        rig.Open();
        Assert.True(rig.Seated());
        rig.Table.ShowInforWhenDisconnect();
        Assert.Equal("Một", rig.Table.listPlayerEnd[0]!.playerInfoText[0]!.Text);
        Assert.Equal("Ba", rig.Table.listPlayerEnd[1]!.playerInfoText[0]!.Text);
        // Two other players fill two rows; the own player takes none, so the third is hidden.
        Assert.False(rig.Table.listPlayerEnd[2]!.Node.ActiveSelf);
        Assert.Equal(2, CPlayer.level);
        Assert.Equal(100, CPlayer.exp);
    }

    [Fact]
    public void The_ping_label_keeps_its_figures_in_reused_text()
    {
        using var rig = new TableRig();
        rig.Open();
        rig.Host.Step();
        string a = rig.Table.PingText(12, -3, 8887, 60f);
        Assert.Equal("Ping 12 ms · -3 ms · :8887 · 60 fps", a);
        // Same compares references: unchanged figures must return the very same string, not an
        // equal new one.
        Assert.Same(a, rig.Table.PingText(12, -3, 8887, 60f));
    }

    [Theory]
    [InlineData("bestServer")]
    [InlineData("play")]
    [InlineData("state")]
    public void A_server_that_stops_answering_during_the_join_ends_in_the_error_confirm(string silentRoute)
    {
        using var rig = new TableRig();
        // Shortens the join's limit to 5 s, so the 7 s wait below is enough.
        rig.Link.JoinTimeoutS = 5f;
        rig.Silent = silentRoute;
        rig.Open();
        Assert.True(rig.Until(() => rig.Dialogs.Log.Count > 0, 7f));
        Assert.Equal("Confirm(Error," + WorldLiteNet.NoConnection + ")", rig.Dialogs.Log[0]);
        // The loading panel stays up behind the error, since no table was built.
        Assert.True(rig.Hud.loadingPanel!.ActiveSelf);
        Assert.False(rig.Table.gameLoaded);
    }
}
