/*
 * Plays one user as a state machine that Tick advances: it pumps the client first, then acts on
 * the phase. The full path is Idle, Connecting, Joining, Playing, Quitting, Grace, and from there
 * back to Idle or, for a rejoin, straight to Joining. Timeouts, refusals and lost connections cut
 * it short and return to Idle. Each join starts a tally that OnPush fills; it reaches
 * SoakRun.Finish only at the end of Grace, and the other ways out discard it. Done is entered only
 * from Idle, once Stopping is set.
 */
using FishTable.Json;
using FishTable.Net;

namespace FishTable.Soak;

/// <summary>
/// One soak player: connects, joins, shoots at the fire rate, pings, chats now and then, and leaves at a
/// random time by "quit" (sometimes joining again on the same connection) or by dropping the connection.
/// Driven by <see cref="Tick"/> from one driver thread.
/// </summary>
public sealed class Bot
{
    enum Phase
    {
        Idle,
        Connecting,
        Joining,
        Playing,
        Quitting,
        Grace,
        Done,
    }

    readonly SoakRun run;
    readonly Random random;
    public readonly int Index;
    public readonly string UserName;
    public readonly string Secret;
    readonly int stake;

    /// <summary>The table index this bot asks for.</summary>
    public int Stake => stake;

    LiteNetClient? client;
    Phase phase = Phase.Idle;
    /// <summary>
    /// Its meaning depends on the phase: the earliest connect in Idle, the timeout in Connecting,
    /// Joining and Quitting, the leaving time in Playing, and the earliest end in Grace. Like the
    /// other times here it is in Environment.TickCount64 milliseconds.
    /// </summary>
    long phaseUntil;
    long nextShot;
    long nextPing;
    long nextChat;
    int connections;
    string session = "";
    /// <summary>
    /// Null whenever no session is being compared; OnPush then counts pushes without recording
    /// them.
    /// </summary>
    PushTally? tally;
    bool rejoinAfterQuit;
    long lastReliableArrival;
    long graceLimit;
    bool lost;
    /// <summary>
    /// Joining and Quitting do not look at this: they wait for their answer or timeout first, so a
    /// stopping bot may need a while to finish.
    /// </summary>
    public bool Stopping;

    /// <summary>
    /// In milliseconds; a missing or unreadable variable gives 8000.
    /// </summary>
    static readonly long QuietMs = long.TryParse(Environment.GetEnvironmentVariable("SOAK_QUIET_MS"), out long q) ? q : 8_000;

    public Bot(SoakRun run, int index, string userName, string secret, int stake, int seed)
    {
        this.run = run;
        Index = index;
        UserName = userName;
        Secret = secret;
        this.stake = stake;
        random = new Random(seed);
        // Spreads the first connects of the bots over up to three seconds.
        phaseUntil = Environment.TickCount64 + random.Next(0, 3000);
    }

    public bool Finished => phase == Phase.Done;

    public void Tick(long now)
    {
        if (client != null)
        {
            client.Update();
            // Handled before the switch, because the phases below use the client without a null
            // check.
            if (lost)
            {
                Lost();
                return;
            }
        }

        switch (phase)
        {
            case Phase.Idle:
                if (Stopping)
                {
                    phase = Phase.Done;
                }
                else if (now >= phaseUntil)
                {
                    Connect(now);
                }

                break;
            case Phase.Connecting:
                // Tested before Stopping, so a bot whose connection is already up still joins, and
                // then quits from Playing.
                if (client!.Connected)
                {
                    Join(now);
                }
                else if (Stopping)
                {
                    Drop(now, countAsLeave: false);
                }
                else if (now > phaseUntil)
                {
                    Interlocked.Increment(ref run.Stats.ConnectFailures);
                    Drop(now, countAsLeave: false);
                }

                break;
            case Phase.Joining:
                if (now > phaseUntil)
                {
                    Interlocked.Increment(ref run.Stats.UnansweredJoins);
                    Drop(now, countAsLeave: false);
                }

                break;
            case Phase.Playing:
                Play(now);
                break;
            case Phase.Quitting:
                if (now > phaseUntil)
                {
                    Interlocked.Increment(ref run.Stats.UnansweredQuits);
                    Drop(now, countAsLeave: false);
                }

                break;
            case Phase.Grace:
                // After the quit answer nothing new is sent to this connection: what still arrives is a
                // retransmission. Hand the tally in once the connection has been quiet for a while.
                if ((now >= phaseUntil && now - lastReliableArrival >= QuietMs) || now >= graceLimit)
                {
                    // Every reliable push of this connection has had time to arrive: hand the tally in.
                    run.Finish(session, tally!);
                    tally = null;
                    if (rejoinAfterQuit && !Stopping)
                    {
                        // Join makes a fresh tally and session name on the same connection, so the
                        // old tally must be handed in before this.
                        rejoinAfterQuit = false;
                        Join(now);
                    }
                    else
                    {
                        Close(now);
                    }
                }

                break;
        }
    }

