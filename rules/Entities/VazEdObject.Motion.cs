/*
 * Moves a fish in time by splitting each step at a turn tick, so distance is covered on both sides
 * of the turn. Ticks count the current move down; when it runs out, the planned one (the Next
 * fields) takes its place. On the server a new plan is then made and published, while a fish with
 * a living leader leaves its plan at None until it can copy the leader's. The heading is kept
 * apart from the velocity because jumping fish come to rest between pulses and still need a
 * direction to start again.
 */
namespace FishTable.Rules;

// The movement model: ticks, moves, jumps and planning.
public partial class VazEdObject
{
    /// <summary>One movement step of <paramref name="delta"/> seconds. At most one tick falls in a step.</summary>
    public void Update(float delta)
    {
        if (Health <= 0)
        {
            return;
        }

        if (followShadow)
        {
            FollowShadowStep(delta);
        }
        else
        {
            float rest = delta;
            if (world.WorldState != State.WaitingForNewWave)
            {
                // The countdown stands still while the world waits for a new wave, so the fish
                // keeps its current move and neither turns nor changes plan. Otherwise a tick
                // splits the step: with 0.02 s left and a delta of 0.05, the count becomes -0.03,
                // t is 0.02 and rest is 0.03.
                turnTimeCount -= delta;
                if (turnTimeCount <= 0)
                {
                    // The part of the step before the tick. A count carried below zero from an
                    // earlier long step ticks at the very start of this one instead of moving backwards.
                    float t = turnTimeCount + delta;
                    if (t < 0)
                    {
                        t = 0;
                    }

                    // Adding the interval instead of assigning it carries the overshoot into the
                    // next tick: -0.03 with an interval of 0.1 leaves 0.07.
                    turnTimeCount += TurnTimeS;
                    MoveCount -= 1;
                    doMove(t);
                    doTurn();
                    rest = delta - t;
                    // The count must fall below zero, so a move begun with a count of 20 lasts 21
                    // ticks.
                    if (MoveCount < 0)
                    {
                        BeginNextMove();
                    }
                }
            }

            doMove(rest);
        }

        if (world.IsServer && MimicTarget != null)
        {
            CheckMimic();
        }
    }

    private void FollowShadowStep(float delta)
    {
        followTime -= delta;
        // On the last step followTime is already negative, and adding delta back gives the time
        // that was left: 0.03 minus 0.05 is -0.02, so the fish moves for 0.03.
        Move(followTime < 0 ? followTime + delta : delta);
        SyncBox();
        if (followTime <= 0)
        {
            followShadow = false;
            if (shadow != null)
            {
                copyValue(shadow);
            }
        }
    }

    private void BeginNextMove()
    {
        MoveType = NextMoveType;
        // None marks the plan as used up; CheckMimic relies on it to know that a leader's plan may
        // be copied.
        NextMoveType = Config.MoveType.None;
        MoveCount = NextMoveCount;
        TurnAngleRadian = NextTurnAngleRadian;
        TurnTimeS = turnTimeCount = NextTurnTimeS;
        moveIndex += 1;

        // A fish almost at rest keeps its old heading, since a tiny velocity gives no dependable
        // direction.
        if (V.SquareLength >= Config.MIN_SPEED_2)
        {
            direction.Set(V).Normalize();
        }

        V.Set(direction).Mul(NextV);

        if (world.IsServer)
        {
            setUpNextMove(true);
            // The plan just begun was itself empty, as happens when a follower's leader had not
            // planned in time. A living leader's whole motion is copied; without one the fish
            // plans for itself.
            if (MoveType == Config.MoveType.None)
            {
                SetMimicTarget(MimicTarget, true);
            }
        }
    }

