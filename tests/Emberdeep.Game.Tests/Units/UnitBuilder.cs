using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Units;

/// <summary>
/// A unit object for a test, put together as the templates put theirs: the parts in the order they are named, the
/// <see cref="UnitManager"/> last, all of it created in one batch so that every Awake sees all of its siblings.
/// <code>
/// var hero = UnitBuilder.Named("Hero").Tagged(GameRules.PlayerTag).Stats(Set(StatType.Health, 10f))
///     .With(new RecordingMotor(log)).With&lt;UnitInputButtons&gt;().Build();
/// </code>
/// </summary>
internal sealed class UnitBuilder
{
    private readonly string _name;
    private readonly List<Action<SceneObject>> _parts = new();
    private string? _tag;
    private int? _layer;
    private Vector3 _position;
    private bool _inactive;

    private UnitBuilder(string name) => _name = name;

    public static UnitBuilder Named(string name = "unit") => new(name);

    public UnitBuilder Tagged(string tag)
    {
        _tag = tag;
        return this;
    }

    public UnitBuilder OnLayer(int layer)
    {
        _layer = layer;
        return this;
    }

    public UnitBuilder At(Vector3 position)
    {
        _position = position;
        return this;
    }

    /// <summary>Built switched off, as a template is kept: nothing wakes until it is instantiated or switched on.</summary>
    public UnitBuilder Inactive()
    {
        _inactive = true;
        return this;
    }

    /// <summary>Statistics with these base values (none: a unit with no base statistics).</summary>
    public UnitBuilder Stats(params StatModifier[] baseStats) => With<UnitStats>(stats => stats.BaseStats = baseStats);

    public UnitBuilder With<T>(Action<T>? configure = null)
        where T : Component, new()
        => Then(obj =>
        {
            // Added first and configured after: a null-conditional call would skip adding it too.
            var component = obj.AddComponent<T>();
            configure?.Invoke(component);
        });

    public UnitBuilder With(Component component) => Then(obj => obj.AddComponent(component));

    /// <summary>A capsule of the given size standing on the unit's origin.</summary>
    public UnitBuilder Capsule(float radius, float height)
        => Then(obj => obj.AddComponent(new CapsuleCollider { Radius = radius, Height = height, Center = new Vector3(0f, height * 0.5f, 0f) }));

    /// <summary>An upright rigid body: it moves and collides but never tips over.</summary>
    public UnitBuilder Body(float mass)
        => Then(obj =>
        {
            var body = obj.AddComponent<Rigidbody>();
            body.Mass = mass;
            body.FreezeRotation = true;
        });

    /// <summary>Whatever else the test needs on the object (children, a part chosen at run time), at this point in the order.</summary>
    public UnitBuilder Then(Action<SceneObject> part)
    {
        _parts.Add(part);
        return this;
    }

    /// <summary>Builds the unit in the current runtime.</summary>
    public UnitManager Build() => Build(Runtime.Current);

    public UnitManager Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.BuildBatched(() =>
        {
            var obj = new SceneObject(_name);
            if (_inactive)
            {
                obj.SetActive(false);
            }

            if (_tag is not null)
            {
                obj.Tag = _tag;
            }

            if (_layer is int layer)
            {
                obj.Layer = layer;
            }

            obj.Transform.Position = _position;
            for (int i = 0; i < _parts.Count; i++)
            {
                _parts[i](obj);
            }

            return obj.AddComponent<UnitManager>();
        });
    }
}
