/*
 * Builds a fixed dungeon room with four figures once, then describes it to a RenderFrame for a
 * given time. The constructor places the torches, bakes their light into the floor and wall
 * meshes, assembles the figures from primitives and swaps their materials for variants. Aim and
 * Light set up the camera and lighting separately, while Fill adds the static meshes, figures,
 * ground sprites, particles, trail and text. Variation comes from Hash and the time argument, with
 * no random generator or clock, so equal times give equal content. The particle and trail arrays
 * are reused and overwritten by each Fill, so a frame should be drawn before the next one is
 * filled.
 */
using Emberdeep.Desktop.Rendering;
using Emberdeep.Engine.Rendering;
using Num = System.Numerics;
using V3 = System.Numerics.Vector3;
using V4 = System.Numerics.Vector4;

namespace Emberdeep.Desktop.Tooling;

/// <summary>
/// A small lit dungeon room built from primitives for eyeballing the renderer: merged floor and walls
/// with baked torch light, burning torches, a hero, three kinds of enemy (one flashing from a hit, one
/// frozen, one behind a pillar), ground markers, sparks, a sword trail and damage numbers. Deterministic
/// in the time it is given.
/// </summary>
internal sealed class RenderPreviewScene
{
    private static readonly V3 s_heroPosition = new(0.3f, 0f, -1.2f);
    /// <summary>
    /// Radians about Y, where 0 faces +Z. From the hero at (0.3, -1.2) to the goblin at (1.9, 0.6)
    /// is atan2(1.6, 1.8), about 0.73, so the hero faces the goblin. The arrow and the sword trail
    /// use the same angle.
    /// </summary>
    private const float HeroYaw = 0.73f;

    private readonly List<Mesh> _floorChunks = new();
    private readonly List<Mesh> _wallChunks = new();
    private readonly Material _floorMaterial = new("floor");
    private readonly Material _wallMaterial;
    private readonly Material _flameMaterial = new("flame") { Unlit = true, BaseColor = new V4(1f, 0.62f, 0.18f, 1f) };
    private readonly Material _flameCoreMaterial = new("flame core") { Unlit = true, BaseColor = new V4(1f, 0.92f, 0.55f, 1f) };
    private readonly Mesh _flame = MeshBuilder.Cone(0.17f, 0.55f, V4.One, 6);
    private readonly Mesh _flameCore = MeshBuilder.Sphere(0.12f, V4.One, 6, 4);
    private readonly V3[] _torches;
    private readonly Figure _hero;
    private readonly Figure _goblin;
    private readonly Figure _ogre;
    private readonly Figure _spider;
    private readonly Particle[] _embers = new Particle[96];
    private readonly Particle[] _sparks = new Particle[28];
    /// <summary>
    /// One entry per torch: Fill indexes this by torch number, so adding a torch means enlarging
    /// this array too.
    /// </summary>
    private readonly Particle[] _glow = new Particle[4];
    private readonly V3[] _trail = new V3[14];
    private readonly MaterialVariantCache _variants = new();

    public RenderPreviewScene()
    {
        _wallMaterial = MaterialVariantCache.Derive(new Material("wall"), MaterialVariant.Walls, V4.One);
        // Must be set before BuildLevel, which reads these positions for the brackets and the
        // baked lights. The first two hang on the far wall, the others on the two side walls.
        _torches =
        [
            new V3(-4.5f, 1.9f, 5.55f),
            new V3(3.5f, 1.9f, 5.55f),
            new V3(-7.55f, 1.9f, -0.5f),
            new V3(7.55f, 1.9f, 1.5f),
        ];
        BuildLevel();
        _hero = BuildHero();
        _goblin = BuildGoblin();
        _ogre = BuildOgre();
        _spider = BuildSpider();

        // Looks a real fight would swap in: a goblin just hit, an ogre frozen, a spider seen through the pillar.
        _goblin.UseVariant(_variants, MaterialVariant.HitFlash, V4.One, fadedTo: 0.45f);
        _ogre.UseVariant(_variants, MaterialVariant.Freeze, new V4(0.55f, 0.85f, 1f, 1f));
        _spider.UseVariant(_variants, MaterialVariant.SeeThrough, new V4(0.95f, 0.35f, 0.25f, 0.55f));
        // The hero shares the spider's variant but has its own colour and alpha.
        _hero.UseVariant(_variants, MaterialVariant.SeeThrough, new V4(0.45f, 0.8f, 1f, 0.6f));
    }

    /// <summary>
    /// The offset from position to target is (0, -9.9, 8.8), so the view tilts down by about 48
    /// degrees from roughly 13.2 units away. Moving the hero's position moves the camera with it.
    /// </summary>
    public static void Aim(Camera camera)
    {
        // The game's rig: above and behind the hero, looking forward (+Z) and down.
        camera.Target = s_heroPosition + new V3(0f, 0.6f, 1.2f);
        camera.Position = s_heroPosition + new V3(0f, 10.5f, -7.6f);
        camera.FieldOfViewDegrees = 42f;
        camera.FarPlane = 80f;
    }

