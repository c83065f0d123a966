/*
 * Builds the server's fish population and feeds dead fish back into play through the deadFish
 * queue. initFish runs when a join takes the table out of Waiting; it fills allObjects and
 * allSpecialObjects, indexes both in objectMap by ID, and queues a random share of the normal
 * fish. Kills made in free play join the same queue, and ReviveStep drains it on the ReviveRateS
 * timer, one leader plus followers at a time.
 */
namespace FishTable.Rules;

// The first fish of a server world, and the queue that brings dead fish back in herds.
public partial class GameVazEd
{
    /// <summary>Chance that a normal fish starts dead and queued.</summary>
    public const double StartDeadChance = 0.4;

    // Herd members of the revival being formed, reused.
    private readonly List<VazEdObject> herdMembers = new();

    /// <summary>Appends <paramref name="number"/> copies of <paramref name="type"/>.</summary>
    public static void addConstrainFish(List<Config.FishType> list, Config.FishType type, int number)
    {
        for (int i = 0; i < number; i++)
        {
            list.Add(type);
        }
    }

    /// <summary>Makes the fish of a server world, once: the normal fish, the golden frog and the bomb fish.</summary>
    public void initFish()
    {
        // A table that empties and fills again passes here once more, so existing fish must be
        // kept rather than doubled.
        if (!IsServer || allObjects.Count > 0)
        {
            return;
        }

        var common = new List<Config.FishType> { Config.FishType.SeaFish };
        var constrained = new List<Config.FishType>();
        // Repeats act as the count of a kind in the list: 47 entries in all, 8 of them PufferFish.
        addConstrainFish(constrained, Config.FishType.PufferFish, 8);
        addConstrainFish(constrained, Config.FishType.Turtle, 9);
        addConstrainFish(constrained, Config.FishType.SeaFish, 9);
        addConstrainFish(constrained, Config.FishType.FlyingFish, 6);
        addConstrainFish(constrained, Config.FishType.Shark, 4);
        addConstrainFish(constrained, Config.FishType.Mermaid, 2);
        addConstrainFish(constrained, Config.FishType.Stringray, 3);
        addConstrainFish(constrained, Config.FishType.LightenFish, 2);
        addConstrainFish(constrained, Config.FishType.MerMan, 1);
        addConstrainFish(constrained, Config.FishType.MermaidSmall, 1);
        addConstrainFish(constrained, Config.FishType.MermaidBig, 1);
        addConstrainFish(constrained, Config.FishType.CaThanTai, 1);

        int count = PoolSize(Config.NUMBER_OF_OBJECTS);
        for (int i = 0; i < count; i++)
        {
            var fish = new VazEdObject(this) { ID = objIdCount++ };
            FishFactory.RandomFish(TableBlindIndex, fish, Random, common, constrained);
            fish.isSpecial = false;
            allObjects.Add(fish);
            objectMap[fish.ID] = fish;
        }

        AddSpecial(Config.FishType.GoldenFrog);
        AddSpecial(Config.FishType.BombFish);

        // Only allObjects is walked, so the two special fish never start dead.
        foreach (VazEdObject fish in allObjects)
        {
            if (Random.NextDouble() < StartDeadChance)
            {
                // Health must be 0 or less while queued, because ReviveStep discards queued fish
                // that have health.
                fish.Value = 0;
                fish.Health = -1;
                fish.Remove();
                scheduleToRevive(fish, 0, -1);
            }
        }
    }

    private void AddSpecial(Config.FishType type)
    {
        var fish = new VazEdObject(this) { ID = objIdCount++ };
        FishFactory.BuildFish(TableBlindIndex, type, fish, Random);
        fish.isSpecial = true;
        // Kept out of allObjects, so sweeps over the normal fish, such as the bomb's, pass it by.
        allSpecialObjects.Add(fish);
        objectMap[fish.ID] = fish;
    }

    // Every 1.5 to 3 s the fish at the front of the queue comes back, with up to four of its kind.
    private void ReviveStep(float delta)
    {
        if (deadFish.Count == 0)
        {
            return;
        }

        ReviveRateS -= delta;
        if (!(ReviveRateS < 0))
        {
            return;
        }

        // Rearmed before the state check, so a turn that falls in WaitingForNewWave is skipped and
        // the queue stays intact. A draw of 0.5 gives 2.25 s.
        ReviveRateS = (float)Random.NextDouble() * 1.5f + 1.5f;
        if (WorldState == State.WaitingForNewWave)
        {
            return;
        }

        VazEdObject? leader = null;
        while (deadFish.First is { } node)
        {
            VazEdObject f = node.Value;
            // Dropped before the health test, so entries for fish already alive leave the queue
            // too.
            DropNode(node);
            if (f.Health <= 0)
            {
                leader = f;
                break;
            }
        }

        if (leader == null)
        {
            return;
        }

        leader.Revive(false);
        leader.pushUpdate();
        Ledger.Revivals++;

        // The upper bound is exclusive: 2, 3 or 4 queue entries.
        int n = Random.Next(2, 5);
        herdFish.Clear();
        herdMembers.Clear();
        int counted = 0;
        LinkedListNode<VazEdObject>? walk = deadFish.First;
        while (walk != null && counted < n)
        {
            // Read before DropNode can detach the node and lose its link.
            LinkedListNode<VazEdObject>? next = walk.Next;
            VazEdObject f = walk.Value;
            if (f.Health > 0)
            {
                DropNode(walk);
            }
            else if (f.Type == leader.Type)
            {
                // Counts entries, not fish: with n = 3 and one fish queued twice, two members
                // join. Dead fish of other kinds keep their place.
                counted++;
                if (herdFish.Add(f.ID))
                {
                    herdMembers.Add(f);
                }

                DropNode(walk);
            }

            walk = next;
        }

        VazEdObject previous = leader;
        foreach (VazEdObject member in herdMembers)
        {
            // Members form a chain: the first gets the leader as its predecessor, the second gets
            // the first.
            member.JoinHerd(leader, previous);
            previous = member;
            Ledger.Revivals++;
        }

        herdMembers.Clear();
    }
}
