/*
 * Drives table chat and duel invitations through a test rig with a fake transport and a clock
 * moved by hand. Requests go in as a client's would, and the tests then read the recorded answers
 * and pushes. Chat is judged by how many pushes leave and by the refusal counter, because a
 * refused text is still answered with ok.
 */
using FishTable.Json;
using FishTable.LocalServer.Lobby;
using FishTable.Net.Server;

namespace FishTable.Tests;

/// <summary>The table chat's pace and gift texts, and duel invitations: who may send one, who gets it, how often.</summary>
[Collection("TableServer")]
public class ChatAndInviteTests
{
    [Fact]
    public void Chat_is_relayed_at_its_pace_and_never_a_gift_text_of_a_client()
    {
        using var rig = new TableRig(adjust: o =>
        {
            o.ChatBurst = 3;
            o.ChatPerSecond = 1;
        });
        rig.PlayTest("p1", "fake_an", 5_000);
        for (int i = 0; i < 5; i++)
        {
            Assert.True(rig.Ask("p1", "chat", new JSONClass { ["msg"] = "hello " + i })!["ok"].AsBool);
        }

        // Of five messages at one instant the burst of 3 goes out and 2 are dropped; one second
        // later the rate of 1 per second allows one more.
        Assert.Equal(3, rig.Transport.PushesOf("OnChat").Count);
        rig.Clock.Advance(1_000);
        rig.Ask("p1", "chat", new JSONClass { ["msg"] = "again" });
        Assert.Equal(4, rig.Transport.PushesOf("OnChat").Count);

        rig.Clock.Advance(10_000);
        foreach (string gift in new[] { "0;1;[gift]_2", "[gift]_1", "xx [gift]_3 yy" })
        {
            rig.Ask("p1", "chat", new JSONClass { ["msg"] = gift });
        }

        // The three gift texts do not use up the burst of 3, or this text would be dropped too.
        // The five refusals are the 2 over the pace and these 3 gifts.
        rig.Ask("p1", "chat", new JSONClass { ["msg"] = "[emoticon]_2" });
        List<string> relayed = rig.Transport.PushesOf("OnChat").ConvertAll(p => JSONNode.Parse(p.Text)!["msg"].Value);
        Assert.DoesNotContain(relayed, m => m.Contains("[gift]_", StringComparison.Ordinal));
        Assert.Equal("[emoticon]_2", relayed[^1]);
        Assert.Equal(2 + 3, rig.Server.Counters.RefusedChats);
    }

    [Fact]
    public void A_player_alone_at_a_duel_invites_the_lobby_once_per_gap()
    {
        using var rig = new BankRig();
        long host = rig.Account("inviter");
        long idle = rig.Account("idler");
        long busy = rig.Account("busy");
        long now = 1_000_000;
        var connections = new Connections();
        // The lambda reads the local now, so assigning to it moves the invitation clock.
        var invites = new SoloInvites(connections, () => [rig.Server], () => now);
        Assert.True(rig.Play("pa", "inviter", 2, solo: 1)!["ok"].AsBool);
        Assert.True(rig.Play("pf", "busy", 1)!["ok"].AsBool);
        connections.Bind(rig.Server, "pa", host);
        connections.Bind(rig.Server, "lobby", idle);
        connections.Bind(rig.Server, "pf", busy);

        // Takes the answer at the index noted before the call, so OnRequest must answer before it
        // returns.
        bool Invite(string peer, long? user)
        {
            int before = rig.Transport.Answers.Count;
            invites.OnRequest(new LobbyRequest(rig.Server, peer, 77, new JSONClass(), user));
            return rig.Transport.Answers[before].Tree["ok"].AsBool;
        }

        Assert.True(Invite("pa", host));
        rig.Server.Pass();
        var pushed = Assert.Single(rig.Transport.PushesOf(SoloInvites.Push));
        // Neither the inviter nor the player seated at another table gets the push.
        Assert.Equal(["lobby"], pushed.Peers);
        JSONNode msg = JSONNode.Parse(pushed.Text)!;
        Assert.Equal((host, 2), (msg["playerId"].AsLong, msg["blindIndex"].AsInt));
        Assert.Equal(rig.Store.GetAccount(host)!.Nickname.Length > 0 ? rig.Store.GetAccount(host)!.Nickname : "inviter", msg["nickname"].Value);

        // The gap is 5,000 ms: refused at 4,999, accepted at 5,000. The refused try does not start
        // the gap anew, or the second call would fail.
        now += 4_999;
        Assert.False(Invite("pa", host));
        now += 1;
        Assert.True(Invite("pa", host));

        // Only from a duel that waits for its second player.
        Assert.False(Invite("pf", busy));
        Assert.False(Invite("lobby", idle));
        Assert.True(rig.Play("pb", "idler", 2, solo: 1)!["ok"].AsBool);
        // Steps well past the gap, so the refusal comes from the second player now sitting at the
        // duel.
        now += 10_000;
        Assert.False(Invite("pa", host));
    }
}