    /// <summary>
    /// Key and Fill have a positive Z, the way the camera looks, while Back has a negative Z and so
    /// opposes the view. The camera's target is about 13.2 units away, a little beyond FogStart.
    /// </summary>
    public static void Light(SceneLighting lighting)
    {
        lighting.Key = new DirectionalLight(new V3(-0.35f, -1f, 0.55f), new V3(0.85f, 0.66f, 0.45f));
        lighting.Fill = new DirectionalLight(new V3(0.7f, -0.45f, 0.3f), new V3(0.16f, 0.24f, 0.38f));
        lighting.Back = new DirectionalLight(new V3(0.1f, -0.4f, -1f), new V3(0.3f, 0.24f, 0.2f));
        lighting.Ambient = new V3(0.16f, 0.16f, 0.2f);
        lighting.FogColor = new V3(0.035f, 0.04f, 0.05f);
        lighting.FogStart = 12f;
        lighting.FogEnd = 28f;
        lighting.ClearColor = new V3(0.02f, 0.022f, 0.03f);
    }

    /// <summary>Fills the frame for time <paramref name="t"/> seconds; <see cref="RenderFrame.Begin"/> must come first.</summary>
    public void Fill(RenderFrame frame, float t)
    {
        // Level geometry is already in world coordinates, so it's added with an identity matrix.
        for (int i = 0; i < _floorChunks.Count; i++)
        {
            frame.AddMesh(_floorChunks[i], _floorMaterial, Num.Matrix4x4.Identity);
        }

        for (int i = 0; i < _wallChunks.Count; i++)
        {
            frame.AddMesh(_wallChunks[i], _wallMaterial, Num.Matrix4x4.Identity);
        }

        for (int i = 0; i < _torches.Length; i++)
        {
            // Two sine waves of different speed keep the factor between 0.82 and 1.18. The index
            // shifts the phase, so the torches don't flicker in step.
            float flicker = 1f + (0.12f * MathF.Sin((t * 17f) + (i * 2.1f))) + (0.06f * MathF.Sin((t * 31f) + i));
            var at = _torches[i] + new V3(0f, 0.2f, 0f);
            // Scaling comes before the translation; the other way round, the flicker would also
            // move the flame up and down.
            frame.AddMesh(_flame, _flameMaterial, Num.Matrix4x4.CreateScale(1f, flicker, 1f) * Num.Matrix4x4.CreateTranslation(at));
            frame.AddMesh(_flameCore, _flameCoreMaterial, Num.Matrix4x4.CreateTranslation(at - new V3(0f, 0.08f, 0f)));
            // The glow grows and shrinks with the same flicker as the flame, and sits slightly in
            // front of it on the room side.
            _glow[i] = new Particle(at + (TowardsRoom(_torches[i]) * 0.15f), 1.9f * flicker, new V4(1f, 0.55f, 0.18f, 0.5f));
            // The light pool lies on the floor, 0.9 units out from the torch, because the torch
            // itself is right at the wall.
            frame.AddGroundSprite(GroundSprite.Create(SpriteShape.SoftDisc, new V3(_torches[i].X, 0f, _torches[i].Z) + (TowardsRoom(_torches[i]) * 0.9f), 2.3f, new V4(1f, 0.55f, 0.2f, 0.22f), BlendMode.Additive));
        }

        // Rotation first, then translation, so each figure turns about its own origin. The three
        // enemy yaws turn them towards the hero: the goblin's -2.41 is the hero's 0.73 minus pi.
        var hero = Num.Matrix4x4.CreateRotationY(HeroYaw) * Num.Matrix4x4.CreateTranslation(s_heroPosition);
        var goblin = Num.Matrix4x4.CreateRotationY(-2.41f) * Num.Matrix4x4.CreateTranslation(new V3(1.9f, 0f, 0.6f));
        var ogre = Num.Matrix4x4.CreateRotationY(2.23f) * Num.Matrix4x4.CreateTranslation(new V3(-3.6f, 0f, 1.8f));
        var spider = Num.Matrix4x4.CreateRotationY(-2.49f) * Num.Matrix4x4.CreateTranslation(new V3(4.2f, 0f, 3.9f));

        frame.AddBlobShadow(hero.Translation, 0.6f);
        frame.AddBlobShadow(goblin.Translation, 0.45f);
        frame.AddBlobShadow(ogre.Translation, 1.2f);
        frame.AddBlobShadow(spider.Translation, 0.7f);

        var ring = GroundSprite.Create(SpriteShape.Ring, s_heroPosition, 0.85f, new V4(0.45f, 0.85f, 1f, 0.8f), BlendMode.Additive);
        ring.Thickness = 0.12f;
        frame.AddGroundSprite(ring);
        // Sine for X and cosine for Z turn the yaw into a forward direction. At 0.73 that is about
        // (0.67, 0.75), which puts the arrow 1.15 units ahead of the hero, pointing the same way.
        var facing = GroundSprite.Create(SpriteShape.Arrow, s_heroPosition + (new V3(MathF.Sin(HeroYaw), 0f, MathF.Cos(HeroYaw)) * 1.15f), 0.22f, new V4(0.45f, 0.85f, 1f, 0.85f), BlendMode.Additive);
        facing.Yaw = HeroYaw;
        frame.AddGroundSprite(facing);
        // Centred about 1.3 units in front of the ogre, on its side towards the hero.
        var slam = GroundSprite.Create(SpriteShape.Telegraph, new V3(-2.5f, 0f, 1.1f), 1.9f, new V4(1f, 0.25f, 0.12f, 0.85f));
        // The fill climbs from 0.35 towards 0.65 over two seconds, then starts again. At t = 0.48
        // it is about 0.42.
        slam.Fill = 0.35f + (0.3f * ((t * 0.5f) % 1f));
        frame.AddGroundSprite(slam);

        _hero.Add(frame, hero);
        _goblin.Add(frame, goblin);
        _ogre.Add(frame, ogre);
        _spider.Add(frame, spider);

        // The torch loop above must have run first, since it writes these entries for the current
        // time.
        frame.AddParticles(_glow, BlendMode.Additive);
        FillEmbers(t);
        frame.AddParticles(_embers, BlendMode.Additive);
        // The burst is centred on the goblin's body, moved a little towards the hero, where the
        // blow lands.
        FillSparks(t, goblin.Translation + new V3(-0.25f, 0.75f, -0.25f));
        frame.AddParticles(_sparks, BlendMode.Additive);
        FillTrail(t);
        frame.AddTrail(_trail, new TrailStyle(0.42f, 0.02f, new V4(0.85f, 0.95f, 1f, 0.95f), new V4(0.3f, 0.55f, 1f, 0f)));

        frame.AddText("128", goblin.Translation + new V3(0f, 1.35f, 0f), new V4(1f, 1f, 1f, 1f), 1f, new Num.Vector2(-18f, -6f));
        frame.AddText("342", ogre.Translation + new V3(0f, 3.1f, 0f), new V4(0.55f, 0.85f, 1f, 1f), 1.45f);
    }