    // Follows the leader's plan once both have begun the same number of moves.
    private void CheckMimic()
    {
        VazEdObject target = MimicTarget!;
        if (target.Health <= 0)
        {
            MimicTarget = null;
            if (NextMoveType == Config.MoveType.None)
            {
                setUpNextMove(true);
            }

            return;
        }

        // Equal move indexes mean the leader's plan follows the same move this fish is in; copying
        // at any other moment would put the follower a move ahead or behind.
        if (NextMoveType == Config.MoveType.None
            && target.NextMoveType != Config.MoveType.None
            && moveIndex == target.moveIndex)
        {
            NextMoveType = target.NextMoveType;
            NextMoveCount = target.NextMoveCount;
            NextTurnAngleRadian = target.NextTurnAngleRadian;
            NextTurnTimeS = target.NextTurnTimeS;
            A.Set(target.A);
            NextV = target.NextV;
            pushUpdate();
        }
    }

    /// <summary>Signed jump acceleration of this kind in its current phase; 0 for kinds that do not jump.</summary>
    public float GetAccOrDcc()
    {
        switch (Type)
        {
            case Config.FishType.Cuttle:
                return SpeedUp ? Config.JUMP_ACCELERATION_CUTTLE : -Config.JUMP_DECCELERATION_CUTTLE;
            case Config.FishType.Octopus:
                return SpeedUp ? Config.JUMP_ACCELERATION_OCTOPUS : -Config.JUMP_DECCELERATION_OCTOPUS;
            case Config.FishType.SeaTurtle:
                return SpeedUp ? Config.JUMP_ACCELERATION_SEA_TURTLE : -Config.JUMP_DECCELERATION_SEA_TURTLE;
            default:
                return 0f;
        }
    }

    private void doMove(float dt)
    {
        if (IsJump(MoveType))
        {
            JumpMove(dt);
        }
        else
        {
            Move(dt);
        }

        SyncBox();
    }

    // A pulse: accelerate along the heading up to the top speed, brake to rest, start again.
    private void JumpMove(float dt)
    {
        float ax = A.X;
        float ay = A.Y;
        V.X += ax * dt;
        V.Y += ay * dt;

        // A velocity component pointing against the heading means braking went beyond rest. With
        // heading (1, 0), speed 1, acceleration -10 and dt 0.15, V.X becomes -0.5 and t is -0.5 /
        // -10 = 0.05.
        bool pastX = direction.X * V.X < 0;
        if (pastX || direction.Y * V.Y < 0)
        {
            // Braking carried the fish past rest; t is the time spent beyond it.
            float t = pastX ? (ax != 0 ? V.X / ax : 0f) : (ay != 0 ? V.Y / ay : 0f);
            V.Set(0f, 0f);
            // SpeedUp has to change before GetAccOrDcc is read, because it selects the sign and
            // rate of the new phase.
            SpeedUp = true;
            A.Set(direction).Mul(GetAccOrDcc());
            if (t > 0)
            {
                V.Set(A).Mul(t);
                Move(t);
            }

            return;
        }

        if (V.SquareLength >= Config.MAX_JUMP_SPEED_2)
        {
            float speed = MathF.Sqrt(V.SquareLength);
            float acc = MathF.Abs(GetAccOrDcc());
            // Time spent above top speed, measured with the rate that was still accelerating. At
            // 110 against a limit of 100 with acceleration 200, t is 0.05; that part of the step
            // is then spent braking. A zero rate gives no overshoot and avoids a division by zero.
            float t = acc > 0 ? (speed - Config.MAX_JUMP_SPEED) / acc : 0f;
            Move(dt - t);
            SpeedUp = false;
            V.Normalize().Mul(Config.MAX_JUMP_SPEED);
            A.Set(direction).Mul(GetAccOrDcc());
            if (t > 0)
            {
                V.X += A.X * t;
                V.Y += A.Y * t;
                Move(t);
            }

            return;
        }

        Move(dt);
    }

