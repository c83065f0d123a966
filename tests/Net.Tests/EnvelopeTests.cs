/*
 * Checks the message objects that Envelope builds for requests, notifications, answers and pushes,
 * and how its readers treat members that are missing or of the wrong kind. Key order is compared
 * as well as content, because it shows in the encoded text.
 */
using FishTable.Json;

namespace FishTable.Net.Tests;

public class EnvelopeTests
{
    [Fact]
    public void KeysAreWrittenInTheirWireOrder()
    {
        var empty = new JSONClass();
        Assert.Equal(new[] { "data", "route", "msgId" }, Envelope.Request("play", null, 9, empty).Keys.ToArray());
        Assert.Equal(new[] { "data", "route", "msgId" }, Envelope.Notify("shoot", null, empty).Keys.ToArray());
        Assert.Equal(new[] { "data", "msgId" }, Envelope.Answer(null, 9).Keys.ToArray());
        Assert.Equal(new[] { "data", "msgId", "route" }, Envelope.Push("OnShoot", null).Keys.ToArray());
        Assert.Equal("{\"data\":{},\"msgId\":0,\"route\":\"OnShoot\"}", Envelope.Push("OnShoot", null).ToString());
    }

    [Fact]
    public void MessagesWithoutAnObjectShareTheTransportsEmptyObject()
    {
        var empty = new JSONClass();
        // Reading a key that is not there gives a placeholder node, which has to be treated like
        // null when it is passed as a message.
        var placeholder = new JSONClass()["missing"];
        Assert.Same(empty, Envelope.Request("a", null, 1, empty)["data"]);
        Assert.Same(empty, Envelope.Request("b", placeholder, 2, empty)["data"]);
        Assert.Same(empty, Envelope.Notify("c", null, empty)["data"]);
    }

    /// <summary>
    /// A dataCount of -1 stands for a null result: data that is an array gives null, while absent
    /// data gives an object with no members.
    /// </summary>
    [Theory]
    [InlineData("{\"msgId\":3,\"data\":{\"a\":1}}", 3, null, 1)]
    [InlineData("{\"route\":\"OnShoot\"}", 0, "OnShoot", 0)]
    [InlineData("{\"route\":\"OnShoot\",\"data\":[1,2]}", 0, "OnShoot", -1)]
    [InlineData("{\"route\":\"x\",\"msgId\":\"abc\",\"data\":{}}", 0, "x", 0)]
    public void ReceiversReadMissingMembersAsTheDefaults(string text, int msgId, string? route, int dataCount)
    {
        JSONNode env = JSONNode.Parse(text)!;
        Assert.Equal(msgId, Envelope.MsgId(env));
        Assert.Equal(route, Envelope.Route(env));
        JSONClass? data = Envelope.Data(env);
        if (dataCount < 0)
            Assert.Null(data);
        else
            Assert.Equal(dataCount, data!.Count);
    }
}