    /// <summary>
    /// Gives the unit direction along X or Z that leads from a wall point into the room; height is
    /// ignored. The weight of 0.7 on X allows for the room being wider than it is deep. The torch
    /// at (-4.5, 5.55) compares 5.55 with 3.15 and gets -Z, while the one at (-7.55, -0.5) compares
    /// 0.5 with about 5.3 and gets +X. The room's centre would give a zero vector.
    /// </summary>
    private static V3 TowardsRoom(V3 wallPoint)
    {
        var flat = new V3(-wallPoint.X, 0f, -wallPoint.Z);
        return MathF.Abs(wallPoint.Z) > MathF.Abs(wallPoint.X) * 0.7f ? new V3(0f, 0f, MathF.Sign(flat.Z)) : new V3(MathF.Sign(flat.X), 0f, 0f);
    }

    /// <summary>
    /// Computes each ember directly from the time, with no state carried between frames. An ember's
    /// life runs from 0 to 1 in about 1.1 seconds and wraps, while its hash offsets the start so
    /// that they don't rise together.
    /// </summary>
    private void FillEmbers(float t)
    {
        // With 96 embers and 4 torches each torch gets 24. This must not come out as zero, because
        // the loop divides by it, so there can't be more torches than embers.
        int perTorch = _embers.Length / _torches.Length;
        for (int i = 0; i < _embers.Length; i++)
        {
            // The clamp gives any remainder to the last torch when the counts don't divide evenly.
            var torch = _torches[Math.Min(i / perTorch, _torches.Length - 1)] + new V3(0f, 0.3f, 0f);
            float seed = i * 12.9898f;
            float life = ((t * 0.9f) + Hash(seed)) % 1f;
            // The sideways offset is fixed per ember, up to 0.25 units either way; only the height
            // changes with life, reaching 1.4 units.
            var drift = new V3((Hash(seed + 1f) - 0.5f) * 0.5f, life * 1.4f, (Hash(seed + 2f) - 0.5f) * 0.5f);
            float fade = 1f - life;
            // Every fourth ember is a large, faint puff and the rest are small, bright points. A
            // puff shrinks from 0.675 to 0.225 as it fades out.
            _embers[i] = new Particle(
                torch + drift + (TowardsRoom(torch) * 0.1f),
                (i % 4 == 0 ? 0.45f : 0.1f) * (0.5f + fade),
                i % 4 == 0 ? new V4(1f, 0.45f, 0.12f, 0.35f * fade) : new V4(1f, 0.75f, 0.3f, fade));
        }
    }