    void Connect(long now)
    {
        connections++;
        lost = false;
        // The number differs for each connection: bot 3's second gets 3002. Bots do not collide as
        // long as none opens more than 1000 connections.
        var c = new LiteNetClient("127.0.0.1", run.Port, null, run.MakeLayer(Index * 1000 + connections));
        c.OnPush = OnPush;
        // Only raises a flag; Tick does the clean-up once Update has returned.
        c.OnConnectionLost = _ => lost = true;
        client = c;
        phase = Phase.Connecting;
        phaseUntil = now + 15_000;
    }

    void Join(long now)
    {
        session = UserName + "#" + connections + "." + random.Next();
        // Made before the request goes out, so pushes that arrive ahead of the answer are recorded
        // too.
        tally = new PushTally();
        phase = Phase.Joining;
        phaseUntil = now + 30_000;
        Interlocked.Increment(ref run.Stats.Joins);
        var data = new JSONClass
        {
            ["playerId"] = UserName,
            ["password"] = Secret,
            ["index"] = stake,
            ["appId"] = "soak",
            ["vcode"] = 7,
            ["tableId"] = 0,
            ["solo"] = 0,
            ["soakSession"] = session,
        };
        LiteNetClient c = client!;
        c.Request("play", data, answer =>
        {
            // An answer may come after the timeout has dropped this connection. It must not touch
            // the state of a newer one.
            if (client != c || phase != Phase.Joining)
            {
                return;
            }

            if (answer != null && answer["ok"].AsBool)
            {
                Interlocked.Increment(ref run.Stats.Seated);
                long t = Environment.TickCount64;
                phase = Phase.Playing;
                phaseUntil = t + LeaveAfterMs();
                nextShot = t;
                nextPing = t + 1000;
                nextChat = t + random.Next(5_000, 40_000);
                c.Request("state", null, s =>
                {
                    if (s != null && s.HasKey("players"))
                    {
                        Interlocked.Increment(ref run.Stats.States);
                    }
                });
            }
            else
            {
                // Counted under -1 when there is no answer or it has no "err".
                run.Stats.RefusedJoin(answer != null && answer.HasKey("err") ? answer["err"].AsInt : -1);
                // The failed session has nothing to compare: the server seated nobody for it.
                tally = null;
                Drop(Environment.TickCount64, countAsLeave: false);
            }
        });
    }

    /// <summary>
    /// Exponentially distributed stay with a mean of 25 s before clamping to 3 to 90 s. A draw of
    /// 0.5 gives about 17.3 s; 0.05 gives about 1.3 s, raised to 3 s. NextDouble stays below 1, so
    /// the logarithm never gets zero.
    /// </summary>
    long LeaveAfterMs() => (long)Math.Clamp(-Math.Log(1 - random.NextDouble()) * 25_000, 3_000, 90_000);

