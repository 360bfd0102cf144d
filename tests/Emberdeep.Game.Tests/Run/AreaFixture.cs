using Emberdeep.Game.Tests.Units;
using System.Globalization;
using System.Numerics;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Hosting;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Core;
using Emberdeep.Game.Run;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Run;

/// <summary>
/// A headless runtime with 1/64 s frames, a unit registry of two enemy kinds and one ally kind, and helpers
/// that build rooms the way floors carry them: floor and wall boxes, spawners, waves of spawn actions, doors.
/// Every spawn, wave completion and area event heard on the bus is kept in order in <see cref="Events"/>.
/// </summary>
internal sealed class AreaFixture : IDisposable
{
    public const double Frame = 1.0 / 64.0;

    public AreaFixture(int seed = 7)
    {
        var log = new Logger { WritesToConsole = false };
        log.AddSink((level, line) =>
        {
            if (level >= LogLevel.Warning)
            {
                Warnings.Add(line);
            }
        });
        Host = new HeadlessHost(seed, Frame, log);
        Scope = Host.Runtime.MakeCurrent();
        // The registry reads its list when it wakes, so it is filled while inactive.
        var registry = new SceneObject("unit templates");
        registry.SetActive(false);
        Templates = registry.AddComponent<UnitTemplateList>();
        Templates.UnitTemplates.Add(Template("goblin", UnitType.GoblinBow, Wave.EnemyTag));
        Templates.UnitTemplates.Add(Template("spider", UnitType.Spider, Wave.EnemyTag));
        Templates.UnitTemplates.Add(Template("wolf friend", UnitType.Wolf, "Ally"));
        registry.SetActive(true);
        Messenger.AddListener(MessageTypes.Level.Enemies.EnemySpawned, () => Events.Add("spawned"));
        Messenger.AddListener(MessageTypes.Level.WaveCompleted, () => Events.Add("wave done"));
        Messenger.AddListener<DungeonArea>(MessageTypes.Level.DungeonAreaStarted, a => Events.Add("area started@" + Time.ToString(CultureInfo.InvariantCulture)));
        Messenger.AddListener<DungeonArea>(MessageTypes.Level.DungeonAreaCompleted, a => Events.Add("area completed@" + Time.ToString(CultureInfo.InvariantCulture)));
    }

    public HeadlessHost Host { get; }

    public IDisposable Scope { get; }

    public UnitTemplateList Templates { get; }

    public List<string> Events { get; } = new();

    public List<string> Warnings { get; } = new();

    public float Time => Host.Runtime.Time.Time;

    public int Count(string what)
    {
        int n = 0;
        foreach (var e in Events)
        {
            if (e.StartsWith(what, StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Every unit the pools handed out and have not taken back, in spawn order.</summary>
    public List<UnitManager> LiveUnits()
    {
        var all = new List<UnitManager>();
        SceneObject.FindObjectsOfType(all);
        all.RemoveAll(u => !u.IsActive);
        return all;
    }

    /// <summary>A floor box whose top face is at <paramref name="top"/>, 20 units square around x, z = 0.</summary>
    public static SceneObject Floor(float top = 0f)
    {
        var floor = new SceneObject("floor") { Layer = GameLayers.NameToLayer("Floor") };
        floor.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        return floor;
    }

    /// <summary>A box one unit square and <paramref name="height"/> high on <paramref name="layer"/>, standing on the floor at <paramref name="at"/>.</summary>
    public static SceneObject Block(Vector3 at, string layer, float height)
    {
        var wall = new SceneObject("block") { Layer = GameLayers.NameToLayer(layer) };
        wall.Transform.Position = at + new Vector3(0f, height * 0.5f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, height, 1f);
        return wall;
    }

    public static Spawner Spawner(Vector3 at, float yawDegrees = 0f, Transform? parent = null)
    {
        var obj = parent is null ? new SceneObject("spawner") : new SceneObject("spawner", parent);
        obj.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
        return obj.AddComponent<Spawner>();
    }

    public static SpawnUnitAction SpawnAction(ActionParent parent, Spawner spawner, UnitType mask, Vector3 offset = default)
    {
        var action = ActionGraph.Add<SpawnUnitAction>(parent);
        action.Parameters.Spawner = spawner;
        action.Parameters.UnitMask = mask;
        action.Parameters.PositionOffset = offset;
        return action;
    }

    /// <summary>
    /// A wave under <paramref name="parent"/> with one spawner wave per entry of <paramref name="spawns"/>: each
    /// waits its delay, then spawns one unit per point of the mask at the spawner placed at that point.
    /// </summary>
    public static Wave MakeWave(Transform parent, float delay, params (float Delay, UnitType Mask, Vector3 At)[] spawns)
    {
        var waveObj = new SceneObject("wave", parent);
        var wave = waveObj.AddComponent<Wave>();
        wave.Delay = delay;
        for (int i = 0; i < spawns.Length; i++)
        {
            var spawnerWave = new SceneObject("spawner wave", waveObj.Transform).AddComponent<SpawnerWave>();
            var spawner = Spawner(spawns[i].At, 0f, spawnerWave.Transform);
            var sequence = ActionGraph.Delay(spawnerWave.Owner, spawns[i].Delay);
            SpawnAction(sequence, spawner, spawns[i].Mask);
            spawnerWave.StartAction = sequence;
        }

        return wave;
    }

    /// <summary>Kills <paramref name="unit"/> as far as the bus is concerned: its death is announced and it goes back to its pool.</summary>
    public static void Kill(UnitManager unit)
    {
        Messenger.Broadcast<UnitManager>(MessageTypes.Unit.UnitDead, unit);
        unit.IsActive = false;
    }

    /// <summary>A level that raises its area events as <paramref name="mode"/> says, announced as started.</summary>
    public static Level StartLevel(LevelEvent mode)
    {
        var obj = new SceneObject("level");
        obj.SetActive(false);
        var level = obj.AddComponent<DungeonLevel>();
        level.StartOnLoad = false;
        level.AreaCompleteEventsTime = mode;
        obj.SetActive(true);
        Messenger.Broadcast<Level>(MessageTypes.Level.LevelStarted, level);
        return level;
    }

    public void StepTo(double seconds)
    {
        while (Time < seconds - 1e-6)
        {
            Host.Step();
        }
    }

    public void Dispose()
    {
        Scope.Dispose();
        Host.Dispose();
    }

    private SceneObject Template(string name, UnitType type, string tag)
    {
        var unit = UnitBuilder.Named(name).Tagged(tag).Inactive()
            .With<CapsuleCollider>(capsule => capsule.Radius = 0.5f)
            .Stats()
            .Build(Host.Runtime);
        unit.Type = type;
        return unit.Owner;
    }
}