    /// <summary>
    /// Places the sparks around a point in directions fixed by their hashes. They sway with the
    /// sine of time rather than flying outwards, so the burst is visible at whatever time the
    /// picture is taken.
    /// </summary>
    private void FillSparks(float t, V3 at)
    {
        for (int i = 0; i < _sparks.Length; i++)
        {
            float seed = i * 7.31f;
            float angle = Hash(seed) * MathF.Tau;
            float up = Hash(seed + 3f);
            // Lies between 0.15 and 0.9, which keeps the alpha below, 1 - 0.8 * travel, between
            // about 0.28 and 0.88.
            float travel = 0.25f + (0.55f * Hash(seed + 5f)) + (0.1f * MathF.Sin(t));
            var dir = new V3(MathF.Cos(angle), up * 0.9f, MathF.Sin(angle));
            // The first three are big and faint and act as a glow behind the small sparks.
            _sparks[i] = new Particle(at + (dir * travel), i < 3 ? 0.9f : 0.12f, i < 3 ? new V4(1f, 0.9f, 0.6f, 0.35f) : new V4(1f, 0.85f, 0.45f, 1f - (travel * 0.8f)));
        }
    }

    private void FillTrail(float t)
    {
        // The arc the sword tip has just swept, newest point first.
        float start = HeroYaw + 1.2f + (0.05f * MathF.Sin(t));
        for (int i = 0; i < _trail.Length; i++)
        {
            // Fourteen points 0.13 radians apart cover 1.69 radians, from about 1.93 back to 0.24,
            // so the arc sweeps across the hero's facing of 0.73. Each older point is also
            // slightly higher.
            float a = start - (i * 0.13f);
            _trail[i] = s_heroPosition + new V3(MathF.Sin(a) * 1.25f, 1.05f + (i * 0.015f), MathF.Cos(a) * 1.25f);
        }
    }

    /// <summary>
    /// Turns a number into a repeatable pseudo-random value from 0 to about 1 by keeping the
    /// fraction of a scaled sine. Subtracting the floor keeps it non-negative when the sine is
    /// negative. An input of 0 gives 0.
    /// </summary>
    private static float Hash(float x)
    {
        float s = MathF.Sin(x) * 43758.547f;
        return s - MathF.Floor(s);
    }

