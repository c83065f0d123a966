using System.Globalization;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.App;

// The announcements: the server's messages to everybody ("all") and to the player ("me"), newest first, the
// unread count, reading and deleting, and the local read and delete marks of announcements to everybody.
public sealed partial class UIController
{
    public const string AnnounceReadKey = "AnnounceRead";
    public const string AnnounceDeletedKey = "AnnounceDeleted";
    public const string DeleteAnnounceQuestion = "Bạn có muốn xóa thông báo này không?";
    public const string SystemAuthor = "Hệ Thống";
    public const string AdminAuthor = "Admin";
    public const string PlainAuthor = "Thông báo";

    /// <summary>How long a "getAnnouncement" answer is shown again instead of asking.</summary>
    public const long AnnouncementHoldMs = 6 * 60 * 1000;

    public Node? announcementPrefab;
    public Node? announcementParent;
    public int maxAnnouncementItem = 20;
    public bool announceChanged;

    /// <summary>The rows, "0" to "maxAnnouncementItem - 1"; made at the first show and after a change.</summary>
    public readonly List<AnnouncementItem> announcementRows = new();

    private HeldAnswer<JSONNode>? _cacheAnnouncement;

    /// <summary>The last "getAnnouncement" answer with the player it was fetched for and its age.</summary>
    public HeldAnswer<JSONNode> cacheAnnouncement => _cacheAnnouncement ??= new HeldAnswer<JSONNode>(AnnouncementHoldMs, () => accountClockMs());

    private void ShowAnnouncementPanel(bool active, bool callData)
    {
        if (active)
        {
            Popup.Show(announcementPanel);
            if (announcementRows.Count == 0) MakeAnnouncementRows();
        }
        else
        {
            Popup.Hide(announcementPanel);
            if (announceChanged)
            {
                announceChanged = false;
                cacheAnnouncement.Forget();
                foreach (var row in announcementRows) row.Node.Destroy();
                announcementRows.Clear();
            }
        }
        if (!callData) return;
        if (cacheAnnouncement.For(CPlayer.id) is { } held)
        {
            _ShowAnnouncement(held);
            return;
        }
        var client = AccountClient;
        if (client == null) return;
        ShowLoading();
        long askedFor = CPlayer.id;
        client.GetAnnouncement(answer =>
        {
            _ShowAnnouncement(answer);
            cacheAnnouncement.Keep(answer, askedFor);
        });
    }

    /// <summary>The close button of the announcements.</summary>
    public void HideAnnouncement() => ShowAnnouncement(false, false);

    private void MakeAnnouncementRows()
    {
        if (announcementPrefab == null || announcementParent == null) return;
        for (int i = 0; i < maxAnnouncementItem; i++)
        {
            var node = NodeCloner.Instantiate(announcementPrefab, announcementParent);
            node.Name = i.ToString(CultureInfo.InvariantCulture);
            node.SetActive(false);
            if (node.Get<AnnouncementItem>() is { } item) announcementRows.Add(item);
        }
    }

    /// <summary>One announcement of an answer, with the list it came from.</summary>
    private readonly record struct AnnounceEntry(JSONNode Node, int IsAll, DateTime? Time, int Order);

