using Emberdeep.Engine.Navigation;

namespace Emberdeep.Game.Control.AI;

/// <summary>The five things an ally can be doing.</summary>
public enum AllyStateKind
{
    Idle,
    FollowLeader,
    ChaseEnemy,
    AttackEnemy,
    Hold,
}

/// <summary>
/// One state of an ally's state machine. The owning input enters it, ticks it once a frame while the ally is
/// alive and bound, hands it path answers while it is current, and leaves it.
/// </summary>
public abstract class AllyState
{
    private protected AllyState(UnitInputAllyAI parentInput) => ParentInput = parentInput;

    public abstract AllyStateKind Kind { get; }

    protected UnitInputAllyAI ParentInput { get; }

    public virtual void Tick()
    {
    }

    public virtual void OnStateEnter()
    {
    }

    public virtual void OnStateExit()
    {
    }

    /// <summary>A path answer arrived while this state was current; only the moving and attacking states keep it.</summary>
    public virtual void OnPathComplete(PathResult path)
    {
    }
}

/// <summary>Stands on its spot until it strays from it or an enemy comes near enough to chase.</summary>
public sealed class IdleState : AllyState
{
    internal IdleState(UnitInputAllyAI parentInput)
        : base(parentInput)
    {
    }

    public override AllyStateKind Kind => AllyStateKind.Idle;

    public override void OnStateEnter() => ParentInput.CancelPath();

    public override void Tick()
    {
        var ai = ParentInput;
        if (ai.SpotDistance > ai.SpotMaxDistance)
        {
            ai.ChangeState(AllyStateKind.FollowLeader);
        }
        else if (ai.EnemyNearSpot())
        {
            ai.ChangeState(AllyStateKind.ChaseEnemy);
        }
    }
}

/// <summary>Walks to a fresh spot near its slot; on arrival chases a nearby enemy or stands.</summary>
public sealed class FollowLeaderState : AllyState
{
    internal FollowLeaderState(UnitInputAllyAI parentInput)
        : base(parentInput)
    {
    }

    public override AllyStateKind Kind => AllyStateKind.FollowLeader;

    public override void OnStateEnter()
    {
        var ai = ParentInput;
        ai.ChooseSpot();
        ai.RePath(ai.CurrentSpot);
    }

    public override void Tick()
    {
        var ai = ParentInput;
        if (ai.SinceRepath > ai.RepathRate && ai.TargetPosition != ai.CurrentSpot)
        {
            ai.RePath(ai.CurrentSpot);
        }

        float spot = ai.SpotDistance;
        if (spot <= ai.SpotMaxDistance)
        {
            if (ai.EnemyNearSpot())
            {
                ai.ChangeState(AllyStateKind.ChaseEnemy);
                return;
            }

            if (spot <= ai.SpotMinDistance)
            {
                ai.ChangeState(AllyStateKind.Idle);
                return;
            }
        }

        ai.FollowPath();
    }

    public override void OnPathComplete(PathResult path) => ParentInput.SetPath(path);
}

/// <summary>Runs at its enemy until in reach and sight, or gives up when it has strayed too far from its spot.</summary>
public sealed class ChaseEnemyState : AllyState
{
    private float _lastRetargetTime;

    internal ChaseEnemyState(UnitInputAllyAI parentInput)
        : base(parentInput)
    {
    }

    public override AllyStateKind Kind => AllyStateKind.ChaseEnemy;

    public override void OnStateEnter()
    {
        var ai = ParentInput;
        ai.CurrentMoveTarget = ai.Enemy?.Transform;
        _lastRetargetTime = ai.Now;
        if (ai.MoveTargetAlive)
        {
            // To the point at attack distance on the ally's side, not into the enemy.
            var target = ai.CurrentMoveTarget!.Position;
            var away = Sight.Direction(ai.Transform.Position - target);
            ai.RePath(target + (away * ai.AttackDistance));
        }
    }

    public override void Tick()
    {
        var ai = ParentInput;
        if (ai.Now - _lastRetargetTime > ai.RetargetRate)
        {
            ai.CurrentMoveTarget = ai.Enemy?.Transform;
            _lastRetargetTime = ai.Now;
        }

        if (ai.SinceRepath > ai.RepathRate && ai.MoveTargetAlive)
        {
            ai.RePath(ai.CurrentMoveTarget!.Position);
        }

        if (ai.MoveTargetAlive && ai.MoveTargetDistance <= ai.AttackDistance && ai.TargetInSight())
        {
            ai.ChangeState(AllyStateKind.AttackEnemy);
            return;
        }

        if (!ai.MoveTargetAlive || ai.SpotDistance > ai.SpotMaxDistance + ai.ChaseDistance)
        {
            ai.ChangeState(AllyStateKind.FollowLeader);
            return;
        }

        ai.FollowPath();
    }

    public override void OnPathComplete(PathResult path) => ParentInput.SetPath(path);
}

/// <summary>Stands, turns to its enemy and holds "Attack" whenever its timer allows and it faces the enemy.</summary>
public sealed class AttackEnemyState : AllyState
{
    internal AttackEnemyState(UnitInputAllyAI parentInput)
        : base(parentInput)
    {
    }

    public override AllyStateKind Kind => AllyStateKind.AttackEnemy;

    /// <summary>The enemy being attacked, or null when the target is not a unit.</summary>
    public Units.UnitManager? TargetUnit { get; private set; }

    public override void OnStateEnter()
    {
        var ai = ParentInput;
        ai.CancelPath();
        TargetUnit = ai.MoveTargetAlive ? ai.CurrentMoveTarget!.SceneObject.GetComponent<Units.UnitManager>() : null;
    }

    public override void OnStateExit() => TargetUnit = null;

    public override void Tick()
    {
        var ai = ParentInput;
        if (ai.SpotDistance > ai.SpotMaxDistance + ai.EngageDistance)
        {
            ai.CancelRunningAttack();
            ai.ChangeState(AllyStateKind.FollowLeader);
            return;
        }

        if (!ai.MoveTargetAlive || (TargetUnit is not null && TargetUnit.Dead) || ai.MoveTargetDistance > ai.AttackDistance || !ai.TargetInSight())
        {
            ai.ChangeState(AllyStateKind.ChaseEnemy);
            return;
        }

        ai.AttackTick();
    }

    public override void OnPathComplete(PathResult path) => ParentInput.SetPath(path);
}

/// <summary>Stands still until told otherwise (a level ended).</summary>
public sealed class HoldState : AllyState
{
    internal HoldState(UnitInputAllyAI parentInput)
        : base(parentInput)
    {
    }

    public override AllyStateKind Kind => AllyStateKind.Hold;

    public override void OnStateEnter() => ParentInput.CancelPath();
}