    /// <summary>
    /// Collects the floor with its props in one builder and the walls, pillar and brackets in
    /// another, then bakes and chunks both. The room's inside spans -8 to 8 in X and -6 to 6 in Z.
    /// </summary>
    private void BuildLevel()
    {
        var floor = new MeshBuilder();
        var walls = new MeshBuilder();
        const int halfX = 8;
        const int halfZ = 6;
        var grout = new V4(0.16f, 0.17f, 0.15f, 1f);
        // This sheet shows through the gaps between tiles as grout. It reaches one unit past the
        // room on each side and lies just above the undersides of the tiles, so there's no opening
        // beneath them.
        floor.AddPlane(new V3(0f, -0.09f, 0f), (halfX * 2) + 2f, (halfZ * 2) + 2f, grout, 18, 14);
        for (int z = -halfZ; z < halfZ; z++)
        {
            for (int x = -halfX; x < halfX; x++)
            {
                // One hash drives both colour and depth, so the greener a tile is, the lower it
                // sits, by up to 0.025. Tiles are 0.94 wide on a grid of 1, which leaves gaps of
                // 0.06.
                float n = Hash((x * 3.1f) + (z * 7.7f));
                var stone = V4.Lerp(new V4(0.5f, 0.48f, 0.42f, 1f), new V4(0.42f, 0.47f, 0.36f, 1f), n);
                // Tile tops stay at or just below 0 so ground sprites laid at 0 always show.
                float sink = n * 0.025f;
                floor.AddBox(new V3(x + 0.5f, -0.05f - sink, z + 0.5f), new V3(0.94f, 0.1f, 0.94f), stone);
            }
        }

        // Props along the walls.
        var wood = new V4(0.45f, 0.3f, 0.17f, 1f);
        var darkWood = new V4(0.32f, 0.21f, 0.12f, 1f);
        floor.AddCylinder(new V3(-6.7f, 0.45f, 4.6f), 0.38f, 0.9f, wood, 10);
        floor.AddCylinder(new V3(-6.7f, 0.46f, 4.6f), 0.4f, 0.08f, darkWood, 10);
        floor.AddCylinder(new V3(-5.9f, 0.45f, 4.9f), 0.38f, 0.9f, wood, 10);
        floor.AddBox(new V3(6.5f, 0.35f, -3.9f), new V3(0.8f, 0.7f, 0.8f), wood);
        // The lower crate's top is at 0.7 and this one is 0.5 high, so a centre at 0.95 rests it
        // exactly on top.
        floor.AddBox(new V3(6.6f, 0.95f, -3.8f), new V3(0.55f, 0.5f, 0.55f), darkWood);
        floor.AddBox(new V3(5.6f, 0.3f, -4.4f), new V3(0.6f, 0.6f, 0.6f), wood);
        for (int i = 0; i < 7; i++)
        {
            float n = Hash(i * 4.7f);
            floor.AddSphere(new V3(-6.8f + (n * 1.4f), 0.08f, -3.8f - (Hash(i * 2.3f) * 1.2f)), 0.12f + (n * 0.15f), new V4(0.38f, 0.37f, 0.34f, 1f), 6, 3);
        }

        // Walls: stone blocks with a moss band at the foot; the near side stays low to keep the room in view.
        var wallStone = new V4(0.36f, 0.37f, 0.33f, 1f);
        var moss = new V4(0.24f, 0.36f, 0.2f, 1f);
        // Runs one block past the room at both ends, from -9 to 9, so these rows also fill the
        // corners; the side walls below cover only the room's depth.
        for (int x = -halfX - 1; x <= halfX; x++)
        {
            // Blocks are 0.7 thick, so a centre 0.35 beyond the room's edge puts the inner face on
            // that edge. The last argument only seeds the shade, with a different factor per wall
            // to vary the pattern.
            AddWallBlock(walls, new V3(x + 0.5f, 0f, halfZ + 0.35f), new V3(1f, 2.6f, 0.7f), wallStone, moss, x * 1.3f);
            AddWallBlock(walls, new V3(x + 0.5f, 0f, -halfZ - 0.35f), new V3(1f, 0.5f, 0.7f), wallStone, moss, x * 2.9f);
        }

        for (int z = -halfZ; z < halfZ; z++)
        {
            AddWallBlock(walls, new V3(-halfX - 0.35f, 0f, z + 0.5f), new V3(0.7f, 2.6f, 1f), wallStone, moss, z * 1.7f);
            AddWallBlock(walls, new V3(halfX + 0.35f, 0f, z + 0.5f), new V3(0.7f, 2.6f, 1f), wallStone, moss, z * 3.3f);
        }

        // A pillar in the room for the spider to hide behind.
        walls.AddBox(new V3(4.2f, 0.15f, 2.6f), new V3(1.25f, 0.3f, 1.25f), wallStone);
        walls.AddBox(new V3(4.2f, 1.45f, 2.6f), new V3(0.95f, 2.3f, 0.95f), wallStone * 1.08f);
        walls.AddBox(new V3(4.2f, 2.7f, 2.6f), new V3(1.2f, 0.25f, 1.2f), wallStone);

        // Torch brackets.
        var iron = new V4(0.2f, 0.2f, 0.22f, 1f);
        foreach (var torch in _torches)
        {
            var inward = TowardsRoom(torch);
            // The bracket is lengthened along the direction it sticks out, from 0.14 to 0.29. Abs
            // is needed because that direction can be negative, which would shrink the box
            // instead.
            walls.AddBox(torch - new V3(0f, 0.25f, 0f) - (inward * 0.05f), new V3(0.14f, 0.14f, 0.14f) + (V3.Abs(inward) * 0.15f), iron);
            walls.AddCylinder(torch + (inward * 0.08f), 0.06f, 0.45f, wood, 6);
        }

        var lights = new PointLight[_torches.Length];
        for (int i = 0; i < _torches.Length; i++)
        {
            // Each light sits 0.4 units out from its torch, clear of the wall it hangs on.
            lights[i] = new PointLight(_torches[i] + (TowardsRoom(_torches[i]) * 0.4f), new V3(1.25f, 0.72f, 0.3f), 8f);
        }

        // Baking comes after the last piece of geometry is added and before the chunks are built,
        // so the finished meshes carry the light. Both builders use the same lights, which keeps
        // floor and walls consistent.
        floor.BakePointLights(lights, new V3(0.44f, 0.47f, 0.55f));
        walls.BakePointLights(lights, new V3(0.42f, 0.45f, 0.52f));
        floor.BuildChunks("room floor", _floorChunks);
        walls.BuildChunks("room walls", _wallChunks);
    }

