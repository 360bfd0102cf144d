using System.Collections;
using System.Numerics;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Control.AI;

/// <summary>
/// The hero's formation: slots around the hero (in its own frame) that allies claim, each ally placed at a free
/// point near its slot and bound to the hero. Every <see cref="CheckPositionInterval"/> seconds an ally farther
/// than <see cref="MaxDistance"/> from its slot is put back near it, and at the start of every level all of them
/// are. The first level of a run past the tutorial brings <see cref="StartingAlly"/> along.
/// <para>
/// A slot is taken while its ally is alive and active; it is free again once the ally dies, goes back to its pool,
/// is destroyed or is released. A revived ally takes its slot back, or another free one, or keeps following on its
/// old offset when every slot is taken. When the hero goes, its allies go with it.
/// </para>
/// </summary>
public class AllyManager : UnitBehaviour
{
    private const int PositionTries = 50;

    private const float SpreadStep = 0.5f;

    /// <summary>The formation slots in the hero's frame (x right, z ahead), in claim order.</summary>
    public List<Vector3> Positions = new();

    public float CheckPositionInterval = 1f;

    /// <summary>An ally farther than this from its slot is put back near it.</summary>
    public float MaxDistance = 50f;

    /// <summary>The ally template id a run starts with; empty for none.</summary>
    public string StartingAlly = string.Empty;

    private UnitManager?[] _followers = Array.Empty<UnitManager?>();

    private readonly List<UnitInputAllyAI> _members = new();

    [NotCopied]
    private Callback<Level>? _onLevelStarted;

    [NotCopied]
    private bool _listening;

    [NotCopied]
    private bool _startingAllyJoined;

    /// <summary>The ally of each slot (in slot order); an entry may be empty, dead or gone, which makes its slot free.</summary>
    public IReadOnlyList<UnitManager?> Followers => EnsureSlots();

    /// <summary>Every ally bound to this hero, slotted or not.</summary>
    public IReadOnlyList<UnitInputAllyAI> Members => _members;

    /// <summary>Whether some slot can be claimed.</summary>
    public bool HasFreeSlot => FirstFreeSlot() >= 0;

    /// <summary>
    /// Binds <paramref name="occupant"/> (a unit with an ally input) to the first free slot: it is put at a free
    /// point near the slot, searched ever wider, and starts idle there. False, with nothing changed, when every slot
    /// is taken, the unit has no ally input, or no free point was found.
    /// </summary>
    public bool ClaimPosition(UnitManager occupant)
    {
        if (!occupant.Exists() || occupant.GetComponent<UnitInputAllyAI>() is not { } ai)
        {
            return false;
        }

        var followers = EnsureSlots();
        int slot = SlotOf(occupant);
        if (slot < 0)
        {
            slot = FirstFreeSlot();
        }

        if (slot < 0 || !TryFindPoint(occupant, Positions[slot], out var point))
        {
            return false;
        }

        followers[slot] = occupant;
        Place(occupant, point);
        ai.Initialize(Transform, Positions[slot]);
        if (!_members.Contains(ai))
        {
            _members.Add(ai);
        }

        return true;
    }

    /// <summary>Lets an ally go: its slot is free and it follows the hero no more.</summary>
    public void Release(UnitManager ally)
    {
        int slot = SlotOf(ally);
        if (slot >= 0)
        {
            _followers[slot] = null;
        }

        var ai = ally.Exists() ? ally.GetComponent<UnitInputAllyAI>() : null;
        if (ai is not null)
        {
            _members.Remove(ai);
        }
    }

    /// <summary>
    /// Takes one ally of template <paramref name="allyId"/> from its pool and binds it next to the hero; null
    /// (the ally goes back to its pool) when it cannot be placed or the template does not exist.
    /// </summary>
    public UnitManager? SpawnAlly(string allyId)
    {
        var catalogue = Owner.Runtime.Service<AssetCatalogue>();
        string path = UnitTags.AllyPath(allyId);
        if (!catalogue.HasTemplate(path))
        {
            Owner.Runtime.Log.Error("There is no ally template '" + allyId + "' to bring along.");
            return null;
        }

        var obj = Runtime.Service<GlobalPool>().GetElement(catalogue.GetTemplate(path), Transform.Position, Transform.Rotation);
        var ally = obj?.GetComponent<UnitManager>();
        if (ally is null)
        {
            return null;
        }

        if (ClaimPosition(ally))
        {
            return ally;
        }

        ally.IsActive = false;
        return null;
    }

    /// <summary>
    /// A member came back to life: it binds again where it stands, on its own slot when that is still its own,
    /// else on a free one, else on the offset it had.
    /// </summary>
    internal void Rejoin(UnitInputAllyAI ai)
    {
        var ally = ai.Unit;
        if (ally is null)
        {
            return;
        }

        var followers = EnsureSlots();
        int slot = SlotOf(ally);
        if (slot < 0)
        {
            slot = FirstFreeSlot();
        }

        if (slot >= 0)
        {
            followers[slot] = ally;
            ai.Initialize(Transform, Positions[slot]);
        }
        else
        {
            ai.Initialize(Transform, ai.LeaderOffset);
        }
    }

