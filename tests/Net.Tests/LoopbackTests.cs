/*
 * Tests the in-process transport, where a Transporter carries messages between LocalClient and
 * LocalServer objects without a network. SetServer leads to the server being run on a thread of
 * its own, while a client receives answers and pushes only in its own Update, which the tests
 * call. Tests that need a fixed order set Transport and Server by hand and make the pass
 * themselves with t.Update. Most turn FakeLag off, so that messages are due at once. EchoServer
 * and Client record what reaches them.
 */
using FishTable.Json;
using FishTable.Net.Loopback;

namespace FishTable.Net.Tests;

public class LoopbackTests
{
    const int Timeout = 10_000;

    /// <summary>
    /// The lists are filled under a lock because the handlers may run on the server's thread while
    /// the test thread reads.
    /// </summary>
    sealed class EchoServer : LocalServer
    {
        public readonly List<(int client, string route, JSONNode? msg)> Notifies = new();
        public readonly List<int> RequestThreads = new();
        public int Passes;

        public override void update() => Interlocked.Increment(ref Passes);

        public override void OnClientNotify(int clientId, string route, JSONNode? msg)
        {
            lock (Notifies)
                Notifies.Add((clientId, route, msg));
            // Thrown after the message is recorded, so a failing message still appears in
            // Notifies.
            if (route == "bad")
                throw new InvalidOperationException("boom");
        }

        public override void OnClientRequest(int clientId, string route, JSONNode? msg, Action<JSONNode?> answer)
        {
            lock (RequestThreads)
                RequestThreads.Add(Environment.CurrentManagedThreadId);
            var a = new JSONClass();
            a["echo"] = msg?["v"].Value ?? "";
            answer(a);
            // The id -1 addresses every client. The node just used for the answer is sent again
            // here.
            if (route == "broadcast")
                PushToClient(-1, "OnNews", a);
        }
    }

    sealed class Client : LocalClient
    {
        public readonly List<(string route, JSONNode? msg)> Pushes = new();
        public override void OnPush(string route, JSONNode? msg) => Pushes.Add((route, msg));
    }

    static JSONClass V(string v)
    {
        var o = new JSONClass();
        o["v"] = v;
        return o;
    }

    [Fact]
    public void RequestsAreAnsweredOnTheClientsOwnUpdateAfterTheLag()
    {
        var t = new Transporter(new Random(1));
        var server = new EchoServer();
        var client = new Client();
        t.AddClient(client);
        t.SetServer(server);
        try
        {
            JSONNode? answer = null;
            int answerThread = -1;
            client.Request("echo", V("hi"), a =>
            {
                answer = a;
                answerThread = Environment.CurrentManagedThreadId;
            });
            Assert.True(Pump.Until(() => answer != null, Timeout, client.Update));
            Assert.Equal("hi", answer!["echo"].Value);
            // The callback must run on the thread that calls client.Update, here the test's own,
            // and the handler must have run on another.
            Assert.Equal(Environment.CurrentManagedThreadId, answerThread);
            lock (server.RequestThreads)
                Assert.DoesNotContain(Environment.CurrentManagedThreadId, server.RequestThreads);
        }
        finally
        {
            server.Dispose();
        }
    }

    [Fact]
    public void APushToEveryClientGivesEachItsOwnCopy()
    {
        var t = new Transporter(new Random(2));
        var server = new EchoServer();
        var clients = Enumerable.Range(0, 3).Select(_ => new Client()).ToArray();
        foreach (Client c in clients)
            t.AddClient(c);
        t.SetServer(server);
        try
        {
            clients[0].Request("broadcast", V("x"), null);
            void UpdateAll()
            {
                foreach (Client c in clients)
                    c.Update();
            }
            Assert.True(Pump.Until(() => clients.All(c => c.Pushes.Count == 1), Timeout, UpdateAll));
            Assert.All(clients, c => Assert.Equal("x", c.Pushes[0].msg!["echo"].Value));
            // The contents are equal, so three distinct messages means three separate objects and
            // not one shared tree.
            Assert.Equal(3, clients.Select(c => c.Pushes[0].msg).Distinct().Count());
        }
        finally
        {
            server.Dispose();
        }
    }

