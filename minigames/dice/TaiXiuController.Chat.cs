/*
 * Keeps the recent chat lines as text in listChatData and shows line i in the label at
 * listChatRow[i], so both lists must stay in the same order. ShowChat creates the row pool on
 * first opening, OnChatHistory replaces the held lines, and OnChat appends a pushed one and
 * redraws the rows. Opening, history and sending each schedule ScrollChat.
 */
using System.Collections;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Game.Dice;

// The dice chat (its history, sending, lines pushed to everyone) and the help popup.
public sealed partial class TaiXiuController
{
    public Node? chatPanel, chatContentParent, chatRowPrefab, helpPanel;
    public InputField? chatInput;
    public ScrollList? chatScroll;
    /// <summary>
    /// Sets both the number of rows created and the most history lines taken.
    /// </summary>
    public int maxChatRow = 20;
    public readonly List<Label> listChatRow = new();
    public readonly List<string> listChatData = new();

    /// <summary>A chat line of the history, built as the dispatcher builds pushed ones: both texts escaped.</summary>
    public static string ChatLine(string nickname, string msg)
    {
        // The name comparison is exact and case-sensitive; it only selects the colour prefix.
        bool own = string.Equals(nickname, CPlayer.nickName, StringComparison.Ordinal);
        return (own ? ProtocolTexts.OwnChatColour : ProtocolTexts.OtherChatColour) + RichText.Escape(nickname)
            + ProtocolTexts.ChatNameEnd + RichText.Escape(msg);
    }

    public void ShowChat()
    {
        if (chatPanel == null) return;
        if (chatPanel.ActiveSelf)
        {
            chatPanel.SetActive(false);
            return;
        }
        chatPanel.SetActive(true);
        // Rows are built only while the parent has no children, so reopening reuses them. They
        // start hidden until ShowRow gives them text.
        if (chatContentParent != null && chatRowPrefab != null && chatContentParent.ChildCount == 0)
        {
            for (int i = 0; i < maxChatRow; i++)
            {
                var row = NodeCloner.Instantiate(chatRowPrefab, chatContentParent);
                row.SetActive(false);
                if (row.Get<Label>() is { } label) listChatRow.Add(label);
            }
        }
        StartOnUi(ScrollChat(0.5f));
    }

    private void LoadChatHistory()
    {
        var client = Client();
        if (client == null) return;
        client.ChatTXHistory(OnChatHistory);
    }

    /// <summary>The chat history's answer: the lines held before are cleared, then up to one per row is shown.</summary>
    public void OnChatHistory(JSONArray data)
    {
        // The answer arrives later, when this controller may already be destroyed.
        if (IsDestroyed) return;
        listChatData.Clear();
        int n = Math.Min(data.Count, maxChatRow);
        for (int i = 0; i < n; i++)
        {
            // An entry that is not an object is read as an empty one rather than skipped, so line
            // and row indexes stay aligned.
            var e = data[i] as JSONClass ?? new JSONClass();
            string line = ChatLine(JsonRead.String(e, "nickname"), JsonRead.String(e, "msg"));
            listChatData.Add(line);
            if (i < listChatRow.Count) ShowRow(i, line);
        }
        StartOnUi(ScrollChat(0.5f));
    }

    private void ShowRow(int i, string line)
    {
        var label = listChatRow[i];
        if (!label.IsAlive()) return;
        label.Text = line;
        label.Node.SetActive(true);
    }

    /// <summary>
    /// The typed text stays in the field until the answer callback runs, and the field is checked
    /// again there because it may be gone by then. The sent line is not added to the list here.
    /// </summary>
    public void SendChat()
    {
        if (chatInput == null || chatInput.Text.Length == 0) return;
        Client()?.ChatTX(chatInput.Text, _ =>
        {
            if (chatInput.IsAlive()) chatInput.Text = "";
            StartOnUi(ScrollChat(0.5f));
        });
    }

    public void OnChat(string line)
    {
        listChatData.Add(line ?? "");
        if (listChatData.Count >= maxChatRow) listChatData.RemoveAt(0);
        // Dropping the oldest line shifts the others up by one, so the rows are rewritten from the
        // first.
        for (int i = 0; i < listChatData.Count && i < listChatRow.Count; i++) ShowRow(i, listChatData[i]);
    }

    /// <summary>
    /// The panel can be closed or destroyed during the wait, hence the check comes after it.
    /// </summary>
    public IEnumerator ScrollChat(float time)
    {
        yield return new WaitForSeconds(time);
        if (chatScroll.IsAlive() && chatScroll.Node.ActiveInHierarchy) chatScroll.ScrollTo(0f, 0.5f);
    }

    public void ShowHelp(bool active) => Popup.Set(helpPanel, active);
}
