/*
 * Plays a scripted fight in a loop by comparing a running clock with fixed time marks. The public
 * fields are filled in first, then Setup builds the emitters, the blade trail and the number pool
 * and poses everyone once. From then on Update advances _clock, and Pose derives positions and
 * headings from the loop time and fires each swing, hit and slam in the frame whose step passes
 * its mark. Hit starts the flash timer and claims a number slot; Update and StepNumbers run those
 * down in later frames.
 */
using System.Numerics;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Presentation.Looks;

namespace Emberdeep.Desktop.Tooling.Scenes;

/// <summary>
/// Runs the showcase on game time, as a loop of <see cref="CycleLength"/> seconds: the hero idles, walks a
/// circle, turns to the goblin and strikes it three times (sparks, a flash of the goblin, rising damage
/// numbers, a camera shake on the heavy third hit); the ogre telegraphs and lands a slam; the spider
/// scuttles in circles. Steps in Update and allocates nothing once set up.
/// </summary>
internal sealed class ShowcaseDirector : Component
{
    public const float IdleTime = 1f;
    public const float WalkTime = 4f;
    /// <summary>
    /// A pause at LoopStart between the walk and the first swing, in which the hero turns from its
    /// walking direction to the goblin.
    /// </summary>
    public const float FaceTime = 0.3f;
    public const float CycleLength = 8f;
    public const float CircleRadius = 2.2f;

    /// <summary>Where in the loop the showcase begins: just before the combo, so the first seconds show it.</summary>
    public float StartTime = 4.38f;

    /// <summary>
    /// The four figures and Telegraph must be set before Setup, whose first Pose already
    /// dereferences them. Camera may stay null; then only the shakes are skipped.
    /// </summary>
    public UnitFigure? Hero;
    public UnitFigure? Goblin;
    public UnitFigure? Ogre;
    public UnitFigure? Spider;
    public RenderCamera? Camera;
    public WorldSprite? Telegraph;
    public Vector3 LoopStart;
    public Vector3 SpiderHome;

    /// <summary>
    /// This array and the next three are read with the same index, so a new attack needs an entry
    /// in each. The last entry counts as the heavy hit.
    /// </summary>
    private static readonly string[] s_attacks = ["Attack01", "Attack02", "Attack03"];
    private static readonly float[] s_attackLengths = [0.55f, 0.55f, 0.7f];
    /// <summary>
    /// Seconds from the start of each swing to its hit. With swings starting at 5.3, 5.85 and 6.4,
    /// the hits land at 5.6, 6.15 and 6.78.
    /// </summary>
    private static readonly float[] s_hitAt = [0.3f, 0.3f, 0.38f];
    private static readonly string[] s_damage = ["86", "94", "241"];

    /// <summary>
    /// The marks build on each other: the combo starts at 1 + 4 + 0.3 = 5.3 seconds, the ogre's
    /// wind-up at 6.2 and its swing at 6.5. Keep each mark inside CycleLength, because the loop
    /// time never reaches a later one.
    /// </summary>
    private const float ComboStart = IdleTime + WalkTime + FaceTime;
    private const float OgreWindUp = ComboStart + 0.9f;
    private const float OgreSwing = OgreWindUp + 0.3f;
    private const float OgreAttackSpeed = 0.8f;
    /// <summary>
    /// The 0.38 seconds are stretched by the slower playback: 0.38 / 0.8 = 0.475, so the slam lands
    /// at 6.975. PoseOgre hands the same speed to the animator, which keeps the dust and shake in
    /// step with the clip.
    /// </summary>
    private const float OgreImpact = OgreSwing + (0.38f / OgreAttackSpeed);

    private static readonly CameraShakeTemplate s_heavyHit = new("Heavy hit", new Vector3(0.3f, 0.3f, 0.1f), new Vector3(0.8f, 0.8f, 1.6f), 28f, 0.35f);
    private static readonly CameraShakeTemplate s_slam = new("Slam", new Vector3(0.16f, 0.22f, 0.08f), new Vector3(0.4f, 0.4f, 0.8f), 24f, 0.3f);

    private readonly MaterialVariantCache _variants = new();
    private ParticleEmitter? _sparks;
    private ParticleEmitter? _impactGlow;
    private ParticleEmitter? _dust;
    private TrailRenderer? _trail;
    private DamageNumber[] _numbers = [];
    /// <summary>
    /// Total running time, never wrapped. CycleTime takes the remainder for the loop, while
    /// PoseSpider uses the raw value so that the spider does not jump when the loop restarts.
    /// </summary>
    private float _clock;
    /// <summary>
    /// Seconds of hit flash left; zero or less means the goblin wears its base materials.
    /// </summary>
    private float _flash;
    private int _hits;