    /// <summary>
    /// Stacks three boxes upwards from the foot: moss, stone body and a lighter cap. For a height
    /// of 2.6 the moss ends at 0.35, the body at 2.6 and the cap at 2.72, so the finished block is
    /// 0.12 taller than the size asked for.
    /// </summary>
    private static void AddWallBlock(MeshBuilder walls, V3 footCenter, V3 size, V4 stone, V4 moss, float seed)
    {
        float n = Hash(seed);
        var shade = stone * (0.9f + (0.2f * n));
        // Scaling the colour scaled its alpha as well, so it's set back to opaque.
        shade.W = 1f;
        // A low wall gets moss over half its height at most: 0.25 for a wall of 0.5.
        float mossHeight = MathF.Min(0.35f, size.Y * 0.5f);
        // Multiplying by zero in Y drops the block's height so that the moss height can replace
        // it. The moss is slightly wider than the block and the body slightly narrower, so their
        // side faces don't coincide.
        walls.AddBox(footCenter + new V3(0f, mossHeight * 0.5f, 0f), size * new V3(1.02f, 0f, 1.02f) + new V3(0f, mossHeight, 0f), moss);
        walls.AddBox(footCenter + new V3(0f, mossHeight + ((size.Y - mossHeight) * 0.5f), 0f), size - new V3(0.04f, mossHeight, 0.04f), shade);
        walls.AddBox(footCenter + new V3(0f, size.Y + 0.06f, 0f), new V3(size.X + 0.04f, 0.12f, size.Z + 0.04f), (stone * 1.15f) with { W = 1f });
    }

    /// <summary>
    /// Assembles the hero standing on the origin and facing +Z, so that its world matrix can place
    /// and turn it as a whole.
    /// </summary>
    private static Figure BuildHero()
    {
        var f = new Figure();
        var steel = f.Material("hero steel", new V4(0.66f, 0.72f, 0.82f, 1f), new V3(0.13f, 0.14f, 0.17f), specular: 0.5f);
        var cloth = f.Material("hero tabard", new V4(0.22f, 0.4f, 0.9f, 1f), new V3(0.05f, 0.09f, 0.22f));
        var leather = f.Material("hero leather", new V4(0.42f, 0.28f, 0.16f, 1f), new V3(0.03f, 0.02f, 0.01f));
        var skin = f.Material("hero skin", new V4(0.95f, 0.74f, 0.58f, 1f), new V3(0.08f, 0.05f, 0.04f));
        var gold = f.Material("hero gold", new V4(1f, 0.78f, 0.3f, 1f), new V3(0.15f, 0.1f, 0.02f), specular: 0.6f);
        var blade = f.Material("hero blade", new V4(0.85f, 0.92f, 1f, 1f), new V3(0.25f, 0.3f, 0.38f), specular: 0.8f);
        var shield = f.Material("hero shield", new V4(0.75f, 0.16f, 0.12f, 1f), new V3(0.06f, 0.01f, 0.01f));
        // The rim is set here, before the constructor derives variants from these materials. The
        // blade isn't in the list and keeps its default rim.
        foreach (var m in (Material[])[steel, cloth, leather, skin, gold, shield])
        {
            m.RimColor = new V3(1f, 0.85f, 0.45f);
            m.RimStrength = 0.85f;
            m.RimWidth = 0.035f;
        }

        f.Capsule(leather, 0.11f, 0.75f, new V3(-0.13f, 0.38f, 0f));
        f.Capsule(leather, 0.11f, 0.75f, new V3(0.13f, 0.38f, 0f));
        f.Capsule(steel, 0.27f, 0.78f, new V3(0f, 1.05f, 0f));
        f.Box(cloth, new V3(0.42f, 0.5f, 0.5f), new V3(0f, 0.92f, 0f));
        f.Cylinder(leather, 0.26f, 0.08f, new V3(0f, 0.82f, 0f));
        f.Sphere(steel, 0.13f, new V3(-0.32f, 1.35f, 0f));
        f.Sphere(steel, 0.13f, new V3(0.32f, 1.35f, 0f));
        f.Capsule(skin, 0.075f, 0.55f, new V3(-0.36f, 1.05f, 0.05f));
        f.Capsule(skin, 0.075f, 0.55f, new V3(0.36f, 1.05f, 0.05f));
        f.Sphere(skin, 0.17f, new V3(0f, 1.6f, 0f));
        f.Sphere(steel, 0.19f, new V3(0f, 1.66f, -0.02f), rings: 3);
        f.Cone(gold, 0.05f, 0.18f, new V3(0f, 1.9f, -0.02f));

        // Sword held forward in the right hand, shield on the left arm.
        f.Box(blade, new V3(0.07f, 0.02f, 0.95f), new V3(0.4f, 0.82f, 0.62f));
        f.Box(gold, new V3(0.28f, 0.05f, 0.06f), new V3(0.4f, 0.82f, 0.14f));
        // A cylinder stands along Y, so a quarter turn about X lays the grip along the blade.
        f.Cylinder(leather, 0.03f, 0.18f, new V3(0.4f, 0.82f, 0.04f), Num.Matrix4x4.CreateRotationX(MathF.PI / 2f));
        // The quarter turn about Z makes the disc face sideways, and the turn about Y then swings
        // it partly forward. Swapping the two would give a different pose.
        f.Cylinder(shield, 0.28f, 0.06f, new V3(-0.45f, 1.0f, 0.12f), Num.Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Num.Matrix4x4.CreateRotationY(0.5f));
        f.Sphere(gold, 0.07f, new V3(-0.5f, 1.0f, 0.15f));
        return f;
    }