    private void doTurn()
    {
        switch (MoveType)
        {
            case Config.MoveType.TurnLeft:
                V.Rotate(TurnAngleRadian);
                break;
            case Config.MoveType.TurnRight:
                V.Rotate(-TurnAngleRadian);
                break;
            case Config.MoveType.JumpLeft:
                TurnJump(TurnAngleRadian);
                break;
            case Config.MoveType.JumpRight:
                TurnJump(-TurnAngleRadian);
                break;
        }
    }

    /// <summary>
    /// Turns the heading itself, as velocity may be zero in mid-pulse, then realigns velocity and
    /// acceleration with it so the pulse continues at the same speed.
    /// </summary>
    private void TurnJump(float rad)
    {
        direction.Rotate(rad);
        float speed = MathF.Sqrt(V.SquareLength);
        V.Set(direction).Mul(speed);
        A.Set(direction).Mul(GetAccOrDcc());
    }

    /// <summary>Plans the next move; curved moves always bend towards the centre of the world.</summary>
    public void setUpNextMove(bool push)
    {
        // A handler that returns true takes over the planning completely: nothing below runs,
        // including onEndNextMove and the publishing.
        if (onStartNextMove != null && onStartNextMove(this))
        {
            return;
        }

        if (MimicTarget != null && MimicTarget.Health > 0)
        {
            // A follower waits for its leader's plan.
            NextMoveType = Config.MoveType.None;
            return;
        }

        GameRandom random = world.Random;
        Config.MoveType[]? moves = allowMoveTypes;
        NextMoveType = moves is { Length: > 0 }
            ? moves[random.Next() % moves.Length]
            : (Config.MoveType)(random.Next() % 6);
        NextMoveCount = random.Next() % 20 + 20;
        NextTurnAngleRadian = Config.TURN_ANGLE_RAD;
        NextTurnTimeS = Config.TURN_TIME;

        // Cross product of the heading with the direction to the world's centre. At (100, 0)
        // heading (0, 1) it is 100, so the turn goes left, towards the origin; zero counts as
        // right.
        float side = direction.Y * Pos.X - direction.X * Pos.Y;
        if (NextMoveType is Config.MoveType.TurnLeft or Config.MoveType.TurnRight)
        {
            NextMoveType = side > 0 ? Config.MoveType.TurnLeft : Config.MoveType.TurnRight;
        }
        else if (NextMoveType is Config.MoveType.JumpLeft or Config.MoveType.JumpRight)
        {
            NextMoveType = side > 0 ? Config.MoveType.JumpLeft : Config.MoveType.JumpRight;
        }

        if (IsSwim(NextMoveType))
        {
            NextV = DrawSpeed();
        }
        else if (IsJump(NextMoveType))
        {
            A.Set(direction).Mul(GetAccOrDcc());
            NextTurnAngleRadian = Config.JUMP_TURN_ANGLE_RAD;
            // Jumps start from rest and gain their speed from A, so BeginNextMove must find a zero
            // speed here.
            NextV = 0f;
        }

        onEndNextMove?.Invoke(this);

        if (push)
        {
            pushUpdate();
        }
    }

    /// <summary>Resets the current and next move to the kind's starting move.</summary>
    public void SetMoveType()
    {
        Config.MoveType[]? moves = allowMoveTypes;
        if (moves is { Length: > 0 })
        {
            MoveType = NextMoveType = moves[0];
            if (IsJump(MoveType))
            {
                SpeedUp = true;
                A.Set(direction).Mul(GetAccOrDcc());
                NextV = 0f;
            }
            else if (IsSwim(MoveType))
            {
                NextV = DrawSpeed();
            }
        }
        else
        {
            MoveType = NextMoveType = Config.MoveType.Straight;
            NextV = DrawSpeed();
        }
    }

    /// <summary>Takes the heading (and the hit box's rotation) from the velocity unless it is tiny.</summary>
    public void ForceSetDirection()
    {
        if (V.SquareLength >= Config.MIN_SPEED_2)
        {
            direction.Set(V).Normalize();
            TurnBoxToVelocity();
        }
    }
}
