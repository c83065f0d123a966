namespace FishTable.Rules;

// Shots: checking, charging and launching bullets.
public partial class GameVazEd
{
    /// <summary>Seconds of shooting at the fastest client pace a seat may bank, so a bunched burst gets through.</summary>
    public const float ShotBurstSeconds = 2f;

    // Shots a seat may still fire now (server world); refilled at ShotRate per second.
    private readonly float[] shotTokens = new float[SeatCount];

    /// <summary>Most shots per second a seat keeps up: the client's rapid-fire pace, 1.5 × the fire rate.</summary>
    public static float ShotRate
    {
        get
        {
            float rate = Config.FIRE_RATE * 1.5f;
            return rate > 0f && float.IsFinite(rate) ? rate : 6f;
        }
    }

    /// <summary>Most shots a seat may fire at once after a pause.</summary>
    public static float ShotBurst => MathF.Max(1f, ShotRate * ShotBurstSeconds);

    /// <summary>The shot of the player with that seat key (the mirror's path for its own and pushed shots).</summary>
    public void Shoot(string playerId, float rad, Config.BulletType type, int targetId, bool rapidFire, bool isAuto) =>
        Shoot(getPlayer(playerId), rad, type, targetId, rapidFire, isAuto);

    /// <summary>The shot of the player on that connection (the table server's "shoot").</summary>
    public void ShootByPeerId(string peerId, float rad, Config.BulletType type, int targetId, bool rapidFire, bool isAuto) =>
        Shoot(getPlayerByPeerId(peerId), rad, type, targetId, rapidFire, isAuto);

    /// <summary>
    /// One shot at <paramref name="rad"/> radians (0 along +x, counter-clockwise). Shot fields come
    /// from the network: only a finite angle and a real gun are taken, a server world drops shots while
    /// it waits for players and limits each seat's pace; such refusals cost nothing and do not count
    /// as activity. A shot the player cannot pay for is refused with an out-of-cash record.
    /// </summary>
    public void Shoot(Player? p, float rad, Config.BulletType type, int targetId, bool rapidFire, bool isAuto)
    {
        if (p == null || Config.IsMaintain)
        {
            return;
        }

        if (!AcceptShot(p, rad, type))
        {
            Ledger.RefusedShots++;
            return;
        }

        long value = Config.GetBulletValue(TableBlindIndex, type);
        p.IdleTimeS = 0;
        long now = NowMs;

        if (targetId != -1 && !isAuto)
        {
            float age = (now - p.TimeUseSnipe) / 1000f;
            if (age >= Config.SnipeCoolDownS)
            {
                p.TimeUseSnipe = now;
            }
            else if (age > Config.SnipeDurationS)
            {
                targetId = -1;
            }
        }

        if (rapidFire)
        {
            float age = (now - p.TimeUseRapidFire) / 1000f;
            if (age >= Config.FastFireCoolDownS)
            {
                p.TimeUseRapidFire = now;
            }
        }

        bool free = p.Item == Config.PowerUp.FreeShot;
        if (!free && p.Cash < value)
        {
            Ledger.OutOfCashShots++;
            RaiseUpdateCash(p, 0, CashSource.OutOfCash);
            return;
        }

        VazEdBullet? b = obtainBullet();
        if (b == null)
        {
            return;
        }

        b.V.Set(Config.GUN_LENGTH, 0f).Rotate(rad);
        Vector gun = Config.playerPos[p.PosIndex];
        b.Pos.Set(gun).Add(b.V);
        b.V.Normalize().Mul(Config.BulletSpeed);
        b.BoundingBox.SetPosition(b.Pos.X, b.Pos.Y);
        b.Type = type;
        b.PlayerId = p.PlayerId;
        b.Power = Config.GetBulletPower(type);
        b.Value = value;
        b.TargetId = targetId;

        if (!free)
        {
            p.Cash -= value;
            Charge(p, value);
        }

        Ledger.Shots++;
        RaiseShoot(p, rad, type, b.TargetId);
    }

    private bool AcceptShot(Player p, float rad, Config.BulletType type)
    {
        if (!float.IsFinite(rad) || type < Config.BulletType.Bullet1 || type > Config.BulletType.Bullet6)
        {
            return false;
        }

        if (!IsServer)
        {
            return true;
        }

        // Bullets do not move while the table waits for players: charging for them would lose the money.
        if (WorldState == State.Waiting || !IsSeated(p))
        {
            return false;
        }

        if (shotTokens[p.PosIndex] < 1f)
        {
            return false;
        }

        shotTokens[p.PosIndex] -= 1f;
        return true;
    }

    private void Charge(Player p, long value)
    {
        Ledger.Charged += value;
        if (IsSeated(p))
        {
            SeatLedger seat = SeatLedgers[p.PosIndex];
            seat.Charged += value;
            seat.Shots++;
        }
    }

    private bool IsSeated(Player p) => IsSeatIndex(p.PosIndex) && players[p.PosIndex] == p;
}