    private static Figure BuildGoblin()
    {
        var f = new Figure();
        var skin = f.Material("goblin skin", new V4(0.42f, 0.66f, 0.26f, 1f));
        var rag = f.Material("goblin rag", new V4(0.45f, 0.32f, 0.2f, 1f));
        var eye = f.Material("goblin eye", new V4(1f, 0.85f, 0.2f, 1f), new V3(0.9f, 0.65f, 0.1f));
        var metal = f.Material("goblin knife", new V4(0.6f, 0.6f, 0.62f, 1f));
        f.Capsule(skin, 0.09f, 0.4f, new V3(-0.1f, 0.2f, 0f));
        f.Capsule(skin, 0.09f, 0.4f, new V3(0.1f, 0.2f, 0f));
        f.Capsule(rag, 0.22f, 0.5f, new V3(0f, 0.55f, 0f));
        f.Sphere(skin, 0.22f, new V3(0f, 0.95f, 0.04f));
        // The opposite angles tip the two cones outwards by about 72 degrees, as ears.
        f.Cone(skin, 0.07f, 0.32f, new V3(-0.28f, 1.0f, 0f), Num.Matrix4x4.CreateRotationZ(1.25f));
        f.Cone(skin, 0.07f, 0.32f, new V3(0.28f, 1.0f, 0f), Num.Matrix4x4.CreateRotationZ(-1.25f));
        f.Sphere(eye, 0.045f, new V3(-0.08f, 0.98f, 0.21f), segments: 5, rings: 3);
        f.Sphere(eye, 0.045f, new V3(0.08f, 0.98f, 0.21f), segments: 5, rings: 3);
        f.Capsule(skin, 0.06f, 0.4f, new V3(0.27f, 0.55f, 0.08f));
        f.Box(metal, new V3(0.04f, 0.02f, 0.4f), new V3(0.3f, 0.42f, 0.3f));
        return f;
    }

    private static Figure BuildOgre()
    {
        var f = new Figure();
        var skin = f.Material("ogre skin", new V4(0.62f, 0.5f, 0.4f, 1f));
        var hide = f.Material("ogre hide", new V4(0.36f, 0.26f, 0.18f, 1f));
        var club = f.Material("ogre club", new V4(0.38f, 0.27f, 0.16f, 1f));
        var eye = f.Material("ogre eye", new V4(1f, 0.3f, 0.15f, 1f), new V3(0.9f, 0.2f, 0.05f));
        f.Capsule(skin, 0.24f, 1.0f, new V3(-0.32f, 0.5f, 0f));
        f.Capsule(skin, 0.24f, 1.0f, new V3(0.32f, 0.5f, 0f));
        f.Sphere(hide, 0.68f, new V3(0f, 1.55f, 0f), segments: 9, rings: 6);
        f.Box(hide, new V3(1.0f, 0.45f, 0.8f), new V3(0f, 1.0f, 0f));
        f.Sphere(skin, 0.32f, new V3(0f, 2.35f, 0.22f), segments: 8, rings: 5);
        f.Sphere(eye, 0.06f, new V3(-0.12f, 2.4f, 0.5f), segments: 5, rings: 3);
        f.Sphere(eye, 0.06f, new V3(0.12f, 2.4f, 0.5f), segments: 5, rings: 3);
        f.Capsule(skin, 0.2f, 1.2f, new V3(-0.78f, 1.55f, 0.1f), Num.Matrix4x4.CreateRotationZ(-0.35f));
        f.Capsule(skin, 0.2f, 1.2f, new V3(0.8f, 1.45f, 0.25f), Num.Matrix4x4.CreateRotationX(-0.6f));
        // The turn tips the club's upper end forward to about (0.85, 1.49, 1.51), which is where
        // the sphere below forms its head. Change one and the other has to follow.
        f.Cylinder(club, 0.08f, 1.3f, new V3(0.85f, 1.25f, 0.9f), Num.Matrix4x4.CreateRotationX(1.2f));
        f.Sphere(club, 0.26f, new V3(0.85f, 1.5f, 1.45f), segments: 7, rings: 4);
        return f;
    }

