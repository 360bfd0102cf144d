/*
 * Turns hits into short-lived floating texts by reusing scene objects. ShowDamageText takes a
 * FloatingNumber through Take, fills in its label and calls Begin, after which the number's own
 * Update moves and fades it. When its time is up it deactivates its Owner, and that inactive flag
 * is what marks it as free for Take.
 */
using System.Globalization;
using System.Numerics;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Presentation.Feedback;

/// <summary>
/// Floating damage numbers: a pooled label per hit that rises and fades, in the damage type's colour of
/// <see cref="ColorConfig"/>. Lives in the run scene and serves the units as their damage number service.
/// </summary>
public sealed class DamageNumbers : Component, IDamageNumbers
{
    public float Lifetime = 0.8f;
    public float Rise = 1.4f;

    /// <summary>
    /// Ready-made texts for 0 to 999, so common hits create no new string.
    /// </summary>
    private static readonly string[] s_small = BuildSmall();

    [NotCopied]
    private readonly List<FloatingNumber> _pool = new();

    public void ShowDamageText(float damage, Vector3 position, DamageType type, float scale)
    {
        // One sum tests all three coordinates, since a NaN or infinity in any of them leaves the
        // sum non-finite.
        if (!float.IsFinite(damage) || !float.IsFinite(position.X + position.Y + position.Z))
        {
            return;
        }

        var number = Take();
        // Halves round to the even neighbour: 2.5 shows 2 and 3.5 shows 4.
        int shown = (int)MathF.Round(damage, MidpointRounding.ToEven);
        number.Label.Text = shown >= 0 && shown < s_small.Length ? s_small[shown] : shown.ToString(CultureInfo.InvariantCulture);
        number.Label.Color = ColorConfig.Instance.GetDamageTypeColor(type);
        number.Label.Scale = MathF.Max(scale, 0.1f);
        var random = Runtime.Random;
        number.Label.PixelOffset = new Vector2(random.Range(-18f, 18f), random.Range(-6f, 6f));
        // Must follow the colour assignment, because Begin stores the label's colour as the base
        // for the fade.
        number.Begin(position, Lifetime, Rise);
    }

    protected override void OnEnable() => Runtime.SetService<IDamageNumbers>(this);

    protected override void OnDisable()
    {
        // Clears the service only while it is still this instance, so a later registration
        // survives.
        if (ReferenceEquals(Runtime.FindService<IDamageNumbers>(), this))
        {
            Runtime.SetService<IDamageNumbers>(null);
        }
    }

    private FloatingNumber Take()
    {
        for (int i = 0; i < _pool.Count; i++)
        {
            if (!_pool[i].Owner.ActiveSelf)
            {
                _pool[i].Owner.SetActive(true);
                return _pool[i];
            }
        }

        var obj = new SceneObject("Damage Number", Transform);
        // Added before FloatingNumber, which looks the label up on its own object.
        obj.AddComponent<WorldLabel>();
        var number = obj.AddComponent<FloatingNumber>();
        _pool.Add(number);
        return number;
    }

    private static string[] BuildSmall()
    {
        var texts = new string[1000];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }
}

/// <summary>One damage number in flight: rises on an easing curve, fades in its last third, then parks itself.</summary>
public sealed class FloatingNumber : Component
{
    private Vector3 _start;
    private float _age;
    private float _life = 0.8f;
    private float _rise = 1.4f;
    private Vector4 _color;

    public WorldLabel Label { get; private set; } = null!;

    public void Begin(Vector3 position, float life, float rise)
    {
        Label ??= GetComponent<WorldLabel>()!;
        _start = position;
        _age = 0f;
        // The minimum keeps the division by _life in Update away from zero.
        _life = MathF.Max(life, 0.05f);
        _rise = rise;
        _color = Label.Color;
        Transform.Position = position;
    }

    protected override void Awake() => Label = GetComponent<WorldLabel>()!;

    protected override void Update()
    {
        _age += Runtime.Time.DeltaTime;
        float t = Math.Clamp(_age / _life, 0f, 1f);
        // Fast start, slow finish: at t = 0.5 this gives 0.75, or 1.05 units of a 1.4 rise.
        float eased = 1f - ((1f - t) * (1f - t));
        Transform.Position = _start + new Vector3(0f, _rise * eased, 0f);
        // Opaque until 0.66, then linear: t = 0.83 gives 0.5.
        float alpha = t < 0.66f ? 1f : 1f - ((t - 0.66f) / 0.34f);
        // Scales the stored colour, not the label's current one, or the fade would compound every
        // frame.
        Label.Color = new Vector4(_color.X, _color.Y, _color.Z, _color.W * alpha);
        if (t >= 1f)
        {
            Owner.SetActive(false);
        }
    }
}