    [Fact]
    public void WithoutLagOnePassHandsOneWayMessagesNewestFirstAndSurvivesAFailingHandler()
    {
        var t = new Transporter(new Random(3)) { FakeLag = false };
        var server = new EchoServer();
        var client = new Client();
        t.AddClient(client);
        // Not started: the test makes the pass itself.
        server.Transport = t;
        t.Server = server;
        client.Notify("one", null);
        client.Notify("bad", null);
        client.Notify("three", null);
        client.Request("broadcast", V("y"), null);
        t.Update();
        // The failing message sits in the middle, so "one" arriving after it shows that the
        // exception did not end the pass.
        Assert.Equal(new[] { "three", "bad", "one" }, server.Notifies.Select(n => n.route));
        Assert.Null(server.Notifies[0].msg);
        Assert.Equal(0, t.Waiting);
        // The pass only hands the push over to the client; OnPush runs in this call.
        client.Update();
        Assert.Single(client.Pushes);
        server.Dispose();
    }

    [Fact]
    public void ADeliveryThatSendsAgainDoesNotDeadlockWithoutLag()
    {
        var t = new Transporter(new Random(4)) { FakeLag = false };
        var server = new EchoServer();
        var client = new Client();
        t.AddClient(client);
        t.SetServer(server);
        try
        {
            int answers = 0;
            // Each answer sends the next request from inside its own callback, so sending happens
            // while a delivery is in progress. The chain stops by itself at the 50th answer.
            void Ask() => client.Request("echo", V("again"), _ =>
            {
                if (Interlocked.Increment(ref answers) < 50)
                    Ask();
            });
            Ask();
            Assert.True(Pump.Until(() => Volatile.Read(ref answers) >= 50, Timeout, client.Update));
        }
        finally
        {
            server.Dispose();
        }
    }

    [Fact]
    public void LostPackagesVanishQuietly()
    {
        var t = new Transporter(new Random(5)) { FakeLag = false };
        var server = new EchoServer();
        server.Transport = t;
        t.Server = server;
        // No client with id 42 was added, so the push has no receiver.
        server.PushToClient(42, "OnNobody", V("z"));
        // This client knows the transporter but was not added to it, so an answer cannot find its
        // way back. The callback throws if it is ever called.
        var stranger = new Client { Transport = t };
        stranger.Request("echo", V("q"), _ => throw new InvalidOperationException("never"));
        t.Update();
        Assert.Equal(0, t.Waiting);
        // Without a Transport a send leaves nothing waiting.
        var detached = new Client();
        detached.Notify("x", null);
        detached.Request("y", null, null);
        Assert.Equal(0, t.Waiting);
    }

    [Fact]
    public void AfterDisposeNoPackageReachesTheServer()
    {
        var t = new Transporter(new Random(6)) { FakeLag = false };
        var server = new EchoServer();
        var client = new Client();
        t.AddClient(client);
        t.SetServer(server);
        server.Dispose();
        // Waiting for the server's thread to end ensures that no pass is still running when the
        // next message is sent.
        Assert.True(server.Join(Timeout));
        client.Notify("late", null);
        Thread.Sleep(80);
        Assert.Empty(server.Notifies);
        // The message stays in the transporter, neither delivered nor discarded.
        Assert.Equal(1, t.Waiting);
    }

    /// <summary>
    /// The result is cut to whole milliseconds, not rounded. As a float 0.06 is slightly less than
    /// 0.06, so the lowest lag is 59 and not 60; r = 0.5 gives the middle, 80, and r just under 1
    /// gives 99.99..., cut to 99.
    /// </summary>
    [Theory]
    [InlineData(0.0, 59)]
    [InlineData(0.5, 80)]
    [InlineData(0.999999, 99)]
    public void LagIsWholeMillisecondsBetween59And100(double r, int ms)
    {
        Assert.Equal(ms, Transporter.LagMs(0.06f, 0.1f, r));
    }

    [Fact]
    public void IdsOfClientsAndServersComeFromOneCounter()
    {
        var a = new Client();
        var s = new EchoServer();
        var b = new Client();
        // Only the order is checked, so ids taken elsewhere in between do no harm.
        Assert.True(a.ID < s.ID && s.ID < b.ID);
    }
}
