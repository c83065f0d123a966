namespace FishTable.Rules;

// Bullets against fish: kills, pays, experience and the golden frog on the server, effects only on the client mirror.
public partial class GameVazEd
{
    /// <summary>Measuring aid: test every bullet exactly against every fish, without the cheap bounds check.</summary>
    internal bool ExactHitTestsOnly;

    /// <summary>Measuring aid: count the bullet–fish pairs looked at and those that reached the exact test.</summary>
    internal bool CountHitTests;

    internal long PairsTested;
    internal long ExactTests;

    // Bullets against fish, on the server (kills, pays and the golden frog) or on the client mirror
    // (effects only: the server's results arrive later).
    private void ResolveBullets(float delta, bool mirror)
    {
        List<VazEdBullet> bullets = activeBullets;
        int i = 0;
        while (i < bullets.Count)
        {
            VazEdBullet b = bullets[i];
            if (!MoveBullet(b, delta))
            {
                FreeBulletAt(i);
                continue;
            }

            VazEdObject? f = FirstHitNormal(b);
            if (f == null)
            {
                i++;
                continue;
            }

            b.Hit.Set(b.Pos);
            f.OnHit(b);
            if (mirror)
            {
                OnBulletHitClient?.Invoke(b.ID, f.ID);

                // Only the server kills: the fish waits for its "OnObjectDie".
                if (f.Health <= 0)
                {
                    f.Health = 1;
                }
            }
            else if (f.Health <= 0)
            {
                KillByBullet(b, f);
            }

            FreeBulletAt(i);
        }

        i = 0;
        while (i < bullets.Count)
        {
            VazEdBullet b = bullets[i];
            VazEdObject? f = FirstHitSpecial(b, aliveOnly: mirror);
            if (f == null)
            {
                i++;
                continue;
            }

            b.Hit.Set(b.Pos);
            f.OnHit(b);
            if (mirror)
            {
                OnBulletHitClient?.Invoke(b.ID, f.ID);
            }

            f.Health = f.MaxHealth;
            if (!mirror && f.Type == Config.FishType.GoldenFrog)
            {
                Player? shooter = getPlayer(b.PlayerId);
                if (shooter != null)
                {
                    GoldenFrogDraw(b, shooter, f);
                }
            }
            else if (!mirror && f.Type == Config.FishType.BombFish)
            {
                BombFishHit(b, f);
            }

            FreeBulletAt(i);
        }
    }

    // Moves and bounces a bullet and drops a dead target; false when the bullet is spent.
    private bool MoveBullet(VazEdBullet b, float delta)
    {
        b.Update(delta);
        b.CheckBound(Config.ScreenX, Config.ScreenY, Config.ScreenW, Config.ScreenH);
        if (b.TargetId != -1)
        {
            VazEdObject? target = getObj(b.TargetId);
            if (target != null && target.Health <= 0)
            {
                b.TargetId = -1;
            }
        }

        return !b.ShouldFree;
    }

    private VazEdObject? FirstHitNormal(VazEdBullet b)
    {
        List<VazEdObject> fish = allObjects;
        for (int j = 0; j < fish.Count; j++)
        {
            VazEdObject f = fish[j];
            if (f.Health > 0 && Hits(b, f))
            {
                return f;
            }
        }

        return null;
    }

    private VazEdObject? FirstHitSpecial(VazEdBullet b, bool aliveOnly)
    {
        List<VazEdObject> fish = allSpecialObjects;
        for (int j = 0; j < fish.Count; j++)
        {
            VazEdObject f = fish[j];
            if ((!aliveOnly || f.Health > 0) && Hits(b, f))
            {
                return f;
            }
        }

        return null;
    }

    private bool Hits(VazEdBullet b, VazEdObject f)
    {
        if (CountHitTests)
        {
            PairsTested++;
            if (b.MayTarget(f) && (ExactHitTestsOnly || b.MayTouch(f)))
            {
                ExactTests++;
            }
        }

        return ExactHitTestsOnly ? b.TestHitExact(f) : b.TestHit(f);
    }

    /// <summary>The pay for killing fish f with bullet b: its health in shots times the shot's value.</summary>
    public static long KillPay(float maxHealth, long value, float power)
    {
        if (!(power > 0))
        {
            return 0;
        }

        float pay = maxHealth * (float)value / power;
        return pay > 0 && pay < long.MaxValue ? (long)pay : 0;
    }

    private static long ExpFor(float maxHealth, long pay)
    {
        long health = maxHealth > 0 && maxHealth < long.MaxValue ? (long)maxHealth : 0;
        return health + (long)Math.Sqrt(pay * 100.0);
    }

    private void KillByBullet(VazEdBullet b, VazEdObject f) => KillFor(b.PlayerId ?? "", f, b.Value, b.Power);

