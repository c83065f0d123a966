using FishTable.Json;

namespace FishTable.Rules;

// Seats: joining, leaving and looking players up.
public partial class GameVazEd
{
    /// <summary>
    /// Server form: seats a player in the first free seat with the given cash, or returns the seat of a
    /// player already seated under that id; null when the table is full. The first player of a
    /// <see cref="State.Waiting"/> table that is not a solo table makes the fish and starts play.
    /// The caller fills in the player's other fields and raises <see cref="OnEnterPlayer"/>.
    /// </summary>
    public Player? RegisterPlayer(string playerId, long cash)
    {
        if (playerId is null)
        {
            return null;
        }

        Player? seated = getPlayer(playerId);
        if (seated != null)
        {
            return seated;
        }

        for (int i = 0; i < SeatCount; i++)
        {
            if (players[i] != null)
            {
                continue;
            }

            var p = new Player { PosIndex = i, PlayerId = playerId, Cash = cash };
            Seat(p);
            if (RoomType != RoomKind.Solo)
            {
                StartOnJoin();
            }

            return p;
        }

        return null;
    }

    /// <summary>Client form, for the "OnEnterPlayer" push: seats the player read from data at posIndex.</summary>
    public Player? RegisterPlayer(string playerId, int posIndex, JSONNode? data)
    {
        if (playerId is null)
        {
            return null;
        }

        Player? seated = getPlayer(playerId);
        if (seated != null)
        {
            return seated;
        }

        if (!IsSeatIndex(posIndex) || players[posIndex] != null)
        {
            return null;
        }

        var p = new Player();
        p.ParseJson(data);
        p.PlayerId = playerId;
        p.PosIndex = posIndex;
        Seat(p);
        StartOnJoin();
        return p;
    }

    /// <summary>Snapshot form: seats p at its own seat, replacing the same player there.</summary>
    public Player? RegisterPlayer(Player? p)
    {
        if (p == null || !IsSeatIndex(p.PosIndex))
        {
            return null;
        }

        Player? there = players[p.PosIndex];
        if (there != null && !string.Equals(there.PlayerId, p.PlayerId, StringComparison.Ordinal))
        {
            return null;
        }

        if (there != null)
        {
            players[p.PosIndex] = p;
        }
        else
        {
            Seat(p);
        }

        StartOnJoin();
        return p;
    }

    /// <summary>Frees the seat of the player with that id; the last leave puts the world in <see cref="State.Waiting"/>.</summary>
    public Player? RemovePlayer(string playerId, Config.QuitReason reason)
    {
        for (int i = 0; i < SeatCount; i++)
        {
            Player? p = players[i];
            if (p != null && string.Equals(p.PlayerId, playerId, StringComparison.Ordinal))
            {
                RemoveSeat(i, reason);
                return p;
            }
        }

        return null;
    }

    public Player? RemovePlayerByPeerId(string peerId, Config.QuitReason reason)
    {
        Player? p = getPlayerByPeerId(peerId);
        return p == null ? null : RemovePlayer(p.PlayerId, reason);
    }

    public Player? getPlayer(string? playerId)
    {
        if (playerId is null)
        {
            return null;
        }

        foreach (Player? p in players)
        {
            if (p != null && string.Equals(p.PlayerId, playerId, StringComparison.Ordinal))
            {
                return p;
            }
        }

        return null;
    }

    public Player? getPlayerByPeerId(string? peerId)
    {
        if (peerId is null)
        {
            return null;
        }

        foreach (Player? p in players)
        {
            if (p != null && string.Equals(p.PeerId, peerId, StringComparison.Ordinal))
            {
                return p;
            }
        }

        return null;
    }

    public bool IsEmpty() => NumberOfPlayer <= 0;

    public bool IsFull() => NumberOfPlayer >= SeatCount;

    /// <summary>The sum of the cash of every taken seat.</summary>
    public long TotalSeatCash()
    {
        long sum = 0;
        foreach (Player? p in players)
        {
            if (p != null)
            {
                sum += p.Cash;
            }
        }

        return sum;
    }

    /// <summary>
    /// Money from outside the table (a mini-game, a top-up) into a seated player's cash, or out of it when
    /// negative. The seat's ledger counts it as cash he brought, so the table's own bookkeeping still holds.
    /// False (nothing changed) when he no longer sits here or the cash would go below 0 or overflow.
    /// </summary>
    public bool AddOutsideCash(Player p, long delta)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (!IsSeatIndex(p.PosIndex) || players[p.PosIndex] != p)
        {
            return false;
        }

        long after = p.Cash + delta;
        if ((delta > 0 && after < p.Cash) || (delta < 0 && after > p.Cash) || after < 0)
        {
            return false;
        }

        p.Cash = after;
        SeatLedgers[p.PosIndex].StartCash += delta;
        return true;
    }

    private static bool IsSeatIndex(int i) => i >= 0 && i < SeatCount;

    private void Seat(Player p)
    {
        players[p.PosIndex] = p;
        NumberOfPlayer++;
        SeatLedgers[p.PosIndex].Reset(p.Cash);
        shotTokens[p.PosIndex] = ShotBurst;
    }

    private void StartOnJoin()
    {
        if (WorldState == State.Waiting)
        {
            initFish();
            // A wave that was running when the table emptied goes on where it stopped.
            WorldState = waveRunning ? State.NewWave : State.Playing;
        }
    }

    private void RemoveSeat(int seat, Config.QuitReason reason)
    {
        Player p = players[seat]!;
        RaiseLeavePlayer(p.PlayerId, reason);
        p.Item = Config.PowerUp.None;
        players[seat] = null;
        NumberOfPlayer--;
        if (NumberOfPlayer <= 0)
        {
            NumberOfPlayer = 0;
            WorldState = State.Waiting;
        }
    }
}
