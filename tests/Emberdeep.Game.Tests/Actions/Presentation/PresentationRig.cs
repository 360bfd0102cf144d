using Emberdeep.Game.Tests.Units;
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;
using Emberdeep.Game.Presentation.Effects;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Tests.Actions.Presentation;

/// <summary>Small pooled templates with exact timings, and units with the parts the presentation actions reach for.</summary>
internal static class PresentationRig
{
    public static readonly Vector4 AuthoredColor = new(1f, 0.9f, 0.5f, 1f);

    /// <summary>A pooled effect of one emitter whose particles live exactly <paramref name="lifetime"/> seconds.</summary>
    public static SceneObject Effect(string path, float lifetime = 0.25f, bool looping = false)
        => Template(path, () =>
        {
            var root = new SceneObject(path);
            root.AddComponent<PoolableParticleSystem>();
            var emitter = new SceneObject("Emitter", root.Transform).AddComponent<ParticleEmitter>();
            emitter.Looping = looping;
            emitter.Duration = looping ? 0.5f : 0.05f;
            emitter.RatePerSecond = looping ? 8f : 0f;
            emitter.Burst = 4;
            emitter.Jitter = 0f;
            emitter.StartLifetime = lifetime;
            emitter.StartColor = AuthoredColor;
            emitter.EndColor = AuthoredColor with { W = 0f };
            return root;
        });

    /// <summary>A pooled ground marker drawn as a round sprite of radius 1.</summary>
    public static PooleableSprite Marker(string path, SpriteShape shape = SpriteShape.Telegraph, bool danger = false)
        => Template(path, () =>
        {
            var root = new SceneObject(path);
            var sprite = root.AddComponent<WorldSprite>();
            sprite.Shape = shape;
            sprite.Radius = 1f;
            sprite.Color = AuthoredColor;
            root.AddComponent<PooleableSprite>().IsDanger = danger;
            return root;
        }).GetComponent<PooleableSprite>()!;

    public static SceneObject Template(string path, Func<SceneObject> build)
    {
        var catalogue = Runtime.Current.Service<AssetCatalogue>();
        catalogue.RegisterTemplate(path, build);
        return catalogue.GetTemplate(path);
    }

    /// <summary>Every element the pool of <paramref name="template"/> made so far.</summary>
    public static List<PoolableComponent> Elements(SceneObject template) => Runtime.Current.Service<GlobalPool>().GetPool(template)?.PoolList ?? new();

    /// <summary>The elements of <paramref name="template"/> in use right now.</summary>
    public static List<PoolableComponent> InUse(SceneObject template) => Elements(template).FindAll(e => e.IsActive);

    /// <summary>A unit with attack-speed stats, built with <paramref name="parts"/> added before it wakes.</summary>
    public static (UnitManager Unit, StatModifier Speed) Unit(float attackSpeed, Action<SceneObject>? parts = null)
    {
        var speed = new StatModifier(StatType.AtkSpeed, StatModifierOperation.Set, attackSpeed);
        var unit = UnitBuilder.Named().Stats(speed).Then(obj => parts?.Invoke(obj)).Build();
        unit.Stats!.Reset();
        return (unit, speed);
    }

    public static SceneObject At(string name, Vector3 position, float yawDegrees = 0f, Transform? parent = null)
    {
        var obj = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        obj.Transform.Position = position;
        obj.Transform.Rotation = MathUtil.FromYaw(yawDegrees);
        return obj;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