    /// <summary>Seconds into the current loop.</summary>
    public float CycleTime => (StartTime + _clock) % CycleLength;

    /// <summary>Hits landed on the goblin so far.</summary>
    public int Hits => _hits;

    /// <summary>Damage numbers on screen right now.</summary>
    public int NumbersShowing
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _numbers.Length; i++)
            {
                // The label's Enabled flag is the only record of whether a slot is in use.
                n += _numbers[i].Label!.Enabled ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Makes the effect objects and puts everyone where the loop begins.</summary>
    public void Setup()
    {
        // The three emitters are made once here and only moved, aimed and replayed later, so hits
        // and slams create no objects.
        _sparks = Emitter("Hit Sparks", BlendMode.Additive);
        _sparks.Burst = 28;
        _sparks.MaxParticles = 64;
        _sparks.StartLifetime = 0.5f;
        _sparks.StartSpeed = 4.5f;
        _sparks.SpreadDegrees = 70f;
        _sparks.StartSize = 0.13f;
        _sparks.EndSize = 0.03f;
        _sparks.StartColor = new Vector4(1f, 0.92f, 0.6f, 1f);
        _sparks.EndColor = new Vector4(1f, 0.45f, 0.15f, 0f);
        _sparks.Gravity = new Vector3(0f, -7f, 0f);
        _sparks.Drag = 1.5f;

        _impactGlow = Emitter("Hit Glow", BlendMode.Additive);
        _impactGlow.Burst = 3;
        _impactGlow.StartLifetime = 0.18f;
        _impactGlow.StartSpeed = 0.1f;
        _impactGlow.StartSize = 1.1f;
        _impactGlow.EndSize = 1.6f;
        _impactGlow.StartColor = new Vector4(1f, 0.85f, 0.55f, 0.55f);
        _impactGlow.EndColor = new Vector4(1f, 0.6f, 0.3f, 0f);

        _dust = Emitter("Slam Dust", BlendMode.Alpha);
        _dust.Burst = 30;
        _dust.StartLifetime = 0.8f;
        _dust.StartSpeed = 2.6f;
        _dust.SpreadDegrees = 80f;
        _dust.ShapeRadius = 0.6f;
        _dust.StartSize = 0.35f;
        _dust.EndSize = 0.9f;
        _dust.StartColor = new Vector4(0.62f, 0.56f, 0.46f, 0.6f);
        _dust.EndColor = new Vector4(0.5f, 0.46f, 0.4f, 0f);
        _dust.Gravity = new Vector3(0f, -2f, 0f);
        _dust.Drag = 2f;

        // Parented to the weapon socket so the trail follows the swing; a hero without that bone
        // gets the trail on its own transform instead.
        var tip = new SceneObject("Blade Tip", Hero!.FindBone(HumanoidBones.WeaponSocket) ?? Hero.Transform);
        tip.Transform.LocalPosition = new Vector3(0f, 0.92f, 0f);
        _trail = tip.AddComponent<TrailRenderer>();
        _trail.Lifetime = 0.22f;
        _trail.HeadWidth = 0.36f;
        _trail.TailWidth = 0.02f;
        _trail.HeadColor = new Vector4(0.85f, 0.95f, 1f, 0.9f);
        _trail.TailColor = new Vector4(0.3f, 0.55f, 1f, 0f);
        _trail.Emitting = false;

        // Six slots are ample: a number lives 1.1 seconds, so at ordinary frame rates the one from
        // 5.6 has gone before the third hit at 6.78.
        _numbers = new DamageNumber[6];
        for (int i = 0; i < _numbers.Length; i++)
        {
            var label = new SceneObject("Damage Number " + (i + 1), Transform).AddComponent<WorldLabel>();
            label.Enabled = false;
            _numbers[i] = new DamageNumber { Label = label };
        }

        // Equal before and now times mean no mark counts as crossed, so nothing fires, and a zero
        // step makes Face snap instead of turning gradually.
        Pose(CycleTime, CycleTime, 0f);
    }

    protected override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        if (Hero is null || dt <= 0f)
        {
            return;
        }

        // Read before the clock moves, because Pose needs both ends of the step to find the marks
        // inside it.
        float before = CycleTime;
        _clock += dt;
        Pose(before, CycleTime, dt);
        StepNumbers(dt);
        if (_flash > 0f)
        {
            _flash -= dt;
            if (_flash <= 0f)
            {
                // Hits are at least 0.55 seconds apart and a flash lasts 0.1, so one flash
                // normally ends before the next begins.
                Goblin!.UseBaseMaterials();
            }
        }
    }

    private void Pose(float before, float now, float dt)
    {
        // The figures sit on a model child, so it is the parent, the unit's root, that is moved
        // and turned. Ground marks attached to that root move along with it.
        var heroRoot = Hero!.Transform.Parent!;
        var goblinRoot = Goblin!.Transform.Parent!;
        var circleCentre = LoopStart - new Vector3(CircleRadius, 0f, 0f);
        var heroAnimator = Hero.Animator!;

        // The walk: once around the circle, starting and ending at the loop's start point.
        bool walking = now >= IdleTime && now < IdleTime + WalkTime;
        if (walking)
        {
            // Starting at a quarter turn gives sine 1 and cosine 0, which is LoopStart itself.
            // Halfway, at 3 seconds, the hero is 4.4 units away on the other side, and a full turn
            // brings it back without a jump.
            float angle = (MathF.PI * 0.5f) + (MathF.Tau * (now - IdleTime) / WalkTime);
            heroRoot.Position = circleCentre + (new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * CircleRadius);
            // This is the derivative of the position on the circle, so the hero looks along its
            // path.
            Face(heroRoot, new Vector3(MathF.Cos(angle), 0f, -MathF.Sin(angle)), dt, 14f);
        }
        else
        {
            heroRoot.Position = LoopStart;
            Face(heroRoot, goblinRoot.Position - heroRoot.Position, dt, 10f);
        }

        heroAnimator.SetFloat("speed", walking ? 1f : 0f);

        float comboTime = ComboStart;
        for (int i = 0; i < s_attacks.Length; i++)
        {
            if (Crossed(before, now, comboTime))
            {
                heroAnimator.CrossFade(s_attacks[i], 0.08f);
            }

            if (Crossed(before, now, comboTime + s_hitAt[i]))
            {
                Hit(i, heroRoot, goblinRoot);
            }

            comboTime += s_attackLengths[i];
        }

        // The loop above has left comboTime at the end of the last swing, 7.1, so the trail runs
        // from 5.4 to 7.1.
        _trail!.Emitting = now >= ComboStart + 0.1f && now < comboTime;

        Face(goblinRoot, heroRoot.Position - goblinRoot.Position, dt, 6f);
        PoseOgre(before, now);
        PoseSpider(dt);
    }

    private void PoseOgre(float before, float now)
    {
        var ogre = Ogre!.Animator!;
        ogre.SetFloat("attackSpeed", OgreAttackSpeed);
        if (Crossed(before, now, OgreSwing))
        {
            ogre.CrossFade("Attack03", 0.1f);
        }

        // The ground marker grows over the wind-up and fades once the slam lands.
        var telegraph = Telegraph!;
        if (now >= OgreWindUp && now < OgreImpact)
        {
            // Reaches full opacity after a sixth of a second, while Fill takes the whole 0.775
            // seconds up to the impact.
            telegraph.Alpha = Math.Min(1f, (now - OgreWindUp) * 6f);
            telegraph.Fill = (now - OgreWindUp) / (OgreImpact - OgreWindUp);
        }
        else if (now >= OgreImpact && now < OgreImpact + 0.25f)
        {
            telegraph.Alpha = 1f - ((now - OgreImpact) / 0.25f);
            telegraph.Fill = 1f;
        }
        else
        {
            telegraph.Alpha = 0f;
        }

        if (Crossed(before, now, OgreImpact))
        {
            _dust!.Transform.Position = telegraph.Transform.Position + new Vector3(0f, 0.1f, 0f);
            _dust.Direction = Vector3.UnitY;
            _dust.Play();
            Camera?.Shakes.Play(s_slam);
        }
    }

    private void PoseSpider(float dt)
    {
        var root = Spider!.Transform.Parent!;
        // At 1.3 radians a second one circle takes about 4.8 seconds, independent of the loop
        // length.
        float angle = _clock * 1.3f;
        root.Position = SpiderHome + (new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * 0.9f);
        Face(root, new Vector3(MathF.Cos(angle), 0f, -MathF.Sin(angle)), dt, 10f);
        Spider.Animator!.SetFloat("speed", 0.9f);
    }

    private void Hit(int index, Transform heroRoot, Transform goblinRoot)
    {
        _hits++;
        bool heavy = index == s_attacks.Length - 1;
        var goblin = Goblin!;
        goblin.Animator!.SetTrigger("damaged");
        goblin.UseVariant(_variants, MaterialVariant.HitFlash, Vector4.One);
        _flash = 0.1f;

        var toGoblin = MathUtil.Flatten(goblinRoot.Position - heroRoot.Position);
        // Chest height on the goblin, pulled back towards the hero so the sparks start on the side
        // that was struck.
        var at = goblinRoot.Position + new Vector3(0f, 0.85f, 0f) - (toGoblin * 0.25f);
        _sparks!.Transform.Position = at;
        _sparks.Direction = Vector3.Normalize(toGoblin + new Vector3(0f, 0.9f, 0f));
        _sparks.Scale = heavy ? 1.5f : 1f;
        _sparks.Play();
        _impactGlow!.Transform.Position = at;
        _impactGlow.Scale = heavy ? 1.5f : 1f;
        _impactGlow.Play();
        ShowNumber(s_damage[index], goblinRoot.Position + new Vector3(0f, 1.7f, 0f), heavy, index);
        if (heavy)
        {
            Camera?.Shakes.Play(s_heavyHit);
        }
    }

    private void ShowNumber(string text, Vector3 at, bool crit, int index)
    {
        // Takes the first free slot. When none is free the loop runs to the end with slot on the
        // oldest number, which is then overwritten.
        int slot = 0;
        for (int i = 0; i < _numbers.Length; i++)
        {
            if (!_numbers[i].Label!.Enabled)
            {
                slot = i;
                break;
            }

            if (_numbers[i].Age > _numbers[slot].Age)
            {
                slot = i;
            }
        }

        // A ref is needed because DamageNumber is a struct; a plain local would change only a
        // copy.
        ref var number = ref _numbers[slot];
        number.Age = 0f;
        number.Start = at;
        number.Crit = crit;
        var label = number.Label!;
        label.Text = text;
        // Spreads the three hits sideways by -26, 0 and 26 pixels so overlapping numbers stay
        // readable.
        label.PixelOffset = new Vector2((index - 1) * 26f, 0f);
        label.Transform.Position = at;
        label.Enabled = true;
    }

    private void StepNumbers(float dt)
    {
        const float life = 1.1f;
        for (int i = 0; i < _numbers.Length; i++)
        {
            ref var number = ref _numbers[i];
            var label = number.Label!;
            if (!label.Enabled)
            {
                continue;
            }

            number.Age += dt;
            if (number.Age >= life)
            {
                label.Enabled = false;
                continue;
            }

            // Pops up large, settles, rises and fades over its last third.
            float t = number.Age / life;
            // Falls from 1.6 to exactly 1 at 0.12 seconds, so there is no step where the pop ends.
            float pop = number.Age < 0.12f ? 1.6f - (5f * number.Age) : 1f;
            float alpha = t < 0.66f ? 1f : 1f - ((t - 0.66f) / 0.34f);
            // The square root makes the rise quick at first: a quarter of the way through its life
            // the number has covered half of the 1.1 units.
            label.Transform.Position = number.Start + new Vector3(0f, 1.1f * MathF.Sqrt(t), 0f);
            label.Scale = (number.Crit ? 1.5f : 1f) * pop;
            var color = number.Crit ? new Vector3(1f, 0.78f, 0.25f) : Vector3.One;
            label.Color = new Vector4(color, alpha);
        }
    }

    private ParticleEmitter Emitter(string name, BlendMode blend)
    {
        var emitter = new SceneObject(name, Transform).AddComponent<ParticleEmitter>();
        emitter.PlayOnEnable = false;
        emitter.Looping = false;
        emitter.Duration = 0.05f;
        emitter.RatePerSecond = 0f;
        emitter.Blend = blend;
        return emitter;
    }

    private static void Face(Transform unit, Vector3 direction, float dt, float rate)
    {
        var flat = MathUtil.Flatten(direction);
        // With almost no horizontal direction there is no heading to derive, so the unit keeps its
        // rotation.
        if (flat.LengthSquared() < 1e-6f)
        {
            return;
        }

        var target = MathUtil.LookRotation(flat, Vector3.UnitY);
        unit.Rotation = dt > 0f ? Quaternion.Slerp(unit.Rotation, target, MathUtil.Damp(rate, dt)) : target;
    }

    /// <summary>True when the loop clock passed <paramref name="mark"/> between two frames, across the loop's end too.</summary>
    private static bool Crossed(float before, float now, float mark) =>
        now >= before ? before < mark && mark <= now : before < mark || mark <= now;

    private struct DamageNumber
    {
        public WorldLabel? Label;
        public Vector3 Start;
        public float Age;
        public bool Crit;
    }
}