    /// <summary>Fish f dies as a shot of that value and power by the player would kill it: paid, recorded, retired.</summary>
    internal void KillFor(string playerId, VazEdObject f, long value, float power)
    {
        long pay = KillPay(f.MaxHealth, value, power);
        Player? shooter = getPlayer(playerId);
        Ledger.Kills++;
        if (shooter != null)
        {
            long exp = ExpFor(f.MaxHealth, pay);
            shooter.Cash += pay;
            shooter.Exp += exp;
            shooter.CashGain += pay;
            shooter.ExpGain += exp;
            Ledger.KillPaid += pay;
            SeatLedger seat = SeatLedgers[shooter.PosIndex];
            seat.KillPaid += pay;
            seat.Kills++;
            if (shooter.DoLevelUpIfApplicable())
            {
                OnLevelUp?.Invoke(shooter.GetLvJson());
            }

            RaiseUpdateCash(shooter, pay, CashSource.KillFish);
        }
        else
        {
            Ledger.UnpaidKills += pay;
        }

        RaiseObjectDie(playerId, f.ID, pay);

        // Only free play queues a kill: the sea empties before a wave, and a fish killed during a wave
        // is held by the wave, which hands it back when it ends.
        RetireKilled(f, WorldState == State.Playing);
    }

    // Parks a killed fish and queues it when asked, unless a wave collects it.
    private void RetireKilled(VazEdObject f, bool queue)
    {
        bool waveTakesIt = f.onDie != null;
        f.Remove();
        f.SetRefundOnRevive();
        if (queue && !waveTakesIt && !f.isSpecial)
        {
            scheduleToRevive(f, 0, -1);
        }
    }

    private void GoldenFrogDraw(VazEdBullet b, Player p, VazEdObject frog)
    {
        float s = (float)Random.NextDouble() * 100f;
        float sum = 0f;
        int index = -1;
        List<float> rates = Config.GOLDEN_FROG_WIN_RATE;
        for (int i = 0; i < rates.Count; i++)
        {
            sum += rates[i];
            if (s <= sum)
            {
                index = i;
                break;
            }
        }

        List<float> multiples = Config.GOLDEN_FROG_WIN_MULTIPLE;
        if (index < 0 || index >= multiples.Count)
        {
            return;
        }

        float won = multiples[index] * (float)b.Value;
        long w = float.IsFinite(won) && MathF.Abs(won) < 1e15f ? (long)won : 0;
        long exp = w > 0 ? (long)Math.Sqrt(w * 100.0) : 0;
        p.Cash += w;
        p.Exp += exp;
        p.CashGain += w;
        p.ExpGain += exp;
        p.PendingPushCash += w;
        frog.Value -= w;
        Ledger.FrogPaid += w;
        Ledger.FrogWins++;
        SeatLedgers[p.PosIndex].FrogPaid += w;
        if (p.TimeToPush <= 0)
        {
            p.TimeToPush = 3f;
        }
    }

    /// <summary>The bomb: the player holds the clear-stage item and every fish on screen dies for them.</summary>
    public void OnBombUse(Player? p, Config.BulletType type)
    {
        if (p == null)
        {
            return;
        }

        p.Item = Config.PowerUp.ClearStage;
        p.ItemDuration = Config.PowerUpDurationS;
        KillAllFishInScreen(p.PlayerId, type);
        Action<Json.JSONNode>? cb = OnItemUse;
        if (cb != null)
        {
            Json.JSONNode json = p.GetItemJson();
            json["profit"] = 0L;
            cb(json);
        }
    }

    /// <summary>
    /// Kills every normal fish on screen for the player, with experience but no cash. A player who is not
    /// seated gains nothing and gets no cash record. Returns 0.
    /// </summary>
    public long KillAllFishInScreen(string playerId, Config.BulletType type)
    {
        long value = Config.GetBulletValue(TableBlindIndex, type);
        float power = Config.GetBulletPower(type);
        Player? p = getPlayer(playerId);
        foreach (VazEdObject f in allObjects)
        {
            if (f.Health <= 0 || !Collision.Sat.TestPolygonPolygon(f.BoundingBox, BoundingBox, collider))
            {
                continue;
            }

            long pay = KillPay(f.MaxHealth, value, power);
            if (p != null)
            {
                long exp = ExpFor(f.MaxHealth, pay);
                p.Exp += exp;
                p.ExpGain += exp;
                if (p.DoLevelUpIfApplicable())
                {
                    OnLevelUp?.Invoke(p.GetLvJson());
                }
            }

            f.Health = -1;
            RaiseObjectDie(playerId ?? "", f.ID, pay);
            RetireKilled(f, WorldState is not (State.WaitingForNewWave or State.NewWave));
        }

        if (p != null)
        {
            RaiseUpdateCash(p, 0, CashSource.KillAll);
        }

        return 0;
    }
}