    /// <summary>Fills the rows from an answer and counts the unread announcements.</summary>
    public void _ShowAnnouncement(JSONNode? answer)
    {
        HideLoading();
        if (!JsonRead.Bool(answer, "ok")) return;
        var data = JsonRead.Member(answer, "data");
        var entries = new List<AnnounceEntry>();
        AddEntries(entries, JsonRead.Member(data, "all") as JSONArray, 1);
        AddEntries(entries, JsonRead.Member(data, "me") as JSONArray, 0);
        // Newest first; equal times keep the merged order; a time that is not a date goes last.
        entries.Sort((a, b) =>
        {
            if (a.Time.HasValue != b.Time.HasValue) return a.Time.HasValue ? -1 : 1;
            int byTime = a.Time.HasValue ? b.Time!.Value.CompareTo(a.Time.Value) : 0;
            return byTime != 0 ? byTime : a.Order.CompareTo(b.Order);
        });

        // Rows of an earlier answer would stay shown (and could be pressed) where this one skips an entry.
        foreach (var row in announcementRows) row.Node.SetActive(false);

        var read = ReadMarks(AnnounceReadKey);
        var deleted = ReadMarks(AnnounceDeletedKey);
        int count = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            int id = JsonRead.Int(e.Node, "Id");
            string time = JsonRead.String(e.Node, "Time");
            string content = JsonRead.String(e.Node, "Content");
            int type = JsonRead.Int(e.Node, "Type");
            int status = JsonRead.Int(e.Node, "Stat");
            if (e.IsAll == 1)
            {
                if (read != null && CheckIdInArray(id, read)) status = 1;
                if (deleted != null && CheckIdInArray(id, deleted)) continue;
            }
            if (status == 2) continue;
            if (status == 0) count++;
            if (i < announcementRows.Count)
            {
                var row = announcementRows[i];
                row.Node.SetActive(true);
                row.SetInfo(id, type, status, e.IsAll, "", AuthorOf(type), content, time);
            }
        }
        CPlayer.announcesCount = count;
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_ANNOUNCES, count);
    }

    private static void AddEntries(List<AnnounceEntry> into, JSONArray? list, int isAll)
    {
        if (list == null) return;
        foreach (var node in list.Childs)
        {
            if (node is not JSONClass entry) continue;
            entry["isAll"] = isAll;
            DateTime? time = StringUtil.TryParseServerDate(JsonRead.String(entry, "Time"), out var t) ? t : null;
            into.Add(new AnnounceEntry(entry, isAll, time, into.Count));
        }
    }

    public static string AuthorOf(int type) => type switch
    {
        0 => SystemAuthor,
        2 => AdminAuthor,
        _ => PlainAuthor,
    };

    /// <summary>The read request of a pressed row; <paramref name="cb"/> runs after an "ok" answer.</summary>
    public void ReadAnnounce(int id, int isAll, Action? cb)
    {
        AccountClient?.ReadAnnounce(id, answer =>
        {
            if (!JsonRead.Bool(answer, "ok")) return;
            cb?.Invoke();
            announceChanged = true;
            if (isAll == 1) SetUpListAnnounceRead(id);
        });
    }

    /// <summary>The delete button of the confirm: deletes the announcement the confirm was opened for.</summary>
    public void DelAnnounce()
    {
        if (announceId == 0) return;
        DelAnnounce(announceId, announceType, null);
    }

    public void DelAnnounce(int id, int isAll, Action? cb)
    {
        AccountClient?.DelAnnouce(id, answer =>
        {
            if (!JsonRead.Bool(answer, "ok")) return;
            foreach (var row in announcementRows)
            {
                if (row.id != id || row.isAll != isAll) continue;
                row.Node.SetActive(false);
                HideConfirm();
                if (isAll == 1) SetUpListAnnounceDeleted(id);
            }
            announceChanged = true;
        });
    }

    public void SetUpListAnnounceRead(int id) => AddMark(AnnounceReadKey, id);

    public void SetUpListAnnounceDeleted(int id) => AddMark(AnnounceDeletedKey, id);

    /// <summary>True when some entry of <paramref name="arr"/>, read as an integer, is <paramref name="id"/>.</summary>
    public static bool CheckIdInArray(int id, JSONArray arr)
    {
        foreach (var n in arr.Childs)
            if (n.AsInt == id) return true;
        return false;
    }

    /// <summary>The key of one kind of mark of the current player: "AnnounceRead1234".</summary>
    public static string MarkKey(string kind) => kind + CPlayer.id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The ids under a mark key of the current player; null when there is none (or it is not readable).</summary>
    private JSONArray? ReadMarks(string kind)
    {
        var prefs = Manager?.prefs;
        string key = MarkKey(kind);
        if (prefs == null || !prefs.HasKey(key)) return null;
        return ParseMarks(prefs.GetString(key))?["Ids"] as JSONArray;
    }

    private static JSONClass? ParseMarks(string text)
    {
        try
        {
            return JSONNode.Parse(text) as JSONClass;
        }
        catch (JSONException)
        {
            return null;
        }
    }

    private void AddMark(string kind, int id)
    {
        var prefs = Manager?.prefs;
        if (prefs == null) return;
        string key = MarkKey(kind);
        var marks = prefs.HasKey(key) ? ParseMarks(prefs.GetString(key)) : null;
        if (marks == null || marks["Ids"] is not JSONArray ids)
        {
            // A missing key, or a value no longer readable as marks: start the list again.
            ids = new JSONArray();
            marks = new JSONClass { ["userId"] = CPlayer.id, ["Ids"] = ids };
        }
        if (!CheckIdInArray(id, ids)) ids.Add(id);
        prefs.SetString(key, marks.ToString());
    }
}
