using FishTable.Collision;

namespace FishTable.Rules;

// The step, in its fixed order, and the state machine.
public partial class GameVazEd
{
    /// <summary>Advances the world by <paramref name="delta"/> seconds, the time since its previous step.</summary>
    public void Update(float delta)
    {
        if (!(delta >= 0f) || float.IsInfinity(delta))
        {
            // A clock that jumped back or a broken caller: nothing moves this time.
            delta = 0f;
        }

        RunDueTasks();

        if (!IsServer)
        {
            UpdateMirror(delta);
            return;
        }

        UpdateSeats(delta);

        State before = WorldState;
        if (!AdvanceState(delta))
        {
            return;
        }

        // A running wave is stepped whatever the state (the table may have emptied and filled again
        // since it started); a wave picked ahead (by a host or a test) waits for its phase.
        if (currentWave != null && (waveRunning || WorldState == State.NewWave))
        {
            currentWave.Update(delta);
            if (currentWave.IsEnd())
            {
                currentWave = null;
                waveRunning = false;
                WorldState = State.Playing;
                waveLength = Config.PLAYING_WAVE_DURATION;
                Ledger.WavesEnded++;
            }
        }

        UpdateNormalFish(delta);
        UpdateSpecialFish(delta);
        ResolveBullets(delta, mirror: false);

        if (WorldState != before)
        {
            RaiseNewState();
        }

        ReviveStep(delta);
        TaskRun.Update();
    }

    private void UpdateMirror(float delta)
    {
        UpdateNormalFish(delta);
        if (RoomType != RoomKind.Solo)
        {
            UpdateSpecialFish(delta);
        }

        ResolveBullets(delta, mirror: true);
        TaskRun.Update();
    }

    /// <summary>Runs an action at a time (ms since 1970-01-01 UTC) during a later step.</summary>
    public void AddTask(long executeAtTime, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Tasks.Add(new PendingTask(executeAtTime, action));
    }

    private void RunDueTasks()
    {
        if (Tasks.Count == 0)
        {
            return;
        }

        long now = NowMs;
        int i = 0;
        while (i < Tasks.Count)
        {
            PendingTask task = Tasks[i];
            if (task.ExecuteAtTime > now)
            {
                i++;
                continue;
            }

            int last = Tasks.Count - 1;
            Tasks[i] = Tasks[last];
            Tasks.RemoveAt(last);
            task.Action();
        }
    }

    private void UpdateSeats(float delta)
    {
        float refill = delta * ShotRate;
        for (int i = 0; i < SeatCount; i++)
        {
            Player? p = players[i];
            if (p == null)
            {
                continue;
            }

            float tokens = shotTokens[i] + refill;
            shotTokens[i] = tokens > ShotBurst ? ShotBurst : tokens;

            p.IdleTimeS += delta;
            if (p.TimeToPush > 0)
            {
                p.TimeToPush -= delta;
                if (p.TimeToPush <= 0)
                {
                    RaiseUpdateCash(p, p.PendingPushCash, CashSource.GoldenFrog);
                    p.PendingPushCash = 0;
                }
            }

            if (p.ItemDuration > 0)
            {
                p.ItemDuration -= delta;
                if (p.ItemDuration <= 0)
                {
                    p.Item = Config.PowerUp.None;
                }
            }

            if (p.IdleTimeS > Config.MaxIdleTimeS)
            {
                Ledger.IdleKicks++;
                RemovePlayer(p.PlayerId, Config.QuitReason.TimeOut);
            }
        }
    }

    // Step 3; false when the world is waiting for players and nothing else runs.
    private bool AdvanceState(float delta)
    {
        switch (WorldState)
        {
            case State.Waiting:
                return false;
            case State.Playing:
                waveLength -= delta;
                if (waveLength <= 0)
                {
                    WorldState = State.WaitingForNewWave;
                    waveLength = Config.WAITING_WAVE_DURATION;
                }

                break;
            case State.WaitingForNewWave:
                if (Config.IsMaintain)
                {
                    break;
                }

                waveLength -= delta;
                if (waveLength <= 0 || !hasFishInScreen())
                {
                    WorldState = State.NewWave;
                    setupFishForNewWave();
                }

                break;
            case State.NewWave:
                if (currentWave == null)
                {
                    // No wave holds the fish (the state was set from outside): play on.
                    WorldState = State.Playing;
                    waveLength = Config.PLAYING_WAVE_DURATION;
                }

                break;
        }

        return true;
    }

    private void UpdateNormalFish(float delta)
    {
        bool bound = WorldState != State.WaitingForNewWave;
        List<VazEdObject> fish = allObjects;
        for (int i = 0; i < fish.Count; i++)
        {
            VazEdObject f = fish[i];
            if (f.Health <= 0)
            {
                continue;
            }

            f.Update(delta);
            if (bound)
            {
                f.CheckBound(Config.WorldX, Config.WorldY, Config.WorldW, Config.WorldH);
            }
        }
    }

    private void UpdateSpecialFish(float delta)
    {
        List<VazEdObject> fish = allSpecialObjects;
        for (int i = 0; i < fish.Count; i++)
        {
            VazEdObject f = fish[i];
            if (f.Health <= 0)
            {
                continue;
            }

            f.Update(delta);
            f.CheckBound(Config.OutWorldX, Config.OutWorldY, Config.OutWorldW, Config.OutWorldH);
        }
    }

    /// <summary>Whether any normal fish overlaps the screen grown by 200 on every side.</summary>
    public bool hasFishInScreen()
    {
        Aabb screen = WorldBoundingBox.GetBounds();
        foreach (VazEdObject f in allObjects)
        {
            if (f.BoundingBox.GetLooseBounds().Overlaps(screen)
                && Sat.TestPolygonPolygon(f.BoundingBox, WorldBoundingBox, collider))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Starts a wave: dead special fish go first in the queue, the wave takes every normal fish.</summary>
    public void setupFishForNewWave()
    {
        ClearDeadFish();
        for (int i = allSpecialObjects.Count - 1; i >= 0; i--)
        {
            VazEdObject f = allSpecialObjects[i];
            if (f.Health <= 0)
            {
                deadFish.AddFirst(TakeNode(f));
            }
        }

        if (currentWave == null && waveLibrary.Length > 0)
        {
            currentWave = waveLibrary[Random.Next() % waveLibrary.Length];
        }

        Ledger.WavesStarted++;
        currentWave?.Start(this, allObjects);
        waveRunning = currentWave != null;
        waveLength = float.MaxValue;
    }
}