    void Play(long now)
    {
        LiteNetClient c = client!;
        if (now >= nextShot)
        {
            // Counts on from the planned time, not from now, so late ticks do not lower the
            // average rate: at rate 4, shots are due every 250 ms. More than a second behind, the
            // schedule restarts at now instead of sending a long burst.
            nextShot += (long)(1000 / run.FireRate);
            if (nextShot < now - 1000)
            {
                nextShot = now;
            }

            var shot = new JSONClass
            {
                ["rad"] = (float)(random.NextDouble() * Math.PI * 2),
                ["type"] = 1 + random.Next(3),
                ["target"] = -1,
                ["rapidFire"] = false,
                ["auto"] = false,
            };
            c.Notify("shoot", shot);
            Interlocked.Increment(ref run.Stats.ShotsSent);
        }

        if (now >= nextPing)
        {
            nextPing = now + 1000;
            c.Request("ping", null, a =>
            {
                if (a != null && a.HasKey("time"))
                {
                    Interlocked.Increment(ref run.Stats.Pings);
                }
            });
        }

        if (now >= nextChat)
        {
            nextChat = now + random.Next(20_000, 60_000);
            c.Request("chat", new JSONClass { ["msg"] = "xin chào <b>" + Index + "</b>" }, _ => { });
        }

        if (now >= phaseUntil || Stopping)
        {
            // Below 0.6 quits, 0.6 to 0.75 quits and joins again, the remaining quarter drops the
            // connection. A stopping bot always quits without rejoining, so its session can still
            // be compared.
            double roll = random.NextDouble();
            if (Stopping || roll < 0.6)
            {
                Quit(now, rejoin: false);
            }
            else if (roll < 0.75)
            {
                Quit(now, rejoin: true);
            }
            else
            {
                Interlocked.Increment(ref run.Stats.Drops);
                tally = null;
                Drop(now, countAsLeave: true);
            }
        }
    }

    void Quit(long now, bool rejoin)
    {
        LiteNetClient c = client!;
        phase = Phase.Quitting;
        phaseUntil = now + 30_000;
        rejoinAfterQuit = rejoin;
        c.Request("quit", new JSONClass(), answer =>
        {
            if (client != c || phase != Phase.Quitting)
            {
                return;
            }

            Interlocked.Increment(ref run.Stats.Quits);
            if (answer == null || !answer["ok"].AsBool || !answer.HasKey("cash"))
            {
                Interlocked.Increment(ref run.Stats.QuitsWithoutCash);
            }
            else
            {
                run.QuitAnswered(UserName, answer["cash"].AsLong);
            }

            phase = Phase.Grace;
            long t = Environment.TickCount64;
            // With the default quiet time, Grace ends 8.5 s after the answer at the earliest. A
            // reliable push arriving at 5 s moves that to 13 s, and graceLimit ends the wait at 20
            // s even if pushes keep coming.
            phaseUntil = t + QuietMs + 500;
            graceLimit = t + 20_000;
        });
    }

    void OnPush(string? route, JSONClass? data)
    {
        if (route == null)
        {
            return;
        }

        Interlocked.Increment(ref run.Stats.PushesReceived);
        if (route == "OnShoot")
        {
            Interlocked.Increment(ref run.Stats.ShotPushes);
        }

        if (tally != null && PushTally.IsReliable(route))
        {
            tally.Add(route, data);
            // Only reliable pushes restart the quiet time, so other traffic cannot prolong Grace.
            lastReliableArrival = Environment.TickCount64;
        }
    }

    void Lost()
    {
        // The transport gave up on the connection (it disposes itself): nothing to compare.
        Interlocked.Increment(ref run.Stats.LostConnections);
        client = null;
        tally = null;
        lost = false;
        phase = Phase.Idle;
        phaseUntil = Environment.TickCount64 + random.Next(500, 3000);
    }

    void Drop(long now, bool countAsLeave)
    {
        _ = countAsLeave;
        client?.Dispose();
        // Clearing the client also turns away late "play" and "quit" answers, which compare it
        // with the one they were sent on.
        client = null;
        tally = null;
        phase = Phase.Idle;
        phaseUntil = now + random.Next(500, 3000);
    }

    /// <summary>
    /// Ends a connection whose tally has already been handed in. Idle then either reconnects after
    /// the pause or, when stopping, moves to Done.
    /// </summary>
    void Close(long now)
    {
        client?.Dispose();
        client = null;
        phase = Phase.Idle;
        phaseUntil = now + random.Next(500, 3000);
    }
}
