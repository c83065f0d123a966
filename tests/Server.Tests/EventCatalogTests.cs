/*
 * Feeds event JSON text to EventCatalog and checks both what it keeps and what ToJson hands out
 * for a given server address. Most tests go through the Parse helper with text written in place,
 * while the last one loads the real events.json from disk. Messages are gathered in a list passed
 * as the log callback, so a test can tell a silent parse from one that left something out. No
 * state is shared between tests and no server is started.
 */
using FishTable.Json;
using FishTable.LocalServer.Lobby;

namespace FishTable.Tests;

/// <summary>The events file: what the lobby gets of it, and what is left out or emptied.</summary>
public class EventCatalogTests
{
    /// <summary>
    /// Without a log argument the messages go into a throwaway list, so only tests that check
    /// messages need to pass one.
    /// </summary>
    static EventCatalog Parse(string text, List<string>? log = null) => EventCatalog.Parse(text, (log ?? []).Add);

    [Fact]
    public void A_repeated_event_id_keeps_the_last_record_at_its_place()
    {
        var log = new List<string>();
        EventCatalog c = Parse("""
            [{"EventId": 1, "EventType": 2, "Title": "cũ"},
             {"EventId": 2, "EventType": 1, "UrlImage": "/events/banner-2.png"},
             {"EventId": 1, "EventType": 2, "Title": "mới"}]
            """, log);
        JSONArray data = c.ToJson(new Uri("http://127.0.0.1:9000"));
        // Three records carry two ids. The first record of id 1 is dropped and the last keeps its
        // own position, so id 2 moves up to index 0 and "mới" is at index 1.
        Assert.Equal(2, data.Count);
        Assert.Equal("http://127.0.0.1:9000/events/banner-2.png", data[0]["UrlImage"].Value);
        Assert.Equal("mới", data[1]["Title"].Value);
        Assert.Contains(log, l => l.Contains("appears again"));
    }

    [Theory]
    [InlineData("https://example.org/su-kien", "https://example.org/su-kien")]
    [InlineData("http://example.org/a?b=1", "http://example.org/a?b=1")]
    [InlineData("/events/join/7", "http://127.0.0.1:9000/events/join/7")]
    [InlineData("javascript:alert(1)", "")]
    [InlineData("file:///etc/passwd", "")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", "")]
    [InlineData("//evil.example/x", "")]
    [InlineData("không phải địa chỉ", "")]
    public void Join_and_picture_addresses_are_http_https_or_the_servers_own(string address, string shown)
    {
        // The same address goes into both fields, so one row proves that the join link and the
        // picture follow one rule.
        var record = new JSONClass { ["EventId"] = 7, ["EventType"] = 1, ["JoinEvent"] = address, ["UrlImage"] = address };
        EventCatalog c = Parse(new JSONArray { record }.ToString());
        JSONNode e = c.ToJson(new Uri("http://127.0.0.1:9000"))[0];
        Assert.Equal(shown, e["JoinEvent"].Value);
        Assert.Equal(shown, e["UrlImage"].Value);
    }

    /// <summary>
    /// Only the first row is kept. The others fail on an end before the start, a date in another
    /// format, a negative prize, a text prize, eleven prizes and missing prizes.
    /// </summary>
    [Theory]
    [InlineData("""{"Start": "2026-12-01 00:00:00", "End": "2026-12-02 00:00:00", "Prizes": [100, 50]}""", true)]
    [InlineData("""{"Start": "2026-12-02 00:00:00", "End": "2026-12-01 00:00:00", "Prizes": [100]}""", false)]
    [InlineData("""{"Start": "01/12/2026", "End": "2026-12-02 00:00:00", "Prizes": [100]}""", false)]
    [InlineData("""{"Start": "2026-12-01 00:00:00", "End": "2026-12-02 00:00:00", "Prizes": [-1]}""", false)]
    [InlineData("""{"Start": "2026-12-01 00:00:00", "End": "2026-12-02 00:00:00", "Prizes": ["lots"]}""", false)]
    [InlineData("""{"Start": "2026-12-01 00:00:00", "End": "2026-12-02 00:00:00", "Prizes": [1,1,1,1,1,1,1,1,1,1,1]}""", false)]
    [InlineData("""{"Start": "2026-12-01 00:00:00", "End": "2026-12-02 00:00:00"}""", false)]
    public void A_race_needs_a_window_and_whole_prizes(string race, bool kept)
    {
        EventCatalog c = Parse("[{\"EventId\": 20, \"EventType\": 3, \"Title\": \"Đua top\", \"Race\": " + race + "}]");
        // A bad race takes its whole event with it: Count drops to 0, not just Races.
        Assert.Equal(kept ? 1 : 0, c.Count);
        Assert.Equal(kept ? 1 : 0, c.Races.Count);
        // The race stays on the server side: the kept event is handed out without its "Race" key.
        // A null base address is accepted here, where the record has no address to complete.
        if (kept) Assert.False(c.ToJson(null)[0].HasKey("Race"));
    }

    [Theory]
    [InlineData("2026-12-01 00:00:00", "2026-11-30T17:00:00Z")]
    [InlineData("2027-01-01 06:59:59", "2026-12-31T23:59:59Z")]
    public void Race_times_are_vietnam_time(string text, string utc)
    {
        // Vietnam is seven hours ahead of UTC, so midnight on 1 December is 17:00 on 30 November
        // in UTC. The result is Unix milliseconds, whatever the time zone of the machine.
        Assert.Equal(DateTimeOffset.Parse(utc, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeMilliseconds(), EventCatalog.ParseVietnamTime(text));
    }

    /// <summary>
    /// The rows are text that is not JSON, an object where an array is expected, and an array whose
    /// items lack an id, have a text id or are no object. None of them may throw.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"EventId\": 1}")]
    [InlineData("[{\"EventType\": 1}, {\"EventId\": \"x\", \"EventType\": 1}, 5]")]
    public void A_broken_file_or_record_gives_no_events_and_a_log_line(string text)
    {
        var log = new List<string>();
        Assert.Equal(0, Parse(text, log).Count);
        Assert.NotEmpty(log);
    }

    [Fact]
    public void The_shipped_events_file_has_banners_tabs_and_a_race()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "events.json");
        var log = new List<string>();
        EventCatalog c = EventCatalog.Load(path, log.Add);
        // An empty log shows that the shipped file was read without complaint, which the checks
        // below would not reveal.
        Assert.Empty(log);
        JSONArray data = c.ToJson(new Uri("http://127.0.0.1:1"));
        Assert.Contains(data, e => e["EventType"].AsInt == 1);
        Assert.Contains(data, e => e["EventType"].AsInt == 2);
        Assert.Single(c.Races);
        Assert.All(data, e => Assert.StartsWith("http://127.0.0.1:1/events/", e["UrlImage"].Value));
    }
}