    /// <summary>The hero's formation of <paramref name="ally"/>'s leader, or null.</summary>
    internal static AllyManager? Of(UnitInputAllyAI ally)
        => ally.Leader.Exists() ? ally.Leader.SceneObject.GetComponent<AllyManager>() : null;

    protected override void Awake() => _onLevelStarted = OnLevelStarted;

    protected override void OnEnable()
    {
        if (!_listening)
        {
            _listening = true;
            Messenger.AddListener(MessageTypes.Level.LevelStarted, _onLevelStarted!);
        }
    }

    protected override void Start() => StartRoutine(KeepTogether());

    protected override void OnDisable()
    {
        if (_listening)
        {
            _listening = false;
            Messenger.RemoveListener(MessageTypes.Level.LevelStarted, _onLevelStarted!);
        }
    }

    protected override void OnDestroy()
    {
        // Allies live across floors; without their hero they would linger in the menus.
        for (int i = 0; i < _members.Count; i++)
        {
            if (_members[i].Exists())
            {
                SceneObject.Destroy(_members[i].Owner);
            }
        }

        _members.Clear();
    }

    private UnitManager?[] EnsureSlots()
    {
        if (_followers.Length != Positions.Count)
        {
            Array.Resize(ref _followers, Positions.Count);
        }

        return _followers;
    }

    private int SlotOf(UnitManager ally)
    {
        var followers = EnsureSlots();
        for (int i = 0; i < followers.Length; i++)
        {
            if (ReferenceEquals(followers[i], ally))
            {
                return i;
            }
        }

        return -1;
    }

    private int FirstFreeSlot()
    {
        var followers = EnsureSlots();
        for (int i = 0; i < followers.Length; i++)
        {
            if (IsFree(followers[i]))
            {
                return i;
            }
        }

        return -1;
    }

    private bool IsFree(UnitManager? follower)
    {
        if (!follower.Exists() || !follower.Owner.ActiveInHierarchy || follower.Dead)
        {
            return true;
        }

        // Bound to another hero since: not ours any more.
        return follower.GetComponent<UnitInputAllyAI>() is not { } ai || !ReferenceEquals(ai.Leader, Transform);
    }

    /// <summary>A point near <paramref name="slot"/> where <paramref name="ally"/> can stand, searched ever wider.</summary>
    private bool TryFindPoint(UnitManager ally, Vector3 slot, out Vector3 point)
    {
        var motor = ally.Motor;
        var random = Owner.Runtime.Random;
        float spread = 0f;
        for (int i = 0; i < PositionTries; i++)
        {
            float u = random.Range(0f, spread);
            float v = random.Range(0f, spread);
            var jitter = new Vector3(random.Value() < 0.5f ? -u : u, 0f, random.Value() < 0.5f ? -v : v);
            var candidate = Transform.TransformPoint(slot + jitter);
            if (!motor.Exists() || motor.CheckPosition(candidate, true))
            {
                point = candidate;
                return true;
            }

            spread += SpreadStep;
        }

        point = default;
        return false;
    }

    private static void Place(UnitManager ally, Vector3 point)
    {
        ally.Transform.Position = point;

        // An ally carried between floors fell for a few frames; it must not arrive still falling.
        if (ally.Body is { IsKinematic: false } body)
        {
            body.Velocity = Vector3.Zero;
        }
    }

    /// <summary>Puts a member near its slot: at a free point when one is found, else on the slot itself.</summary>
    private void BringBack(UnitInputAllyAI member)
    {
        var ally = member.Unit;
        if (ally is null)
        {
            return;
        }

        if (!TryFindPoint(ally, member.LeaderOffset, out var point))
        {
            point = Transform.TransformPoint(member.LeaderOffset);
        }

        Place(ally, point);
    }

    private IEnumerator KeepTogether()
    {
        while (true)
        {
            yield return Wait.Seconds(CheckPositionInterval);
            for (int i = _members.Count - 1; i >= 0; i--)
            {
                var member = _members[i];
                if (!member.Exists() || !member.Owner.ActiveInHierarchy || !ReferenceEquals(member.Leader, Transform))
                {
                    // Gone back to its pool, destroyed or bound elsewhere: it has left the formation.
                    _members.RemoveAt(i);
                    continue;
                }

                if (member.Unit is not { Dead: false })
                {
                    continue;
                }

                var slot = Transform.TransformPoint(member.LeaderOffset);
                if (Vector3.Distance(member.Transform.Position, slot) > MaxDistance)
                {
                    BringBack(member);
                }
            }
        }
    }

    private void OnLevelStarted(Level level)
    {
        for (int i = 0; i < _members.Count; i++)
        {
            var member = _members[i];
            if (member.Exists() && member.Owner.ActiveInHierarchy && ReferenceEquals(member.Leader, Transform))
            {
                BringBack(member);
            }
        }

        // The hero is made once per run, so this is the run's first floor past the tutorial (which a first run
        // goes through before its first dungeon).
        if (_startingAllyJoined || LevelManager.GetInstance()?.IsPlayingTutorial() == true)
        {
            return;
        }

        _startingAllyJoined = true;
        if (StartingAlly.Length > 0)
        {
            SpawnAlly(StartingAlly);
        }
    }
}
