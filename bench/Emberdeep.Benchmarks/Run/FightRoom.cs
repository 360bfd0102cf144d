using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Navigation;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Effects;
using Emberdeep.Game.Actions.Presentation;
using Emberdeep.Game.Actions.Projectiles;
using Emberdeep.Game.Content.Combat;
using Emberdeep.Game.Content.Units;
using Emberdeep.Game.Content;
using Emberdeep.Game.Control.AI;
using Emberdeep.Game.Core;
using Emberdeep.Game.Presentation.Feedback;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Benchmarks.Run;

/// <summary>
/// A running fight in a walled room of the first dungeon: the hero (invulnerable, so the fight never ends) stands
/// in the middle with its allies in formation around it and a horde of Goblin Warrens enemies comes at them. Every
/// unit is a copy of its shipped template from its pool with its real AI, weapons, attacks and projectiles; the
/// room's path grid is scanned as a floor's is. Whoever falls comes back: a dead enemy is replaced from its pool by
/// a fresh one of its kind somewhere around the hero (its corpse goes back to the pool once buried), a fallen ally
/// gets up again where it lay, so the numbers hold for as long as the fight is stepped.
/// <para>
/// A horde's own bowmen and shamans keep only a few missiles in the air, as they shoot from the edge of the crowd;
/// archer posts along the walls add volleys of the shipped arrows and bolts at the hero's band, so that about
/// <see cref="ProjectilesInFlight"/> missiles fly at any moment, sweeping for hits, striking, pushing and sparking.
/// </para>
/// <para>
/// <see cref="Frame"/> steps one 60 Hz frame and does the replacing; it allocates nothing of its own. Shared by
/// the fight benchmark and the steady-state test of the game.
/// </para>
/// </summary>
internal sealed class FightRoom : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Half the inner size of the square room.</summary>
    public const float HalfSize = 22f;

    /// <summary>The enemy kinds of the first dungeon, in the order the horde cycles through them.</summary>
    public static readonly UnitType[] WarrensKinds =
    [
        UnitType.GoblinBow, UnitType.GoblinShaman, UnitType.Hobgoblin, UnitType.Spider, UnitType.EyeBat, UnitType.Wolf, UnitType.Ogre,
    ];

    /// <summary>More formation slots than the shipped five, for a bigger band of allies.</summary>
    private static readonly Vector3[] s_extraSlots =
    [
        new(-1.5f, 0f, 1.5f), new(1.5f, 0f, 1.5f), new(0f, 0f, 2.5f), new(-3f, 0f, -3f), new(3f, 0f, -3f),
        new(-3f, 0f, 3f), new(3f, 0f, 3f), new(0f, 0f, -4f), new(-4f, 0f, 0f), new(4f, 0f, 0f),
    ];

    private static readonly Vector3[] s_pillars =
    [
        new(-10f, 0f, -10f), new(10f, 0f, -10f), new(-10f, 0f, 10f), new(10f, 0f, 10f),
    ];

    /// <summary>Seconds after death by which a corpse still lying there goes back to its pool anyway.</summary>
    private const float CorpseSeconds = UnitAnimator.BuryDelaySeconds + (UnitAnimator.BuryDepth / UnitAnimator.BurySpeed) + 1f;

    /// <summary>Seconds a fallen ally lies before it gets up again.</summary>
    private const float AllyReturnSeconds = 2f;

    /// <summary>Arrows and bolts the archer posts aim to keep in the air with the horde's own.</summary>
    public const int ProjectilesInFlight = 100;

    private const int PostsPerWall = 6;


    private readonly UnitManager[] _enemies;
    private readonly SceneObject[] _enemyTemplates;
    private readonly UnitManager?[] _allies;
    private readonly float[] _allyDiedAt;
    private readonly ProjectileAction[] _posts;
    private readonly UnitManager[] _corpses;
    private readonly float[] _corpseDiedAt;
    private readonly Pool[] _projectilePools;
    private readonly AllyManager _formation;
    private readonly int _volleyRate;
    private readonly bool _waitForPaths;
    private int _corpseCount;
    private long _physicsStepStart;
    private int _nextPost;
    private float _volleyDue;

    /// <summary>
    /// The room with <paramref name="enemies"/> enemies alive at any moment, <paramref name="allies"/> allies (at
    /// most fifteen) in the formation and <paramref name="volleysPerSecond"/> shots from the archer posts. With
    /// <paramref name="waitForPaths"/> every frame waits for the path finder to answer what it was asked, so each
    /// answer comes the next frame and the fight plays the same way on a loaded machine; otherwise the answers come
    /// when the worker has them, as in the game.
    /// </summary>
    public FightRoom(int enemies, int allies, int volleysPerSecond, bool waitForPaths = false, int seed = 7)
    {
        _waitForPaths = waitForPaths;
        Host = new HeadlessHost(seed, FrameSeconds);
        var runtime = Host.Runtime;

        // Meters on either side of the physics world's step, which is made here so that it runs between them.
        runtime.AddFixedStepSystem(new PhysicsMeter(this, entering: true));
        runtime.Service<PhysicsWorld>();
        runtime.AddFixedStepSystem(new PhysicsMeter(this, entering: false));
        GameContent.Install(runtime);
        GameScenes.Register(runtime);
        var catalogue = runtime.Service<AssetCatalogue>();
        BuildRoom();

        // What the run scene has besides the floor: the camera rig (hits shake it) and the damage numbers.
        HeroCamera.Create();
        new SceneObject("DamageNumbers").AddComponent<DamageNumbers>();
        EffectTemplates.Prewarm();

        // The colliders join the physics world with the first frame; the grid is scanned against them.
        Host.Step();
        ScanGrid(runtime);

        Hero = Runtime.Current.Service<GlobalPool>().GetElement(catalogue.GetTemplate(UnitTemplates.HeroPath), Vector3.Zero, Quaternion.Identity)!.GetComponent<UnitManager>()!;
        GameRules.SetPlayerUnit(Hero, false);
        Host.Step();
        Hero.States!.AddState(UnitState.Invulnerable);

        _formation = Hero.GetComponent<AllyManager>()!;
        for (int i = 0; _formation.Positions.Count < allies && i < s_extraSlots.Length; i++)
        {
            _formation.Positions.Add(s_extraSlots[i]);
        }

        var allyData = UnitTemplates.Data(runtime).Allies;
        _allies = new UnitManager?[allies];
        _allyDiedAt = new float[allies];
        for (int i = 0; i < allies; i++)
        {
            _allies[i] = _formation.SpawnAlly(allyData[i % allyData.Count].Id)
                ?? throw new InvalidOperationException("no room for ally " + i + " in the formation");
            _allyDiedAt[i] = float.NaN;
        }

        // Enough copies of each kind for the living, the corpses still sinking and the replacements of a bad second.
        _enemyTemplates = new SceneObject[WarrensKinds.Length];
        int perKind = (enemies / WarrensKinds.Length) + 1;
        int copiesPerKind = 2 * perKind;
        for (int k = 0; k < WarrensKinds.Length; k++)
        {
            _enemyTemplates[k] = catalogue.GetTemplate(UnitTemplates.EnemyPath(WarrensKinds[k]));
            Runtime.Current.Service<GlobalPool>().Preinstantiate(_enemyTemplates[k], copiesPerKind);
        }

        // Every copy's first outing, as a loading screen would give it: out for a frame in a far corner, then back
        // (a copy's first activation sets it up, and that allocates, in the game as here).
        var outing = new List<UnitManager>();
        for (int k = 0; k < WarrensKinds.Length; k++)
        {
            for (int i = 0; i < copiesPerKind; i++)
            {
                var corner = new Vector3(HalfSize - 3f, 0f, HalfSize - 3f - (i % 6));
                outing.Add(Runtime.Current.Service<GlobalPool>().GetElement(_enemyTemplates[k], corner, Quaternion.Identity)!.GetComponent<UnitManager>()!);
            }
        }

        Host.Step();
        for (int i = 0; i < outing.Count; i++)
        {
            outing[i].IsActive = false;
        }

        Host.Step();

        _enemies = new UnitManager[enemies];
        _corpses = new UnitManager[enemies * 4];
        _corpseDiedAt = new float[_corpses.Length];
        for (int i = 0; i < enemies; i++)
        {
            _enemies[i] = SpawnEnemy(i);
        }

        var paths = ProjectileTemplates.ProjectilePaths;
        _projectilePools = new Pool[paths.Count];
        for (int i = 0; i < paths.Count; i++)
        {
            var template = catalogue.GetTemplate(paths[i]);
            // Arrows and bolts fly up to four seconds: enough of them for the posts' volleys and the horde's own.
            Runtime.Current.Service<GlobalPool>().Preinstantiate(template, i < 2 ? 16 + (2 * volleysPerSecond) : 4);
            _projectilePools[i] = Runtime.Current.Service<GlobalPool>().GetPool(template)!;
        }

        _volleyRate = volleysPerSecond;
        _posts = BuildPosts(runtime);
    }

    public HeadlessHost Host { get; }

    public UnitManager Hero { get; }

    public float Now => Host.Runtime.Time.Time;

    /// <summary>
    /// Bytes allocated on this thread since the room was built inside the physics world's steps, and in the pools'
    /// hand-outs and revivals of units, where their capsules rejoin the world: the physics world's share of a frame.
    /// </summary>
    public long PhysicsBytes { get; private set; }

    /// <summary>Enemies that died since the room was built.</summary>
    public int Kills { get; private set; }

    /// <summary>Allies that died since the room was built.</summary>
    public int AllyDeaths { get; private set; }

    /// <summary>Enemies alive now.</summary>
    public int LiveEnemies
    {
        get
        {
            int live = 0;
            for (int i = 0; i < _enemies.Length; i++)
            {
                live += _enemies[i].Dead ? 0 : 1;
            }

            return live;
        }
    }

    /// <summary>Allies standing now.</summary>
    public int LiveAllies
    {
        get
        {
            int live = 0;
            for (int i = 0; i < _allies.Length; i++)
            {
                live += _allies[i]!.Dead ? 0 : 1;
            }

            return live;
        }
    }

    /// <summary>Projectiles of every kind out of their pools now.</summary>
    public int LiveProjectiles
    {
        get
        {
            int live = 0;
            for (int p = 0; p < _projectilePools.Length; p++)
            {
                var list = _projectilePools[p].PoolList;
                for (int i = 0; i < list.Count; i++)
                {
                    live += list[i].IsActive ? 1 : 0;
                }
            }

            return live;
        }
    }

    /// <summary>One frame of the fight, then the fallen are replaced.</summary>
    public void Frame()
    {
        Host.Step();
        if (_waitForPaths)
        {
            AStarPath.GetOrCreate(Host.Runtime).WaitForIdle(TimeSpan.FromSeconds(10));
        }

        float now = Now;
        for (int i = 0; i < _enemies.Length; i++)
        {
            var enemy = _enemies[i];
            if (!enemy.Dead)
            {
                continue;
            }

            Kills++;
            if (_corpseCount < _corpses.Length)
            {
                _corpses[_corpseCount] = enemy;
                _corpseDiedAt[_corpseCount++] = now;
            }
            else
            {
                enemy.IsActive = false;
            }

            _enemies[i] = SpawnEnemy(i);
        }

        for (int i = _corpseCount - 1; i >= 0; i--)
        {
            var corpse = _corpses[i];
            if (now - _corpseDiedAt[i] < CorpseSeconds && !(corpse.Animator?.IsBuried ?? true))
            {
                continue;
            }

            long before = GC.GetAllocatedBytesForCurrentThread();
            corpse.IsActive = false;
            PhysicsBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            _corpseCount--;
            _corpses[i] = _corpses[_corpseCount];
            _corpseDiedAt[i] = _corpseDiedAt[_corpseCount];
            _corpses[_corpseCount] = null!;
        }

        for (int i = 0; i < _allies.Length; i++)
        {
            var ally = _allies[i]!;
            if (!ally.Dead)
            {
                continue;
            }

            if (float.IsNaN(_allyDiedAt[i]))
            {
                AllyDeaths++;
                _allyDiedAt[i] = now;
            }
            else if (now - _allyDiedAt[i] >= AllyReturnSeconds)
            {
                // Up again where it fell and back in its place, as after a cleared room.
                long before = GC.GetAllocatedBytesForCurrentThread();
                ally.Revive();
                PhysicsBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                ((UnitInputAllyAI)ally.Input!).Initialize(Hero.Transform, ((UnitInputAllyAI)ally.Input!).LeaderOffset);
                _allyDiedAt[i] = float.NaN;
            }
        }

        Volleys();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>The posts loose their share of this frame's shots in turn, each at a point near the hero.</summary>
    private void Volleys()
    {
        var random = Host.Runtime.Random;
        _volleyDue += _volleyRate * (float)FrameSeconds;
        var hero = Hero.Transform.Position;
        while (_volleyDue >= 1f)
        {
            _volleyDue -= 1f;
            var post = _posts[_nextPost];
            _nextPost = (_nextPost + 1) % _posts.Length;
            var aim = hero + new Vector3(random.Range(-2f, 2f), 0f, random.Range(-2f, 2f));
            var from = post.Transform.Position;
            post.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(aim.X - from.X, aim.Z - from.Z));
            post.Trigger(post.Owner, post.Owner, null, ExtraData.Empty);
        }
    }

    /// <summary>
    /// Posts at chest height just inside the walls, every other one with the shaman's bolt: each launches its
    /// missile across the room and strikes the first of the hero's band it meets for a little damage, with
    /// its push and sparks.
    /// </summary>
    private static ProjectileAction[] BuildPosts(Runtime runtime)
    {
        var arrow = ProjectileTemplates.Get(runtime, ProjectileTemplates.ArrowPath);
        var bolt = ProjectileTemplates.Get(runtime, ProjectileTemplates.BoltPath);
        int mask = Side.Enemy(1f).TargetMask;
        var posts = new ProjectileAction[4 * PostsPerWall];
        for (int i = 0; i < posts.Length; i++)
        {
            int wall = i / PostsPerWall;
            float along = (((i % PostsPerWall) + 0.5f) / PostsPerWall * 2f * (HalfSize - 2f)) - (HalfSize - 2f);
            float edge = HalfSize - 0.5f;
            var at = wall switch
            {
                0 => new Vector3(along, 1.1f, edge),
                1 => new Vector3(along, 1.1f, -edge),
                2 => new Vector3(edge, 1.1f, along),
                _ => new Vector3(-edge, 1.1f, along),
            };

            var post = new SceneObject("Archer post");
            post.Transform.Position = at;
            bool isBolt = (i & 1) == 1;
            var shot = ProjectileGraph.Launch(post, isBolt ? bolt : arrow, mask, isBolt ? 11f : 16f, 3f * HalfSize, name: "Shot");
            var damage = ActionGraph.Add<DamageAction>(shot, "Damage");
            damage.Parameters.Damage = 3f;
            damage.Parameters.FixedDamage = true;
            damage.Parameters.Type = isBolt ? DamageType.Lightning : DamageType.Physical;
            ActionGraph.Add<ApplyForceAction>(shot, "Push").Parameters.Magnitude = 2f;
            AttackKit.Sparks(shot, damage.Parameters.Type);
            posts[i] = shot;
        }

        return posts;
    }

    private static void BuildRoom()
    {
        // The floor is a child of its room, as a generated floor's pieces are: allies tell rooms apart by it.
        var room = new SceneObject("Room");
        var floor = new SceneObject("Floor", room.Transform) { Layer = Layers.Floor };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3((2f * HalfSize) + 2f, 1f, (2f * HalfSize) + 2f);
        float length = (2f * HalfSize) + 2f;
        Box("WallN", new Vector3(0f, 1.5f, HalfSize + 0.5f), new Vector3(length, 3f, 1f), Layers.Walls);
        Box("WallS", new Vector3(0f, 1.5f, -HalfSize - 0.5f), new Vector3(length, 3f, 1f), Layers.Walls);
        Box("WallE", new Vector3(HalfSize + 0.5f, 1.5f, 0f), new Vector3(1f, 3f, length), Layers.Walls);
        Box("WallW", new Vector3(-HalfSize - 0.5f, 1.5f, 0f), new Vector3(1f, 3f, length), Layers.Walls);
        for (int i = 0; i < s_pillars.Length; i++)
        {
            Box("Pillar", s_pillars[i] + new Vector3(0f, 1.5f, 0f), new Vector3(2f, 3f, 2f), Layers.Obstacle);
        }
    }

    private static void Box(string name, Vector3 centre, Vector3 size, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = centre;
        obj.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>The room's path grid, placed and scanned as a generated floor's is.</summary>
    private static void ScanGrid(Runtime runtime)
        => Level.BuildPathGrid(runtime, Vector3.Zero, new Vector3(HalfSize + 1f, 0f, HalfSize + 1f), new PhysicsGridProbe(runtime.Service<PhysicsWorld>()));

    /// <summary>An enemy of the slot's kind from its pool, at a free-looking point 7 to 18 units from the hero, facing it.</summary>
    private UnitManager SpawnEnemy(int slot)
    {
        var random = Host.Runtime.Random;
        var hero = Hero.Transform.Position;
        Vector3 at;
        do
        {
            float angle = random.Range(0f, MathF.Tau);
            float distance = random.Range(7f, 18f);
            at = hero + new Vector3(MathF.Cos(angle) * distance, 0f, MathF.Sin(angle) * distance);
        }
        while (!Inside(at));

        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(hero.X - at.X, hero.Z - at.Z));
        var template = _enemyTemplates[slot % _enemyTemplates.Length];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var unit = Runtime.Current.Service<GlobalPool>().GetElement(template, at, facing)!.GetComponent<UnitManager>()!;
        PhysicsBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return unit;
    }

    /// <summary>Within the walls and clear of the pillars, with room for the biggest kind.</summary>
    private static bool Inside(Vector3 at)
    {
        const float margin = 1.5f;
        if (MathF.Abs(at.X) > HalfSize - margin || MathF.Abs(at.Z) > HalfSize - margin)
        {
            return false;
        }

        for (int i = 0; i < s_pillars.Length; i++)
        {
            if (MathF.Abs(at.X - s_pillars[i].X) < 1f + margin && MathF.Abs(at.Z - s_pillars[i].Z) < 1f + margin)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>One side of the physics step: the entering meter notes the bytes so far, the leaving one adds what the step took.</summary>
    private sealed class PhysicsMeter(FightRoom room, bool entering) : IFixedStepSystem
    {
        public void FixedStep(float deltaTime)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (entering)
            {
                room._physicsStepStart = now;
            }
            else
            {
                room.PhysicsBytes += now - room._physicsStepStart;
            }
        }
    }
}