    private static Figure BuildSpider()
    {
        var f = new Figure();
        var shell = f.Material("spider shell", new V4(0.3f, 0.2f, 0.32f, 1f), specular: 0.4f);
        var marks = f.Material("spider marks", new V4(0.9f, 0.2f, 0.2f, 1f), new V3(0.5f, 0.05f, 0.05f));
        f.Sphere(shell, 0.45f, new V3(0f, 0.55f, -0.35f), segments: 8, rings: 5);
        f.Sphere(shell, 0.28f, new V3(0f, 0.45f, 0.3f), segments: 7, rings: 4);
        f.Sphere(marks, 0.05f, new V3(-0.09f, 0.52f, 0.55f), segments: 5, rings: 3);
        f.Sphere(marks, 0.05f, new V3(0.09f, 0.52f, 0.55f), segments: 5, rings: 3);
        // The side is -1 or 1 and multiplies each angle and the X offset, so the two rows of four
        // legs mirror each other.
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i < 4; i++)
            {
                // Works out as side * (0.1 + 0.35 * i), giving 0.1, 0.45, 0.8 and 1.15 on the
                // positive side, so each leg is swept further back than the one before.
                float yaw = (side * 0.6f) + (i * 0.35f * side) - (side * 0.5f);
                var upper = Num.Matrix4x4.CreateRotationZ(side * 0.9f) * Num.Matrix4x4.CreateRotationY(yaw);
                // The leg's centre is rotated by the same yaw as the leg, so it points away from
                // the body. Each further leg also starts 0.15 units further back.
                f.Box(shell, new V3(0.5f, 0.06f, 0.06f), V3.Transform(new V3(side * 0.3f, 0.6f, 0f), Num.Matrix4x4.CreateRotationY(yaw)) + new V3(0f, 0f, 0.1f - (i * 0.15f)), upper);
            }
        }

        return f;
    }

    /// <summary>A unit made of primitive parts, each its own mesh and material, placed as a whole.</summary>
    private sealed class Figure
    {
        private readonly List<(Mesh Mesh, Material Material, Num.Matrix4x4 Local)> _parts = new();
        private readonly List<Material> _materials = new();
        /// <summary>
        /// Maps each material as first created to the one drawn now. Parts keep the first material
        /// as their key, so changing the look never touches the parts list.
        /// </summary>
        private readonly Dictionary<Material, Material> _current = new();

        /// <summary>
        /// Creates a material and registers it as its own current look. Parts must use materials
        /// made by this same figure, or the lookup when drawing throws.
        /// </summary>
        public Material Material(string name, V4 color, V3 emissive = default, float specular = 0.1f)
        {
            var m = new Material(name) { BaseColor = color, Emissive = emissive, Specular = specular };
            _materials.Add(m);
            _current[m] = m;
            return m;
        }

        /// <summary>Swaps every part to a variant; <paramref name="fadedTo"/> shows a flash part-way through its fade.</summary>
        public void UseVariant(MaterialVariantCache cache, MaterialVariant variant, V4 color, float fadedTo = 1f)
        {
            foreach (var m in _materials)
            {
                // Derived from the first material, not the current one, so a second call replaces
                // the earlier variant instead of stacking on it.
                var derived = cache.Get(m, variant, color);
                if (fadedTo < 1f)
                {
                    // The copy keeps the changed flash amount out of the instance the cache handed
                    // over, which other users of the cache could share.
                    derived = derived.Clone();
                    derived.FlashAmount = fadedTo;
                }

                _current[m] = derived;
            }
        }

        /// <summary>
        /// Like the other shape helpers, this passes white as the mesh colour, leaving the part's
        /// colour to its material.
        /// </summary>
        public void Capsule(Material m, float r, float h, V3 at, Num.Matrix4x4? turn = null) => Add(MeshBuilder.Capsule(r, h, V4.One, 8), m, at, turn);

        public void Sphere(Material m, float r, V3 at, int segments = 8, int rings = 5) => Add(MeshBuilder.Sphere(r, V4.One, segments, rings), m, at, null);

        public void Cylinder(Material m, float r, float h, V3 at, Num.Matrix4x4? turn = null) => Add(MeshBuilder.Cylinder(r, h, V4.One, 8), m, at, turn);

        public void Cone(Material m, float r, float h, V3 at, Num.Matrix4x4? turn = null) => Add(MeshBuilder.Cone(r, h, V4.One, 6), m, at, turn);

        public void Box(Material m, V3 size, V3 at, Num.Matrix4x4? turn = null) => Add(MeshBuilder.Box(size, V4.One), m, at, turn);

        /// <summary>
        /// Adds each part with its current material. The local matrix comes first in the product,
        /// so a part is placed within the figure before the figure is placed in the room.
        /// </summary>
        public void Add(RenderFrame frame, in Num.Matrix4x4 world)
        {
            for (int i = 0; i < _parts.Count; i++)
            {
                var part = _parts[i];
                frame.AddMesh(part.Mesh, _current[part.Material], part.Local * world);
            }
        }

        /// <summary>
        /// Turns the part about its own centre and then moves it into place; a missing turn counts
        /// as no rotation.
        /// </summary>
        private void Add(Mesh mesh, Material m, V3 at, Num.Matrix4x4? turn) =>
            _parts.Add((mesh, m, (turn ?? Num.Matrix4x4.Identity) * Num.Matrix4x4.CreateTranslation(at)));
    }
}
