using Emberdeep.Engine.Rendering;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using BlendMode = Emberdeep.Engine.Rendering.BlendMode;
using Num = System.Numerics;

namespace Emberdeep.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="RenderFrame"/> with MonoGame's built-in effects, in this order: opaque meshes
/// (grouped by material), rim outlines, see-through silhouettes of units behind walls, ground sprites and
/// blob shadows, transparent meshes far to near, particles and trails, then world-anchored texts. Mesh
/// buffers are uploaded once and kept per mesh; effect geometry is streamed each frame. A steady-state
/// frame allocates nothing. Every draw call leaves the device in the 3D states it expects, and
/// <see cref="ResetStates"/> restores them after other 2D drawing (sprite batches, widgets).
/// </summary>
public sealed class Renderer : IDisposable
{
    // Stencil values written by opaque surfaces: what the see-through pass finds behind a pixel.
    private const int StencilPlain = 0;
    /// <summary>
    /// The three values double as indices into _opaqueDepth, so they must stay 0 to 2 and match its
    /// length. The silhouette pass also relies on StencilWall plus one no longer being equal to
    /// StencilWall.
    /// </summary>
    private const int StencilWall = 1;
    private const int StencilUnit = 2;

    private readonly GraphicsDevice _device;
    private readonly GpuMeshCache _meshes;
    /// <summary>
    /// Holds the index lists that the passes read. They refer to positions in the items span of the
    /// frame last sorted, so they mean nothing for another frame's items.
    /// </summary>
    private readonly DrawSorter _sorter = new();
    private readonly BasicEffect _lit;
    private readonly BasicEffect _flat;
    private readonly BasicEffect _sprites;
    private readonly Texture2D _softDot;
    private readonly BasicEffect[] _allEffects;
    private readonly EffectBuffers _groundBuffers;
    private readonly EffectBuffers _effectBuffers;
    /// <summary>
    /// One state per stencil value, built up front because a state object cannot be changed once it
    /// has been bound to the device.
    /// </summary>
    private readonly DepthStencilState[] _opaqueDepth = new DepthStencilState[3];
    private readonly DepthStencilState _silhouetteDepth;
    private readonly RasterizerState _outlineRaster;
    private readonly SpriteBatch _spriteBatch;
    private readonly FontSystem? _fonts;
    /// <summary>
    /// Created by the first screenshot and kept until one of another size is asked for.
    /// </summary>
    private RenderTarget2D? _shotTarget;
    private RenderStats _stats;
    /// <summary>
    /// Counts Draw calls and serves as the clock for the mesh cache's idle check.
    /// </summary>
    private long _frame;

    /// <param name="fonts">Where world texts get their glyphs; without it texts are skipped.</param>
    public Renderer(GraphicsDevice device, FontSystem? fonts = null)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _fonts = fonts;
        _meshes = new GpuMeshCache(device);
        _lit = new BasicEffect(device) { LightingEnabled = true, PreferPerPixelLighting = true, VertexColorEnabled = true, SpecularPower = 24f };
        _flat = new BasicEffect(device) { LightingEnabled = false, VertexColorEnabled = false, TextureEnabled = false };
        _sprites = new BasicEffect(device) { LightingEnabled = false, VertexColorEnabled = true, TextureEnabled = true };
        _softDot = CreateSoftDot(device, 64);
        _sprites.Texture = _softDot;
        _allEffects = [_lit, _flat, _sprites];
        _groundBuffers = new EffectBuffers(device);
        _effectBuffers = new EffectBuffers(device);
        // The stencil test lets every fragment through, and Replace writes i where the depth test
        // passes too. After the opaque pass a pixel therefore holds the class of its nearest
        // surface, not of whatever was drawn last.
        for (int i = 0; i < _opaqueDepth.Length; i++)
        {
            _opaqueDepth[i] = new DepthStencilState
            {
                DepthBufferEnable = true,
                DepthBufferWriteEnable = true,
                DepthBufferFunction = CompareFunction.LessEqual,
                StencilEnable = true,
                StencilFunction = CompareFunction.Always,
                StencilPass = StencilOperation.Replace,
                ReferenceStencil = i,
            };
        }

        // Only where the nearer surface is a wall, and once per pixel: the increment stops a second
        // overlapping part (or unit) from darkening the silhouette twice.
        _silhouetteDepth = new DepthStencilState
        {
            DepthBufferEnable = true,
            DepthBufferWriteEnable = false,
            DepthBufferFunction = CompareFunction.Greater,
            StencilEnable = true,
            StencilFunction = CompareFunction.Equal,
            ReferenceStencil = StencilWall,
            StencilPass = StencilOperation.Increment,
        };

        // Our front faces are clockwise; culling them leaves the back shell that forms the outline.
        _outlineRaster = new RasterizerState { CullMode = CullMode.CullClockwiseFace };
        _spriteBatch = new SpriteBatch(device);
    }

    /// <summary>What the last <see cref="Draw"/> submitted.</summary>
    public RenderStats Stats => _stats;

    /// <summary>Height in pixels of a world text at scale 1.</summary>
    public float TextSize { get; set; } = 28f;

    /// <summary>Mesh buffers not drawn for this many frames are released.</summary>
    public int MaxIdleFrames { get; set; } = 600;

    /// <summary>Number of meshes with buffers on the GPU.</summary>
    public int UploadedMeshCount => _meshes.Count;

    /// <summary>
    /// False leaves the world out: <see cref="Draw"/> only clears. For checking that a picture shows the
    /// world, by comparing it with one taken without it.
    /// </summary>
    public bool DrawsWorld { get; set; } = true;

    /// <summary>
    /// Clears the current target and draws the frame into the current viewport. The frame's
    /// <see cref="RenderFrame.Begin"/> must have been called for that viewport's size.
    /// </summary>
    public void Draw(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        _frame++;
        _stats.Reset();
        var view = frame.View;
        var lighting = frame.Lighting;
        _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, new Color(Convert.ToXna(lighting.ClearColor)), 1f, 0);
        ResetStates();
        if (!DrawsWorld)
        {
            return;
        }

        SetupEffects(view, lighting);

        var items = frame.Draws.Items;
        _stats.Items = items.Length;
        _sorter.Sort(frame.Draws, view);
        _stats.Culled = _sorter.CulledCount;

        DrawOpaque(items);
        DrawOutlines(items);
        DrawSilhouettes(items);
        DrawEffects(frame.Ground, _groundBuffers, lighting);
        DrawTransparent(items);
        DrawEffects(frame.Effects, _effectBuffers, lighting);
        _stats.EffectVertices = frame.Ground.VertexCount + frame.Effects.VertexCount;
        DrawTexts(frame.Texts, view);
        ResetStates();

        if (_frame % 60 == 0)
        {
            _meshes.ReleaseIdle(_frame, MaxIdleFrames);
        }
    }

    /// <summary>
    /// Draws the frame into an off-screen target of the given size and saves it as a PNG. Works without a
    /// window (the back buffer cannot be read reliably there). The frame must have been begun at that size.
    /// </summary>
    public void SaveScreenshot(RenderFrame frame, int width, int height, string path)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (_shotTarget is null || _shotTarget.Width != width || _shotTarget.Height != height)
        {
            _shotTarget?.Dispose();
            // The stencil bits are required: without them the silhouette pass could not tell walls
            // from other surfaces.
            _shotTarget = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
        }

        var previous = _device.GetRenderTargets();
        _device.SetRenderTarget(_shotTarget);
        _device.Viewport = new Viewport(0, 0, width, height);
        // This is a full Draw: it advances the frame counter and replaces Stats with the
        // screenshot's numbers.
        Draw(frame);
        // The target is unbound before its pixels are read. Binding targets also resets the
        // viewport to their full size, so a caller that draws into a smaller viewport has to set
        // it again.
        _device.SetRenderTargets(previous);

        PngWriter.SaveOpaque(_shotTarget, path);
    }

    /// <summary>Puts back the states 3D drawing expects; call after any sprite batch or widget drawing.</summary>
    public void ResetStates()
    {
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        _device.RasterizerState = RasterizerState.CullCounterClockwise;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
    }

    /// <summary>
    /// Releases what the constructor and SaveScreenshot created. The device and the font system
    /// were passed in and stay with the caller.
    /// </summary>
    public void Dispose()
    {
        _meshes.Dispose();
        _lit.Dispose();
        _flat.Dispose();
        _sprites.Dispose();
        _softDot.Dispose();
        _groundBuffers.Dispose();
        _effectBuffers.Dispose();
        for (int i = 0; i < _opaqueDepth.Length; i++)
        {
            _opaqueDepth[i].Dispose();
        }

        _silhouetteDepth.Dispose();
        _outlineRaster.Dispose();
        _spriteBatch.Dispose();
        _shotTarget?.Dispose();
    }

    private void SetupEffects(in CameraView view, SceneLighting lighting)
    {
        var viewMatrix = Convert.ToXna(view.View);
        var projection = Convert.ToXna(view.Projection);
        var fog = Convert.ToXna(lighting.FogColor);
        // All effects get the same view and projection, so depths written through one effect
        // compare correctly with those of another.
        foreach (var effect in _allEffects)
        {
            effect.View = viewMatrix;
            effect.Projection = projection;
            effect.FogEnabled = lighting.FogEnabled;
            effect.FogColor = fog;
            effect.FogStart = lighting.FogStart;
            // BasicEffect scales fog over the distance from start to end, so the end is kept at
            // least 0.01 beyond the start. Start 20 with end 15 becomes 20 to 20.01, a nearly hard
            // edge instead of a reversed range.
            effect.FogEnd = MathF.Max(lighting.FogEnd, lighting.FogStart + 0.01f);
        }

        // Effect batches pass through no world matrix, so their vertices must already be in world
        // space.
        _sprites.World = Matrix.Identity;
        _lit.AmbientLightColor = Convert.ToXna(lighting.Ambient);
        SetLight(_lit.DirectionalLight0, lighting.Key);
        SetLight(_lit.DirectionalLight1, lighting.Fill);
        SetLight(_lit.DirectionalLight2, lighting.Back);
        // SetLight gives each light a specular colour, so fill and back are cleared after those
        // calls. Highlights then come from the key light alone.
        _lit.DirectionalLight1.SpecularColor = Vector3.Zero;
        _lit.DirectionalLight2.SpecularColor = Vector3.Zero;
    }

    private static void SetLight(Microsoft.Xna.Framework.Graphics.DirectionalLight target, in Engine.Rendering.DirectionalLight source)
    {
        target.Enabled = true;
        target.Direction = Convert.ToXna(source.Direction);
        target.DiffuseColor = Convert.ToXna(source.Color);
        target.SpecularColor = Convert.ToXna(source.Color);
    }

    private void DrawOpaque(ReadOnlySpan<DrawItem> items)
    {
        _device.BlendState = BlendState.Opaque;
        var order = _sorter.Opaque;
        for (int k = 0; k < order.Length; k++)
        {
            ref readonly var item = ref items[order[k]];
            var material = item.Material;
            // SeeThrough wins over Wall, so a see-through item marked as a wall still writes
            // StencilUnit. A unit hidden behind another unit thus gets no silhouette, as that pass
            // accepts StencilWall only.
            int stencil = material.SeeThrough ? StencilUnit : material.Occluder == OccluderKind.Wall ? StencilWall : StencilPlain;
            _device.DepthStencilState = _opaqueDepth[stencil];
            _device.RasterizerState = material.DoubleSided ? RasterizerState.CullNone : RasterizerState.CullCounterClockwise;
            DrawLit(item);
        }
    }

    private void DrawTransparent(ReadOnlySpan<DrawItem> items)
    {
        // Depth is tested but not written: surfaces behind opaque geometry stay hidden, while
        // overlapping transparent ones can still blend in the order the sorter gives.
        _device.DepthStencilState = DepthStencilState.DepthRead;
        var order = _sorter.Transparent;
        for (int k = 0; k < order.Length; k++)
        {
            ref readonly var item = ref items[order[k]];
            var material = item.Material;
            _device.BlendState = material.Blend == BlendMode.Additive ? BlendState.Additive : BlendState.NonPremultiplied;
            _device.RasterizerState = material.DoubleSided ? RasterizerState.CullNone : RasterizerState.CullCounterClockwise;
            DrawLit(item);
        }
    }

    /// <summary>
    /// Shared by the opaque and transparent passes, which set blend, depth and cull state
    /// beforehand. Material colours are worked out in local variables, so frozen and flash effects
    /// never alter the material itself.
    /// </summary>
    private void DrawLit(in DrawItem item)
    {
        var material = item.Material;
        var baseColor = material.BaseColor;
        var diffuse = new Num.Vector3(baseColor.X, baseColor.Y, baseColor.Z);
        var emissive = material.Emissive;
        float frozen = material.FrozenAmount;
        // At a frozen amount of 0.5 the diffuse colour moves 30% towards FrozenColor, and 9% of
        // that colour is added to the emissive.
        if (frozen > 0f)
        {
            // Tinted and faintly glowing, but kept below the hero's brightness.
            diffuse = Num.Vector3.Lerp(diffuse, material.FrozenColor, 0.6f * frozen);
            emissive += material.FrozenColor * (0.18f * frozen);
        }

        float flash = material.FlashAmount;
        // Comes after the frozen step so that a flash shows on frozen units too. At full flash the
        // emissive is exactly FlashColor, replacing the frost glow, while the diffuse goes only
        // half way and keeps some of its own colour.
        if (flash > 0f)
        {
            diffuse = Num.Vector3.Lerp(diffuse, material.FlashColor, 0.5f * flash);
            emissive = Num.Vector3.Lerp(emissive, material.FlashColor, flash);
        }

        _lit.LightingEnabled = !material.Unlit;
        if (material.Unlit)
        {
            _lit.DiffuseColor = Convert.ToXna(Num.Vector3.Min(diffuse + emissive, Num.Vector3.One));
        }
        else
        {
            _lit.DiffuseColor = Convert.ToXna(diffuse);
            _lit.EmissiveColor = Convert.ToXna(emissive);
            _lit.SpecularColor = new Vector3(material.Specular);
        }

        _lit.Alpha = baseColor.W;
        _lit.World = Convert.ToXna(item.World);
        // Apply sends the parameters to the GPU, so it has to follow every assignment above and
        // precede the draw call in Submit.
        _lit.CurrentTechnique.Passes[0].Apply();
        Submit(item.Mesh);
    }

    /// <summary>
    /// Draws an enlarged copy of each outlined mesh with its front faces culled. What remains is
    /// the far side of the shell, which the mesh's own depth hides except where the shell sticks
    /// out past its edge. Nearer walls hide the rim as well.
    /// </summary>
    private void DrawOutlines(ReadOnlySpan<DrawItem> items)
    {
        var order = _sorter.Outlined;
        if (order.Length == 0)
        {
            return;
        }

        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        _device.RasterizerState = _outlineRaster;
        for (int k = 0; k < order.Length; k++)
        {
            ref readonly var item = ref items[order[k]];
            var material = item.Material;
            var bounds = item.Mesh.Bounds;
            var size = bounds.Size;

            // Grow the shell by the rim width on every side, measured in the mesh's own units.
            float scaleFactor = 1f / MathF.Max(1e-4f, DrawSorter.MaxScale(item.World));
            // Twice the width, because the size grows on both sides. With a world scale of 2, a
            // rim of 0.05 and a mesh 0.5 wide, grow is 0.05 and the X scale 1.1: the world width
            // goes from 1.0 to 1.1, which is 0.05 per side.
            float grow = 2f * material.RimWidth * scaleFactor;
            // The lower limit of 1e-3 avoids dividing by zero on a flat mesh. The factor gets
            // large there, but the points lie at the centre of that axis, so the mesh stays flat.
            var scale = new Num.Vector3(
                1f + (grow / MathF.Max(size.X, 1e-3f)),
                1f + (grow / MathF.Max(size.Y, 1e-3f)),
                1f + (grow / MathF.Max(size.Z, 1e-3f)));
            // Scales around the centre of the bounds before the world transform. Scaling around
            // the mesh origin would push the shell to one side when the pivot is off centre, for
            // example at the feet.
            var shell = Num.Matrix4x4.CreateScale(scale, bounds.Center) * item.World;
            _flat.DiffuseColor = Convert.ToXna(material.RimColor * material.RimStrength);
            _flat.Alpha = 1f;
            // Keeps the rim at full colour at a distance. Fog stays off on _flat until
            // SetupEffects runs for the next frame.
            _flat.FogEnabled = false;
            _flat.World = Convert.ToXna(shell);
            _flat.CurrentTechnique.Passes[0].Apply();
            Submit(item.Mesh);
        }
    }

    private void DrawSilhouettes(ReadOnlySpan<DrawItem> items)
    {
        var order = _sorter.SeeThrough;
        if (order.Length == 0)
        {
            return;
        }

        _device.BlendState = BlendState.NonPremultiplied;
        // Passes where a wall is nearer than the unit. The first part to cover a pixel raises its
        // stencil from 1 to 2, so where parts with different colours overlap, the first in the
        // list decides the colour.
        _device.DepthStencilState = _silhouetteDepth;
        _device.RasterizerState = RasterizerState.CullCounterClockwise;
        _flat.FogEnabled = false;
        for (int k = 0; k < order.Length; k++)
        {
            ref readonly var item = ref items[order[k]];
            var color = item.Material.SeeThroughColor;
            _flat.DiffuseColor = new Vector3(color.X, color.Y, color.Z);
            _flat.Alpha = color.W;
            _flat.World = Convert.ToXna(item.World);
            _flat.CurrentTechnique.Passes[0].Apply();
            Submit(item.Mesh);
        }
    }

    /// <summary>
    /// Expects the caller to have applied its effect and device states. Statistics count
    /// submissions, not items: a mesh that is drawn opaque, outlined and as a silhouette adds three
    /// draw calls and three times its triangles.
    /// </summary>
    private void Submit(Mesh mesh)
    {
        // Passing the frame number tells the cache that the mesh is in use, which is what the idle
        // release in Draw goes by.
        var gpu = _meshes.Get(mesh, _frame, out bool uploaded);
        if (uploaded)
        {
            _stats.Uploads++;
        }

        _device.SetVertexBuffer(gpu.Vertices);
        _device.Indices = gpu.Indices;
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, gpu.TriangleCount);
        _stats.DrawCalls++;
        _stats.Triangles += gpu.TriangleCount;
    }

    private void DrawEffects(EffectBatch batch, EffectBuffers buffers, SceneLighting lighting)
    {
        // An empty batch leaves without touching buffers or device state, so later passes must not
        // count on the states set below.
        if (batch.IndexCount == 0)
        {
            return;
        }

        // Must come before the buffers are bound, because Upload may dispose them and put larger
        // ones in their place.
        buffers.Upload(batch);
        _device.SetVertexBuffer(buffers.Vertices);
        _device.Indices = buffers.Indices;
        _device.DepthStencilState = DepthStencilState.DepthRead;
        // Flat sprites and trails have no inside, so both sides are drawn whichever way they face
        // the camera.
        _device.RasterizerState = RasterizerState.CullNone;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        var fog = Convert.ToXna(lighting.FogColor);
        var segments = batch.Segments;
        for (int i = 0; i < segments.Length; i++)
        {
            var segment = segments[i];
            bool additive = segment.Blend == BlendMode.Additive;
            _device.BlendState = additive ? BlendState.Additive : BlendState.NonPremultiplied;

            // Fog adds its colour; on added light that would brighten distant sparks instead of hiding them.
            _sprites.FogColor = additive ? Vector3.Zero : fog;
            // Applied per segment because the fog colour may have changed since the last one.
            // Segments are drawn in batch order, which decides how they blend over each other.
            _sprites.CurrentTechnique.Passes[0].Apply();
            // Indices count from the segment's BaseVertex, so 16 bits limit the reach of a single
            // segment and not the size of the whole batch.
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, segment.BaseVertex, segment.StartIndex, segment.IndexCount / 3);
            _stats.DrawCalls++;
            _stats.Triangles += segment.IndexCount / 3;
        }
    }

    private void DrawTexts(WorldTextList texts, in CameraView view)
    {
        if (_fonts is null || texts.Count == 0)
        {
            return;
        }

        var viewport = _device.Viewport;
        // Deferred sorting keeps the list order, so later texts cover earlier ones. Without a
        // depth test, texts also show in front of walls. AlphaBlend expects premultiplied colour,
        // hence the conversion at the draw call.
        _spriteBatch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullCounterClockwise);
        var items = texts.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var text = ref items[i];
            if (!view.TryProject(text.Position, out var pixel, out _))
            {
                continue;
            }

            pixel += text.PixelOffset;
            // The test looks at the text's centre point, so the 200 pixel margin keeps labels
            // whose centre is outside but whose letters still reach into the picture.
            if (pixel.X < -200f || pixel.Y < -200f || pixel.X > viewport.Width + 200f || pixel.Y > viewport.Height + 200f)
            {
                continue;
            }

            // Whole pixel sizes keep the number of different glyph sizes small. At TextSize 28 a
            // scale of 0.8 gives 22.4 and so 22; a scale of 0.1 gives 3 and is raised to 6.
            var font = _fonts.GetFont(MathF.Max(6f, MathF.Round(TextSize * text.Scale)));
            // Measured with the same stroke settings as the draw call, because half of this size
            // is the origin that centres the text on its pixel.
            var size = font.MeasureString(text.Text, null, 0f, 0f, FontSystemEffect.Stroked, 2);
            font.DrawText(_spriteBatch, text.Text, Convert.ToXna(pixel), Convert.ToPremultiplied(text.Color), 0f, size * 0.5f, null, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.Stroked, 2);
            _stats.Texts++;
        }

        _spriteBatch.End();
        // Counted as one call for the whole batch, although the sprite batch may issue more when
        // glyphs come from several textures.
        _stats.DrawCalls++;
    }

    /// <summary>A white disc whose opacity falls smoothly from a solid centre to nothing at the edge.</summary>
    private static Texture2D CreateSoftDot(GraphicsDevice device, int size)
    {
        var pixels = new Color[size * size];
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Samples at pixel centres, which keeps the disc symmetric: for size 64 the
                // offsets run from about -0.98 to 0.98.
                float dx = (x + 0.5f - half) / half;
                float dy = (y + 0.5f - half) / half;
                float r = MathF.Sqrt((dx * dx) + (dy * dy));
                // Solid up to radius 0.15, then linear down to 0 at radius 1. Corners lie beyond 1
                // and are clamped to 0, so the square's edge never shows.
                float a = r <= 0.15f ? 1f : Math.Clamp(1f - ((r - 0.15f) / 0.85f), 0f, 1f);
                // Smoothstep flattens both ends of the ramp: 0.5 stays 0.5, while 0.25 drops to
                // about 0.16.
                a = a * a * (3f - (2f * a));
                // White with the fade in alpha alone, so the vertex colour decides the tint.
                pixels[(y * size) + x] = new Color(1f, 1f, 1f, a);
            }
        }

        var texture = new Texture2D(device, size, size, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        return texture;
    }

    /// <summary>Streaming buffers for one effect batch, grown when a frame needs more.</summary>
    private sealed class EffectBuffers : IDisposable
    {
        private readonly GraphicsDevice _device;
        private EffectVertex[] _vertexScratch = new EffectVertex[1024];
        private ushort[] _indexScratch = new ushort[1536];

        public EffectBuffers(GraphicsDevice device)
        {
            _device = device;
            // Upload fills this buffer from EffectVertex values, so that struct must match the
            // field layout and size of VertexPositionColorTexture.
            Vertices = new DynamicVertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, 1024, BufferUsage.WriteOnly);
            Indices = new DynamicIndexBuffer(device, IndexElementSize.SixteenBits, 1536, BufferUsage.WriteOnly);
        }

        /// <summary>
        /// Upload can replace this buffer and the index buffer, so read them again after each
        /// upload instead of keeping a reference.
        /// </summary>
        public DynamicVertexBuffer Vertices { get; private set; }

        public DynamicIndexBuffer Indices { get; private set; }

        public void Upload(EffectBatch batch)
        {
            int vertexCount = batch.VertexCount;
            int indexCount = batch.IndexCount;
            if (Vertices.VertexCount < vertexCount)
            {
                Vertices.Dispose();
                // Growing at least twofold keeps reallocations rare: from 1024, a need for 1500
                // gives 2048, and a need for 5000 gives exactly 5000. Buffers never shrink.
                Vertices = new DynamicVertexBuffer(_device, VertexPositionColorTexture.VertexDeclaration, Math.Max(vertexCount, Vertices.VertexCount * 2), BufferUsage.WriteOnly);
                _vertexScratch = new EffectVertex[Vertices.VertexCount];
            }

            if (Indices.IndexCount < indexCount)
            {
                Indices.Dispose();
                Indices = new DynamicIndexBuffer(_device, IndexElementSize.SixteenBits, Math.Max(indexCount, Indices.IndexCount * 2), BufferUsage.WriteOnly);
                _indexScratch = new ushort[Indices.IndexCount];
            }

            if (_vertexScratch.Length < vertexCount)
            {
                _vertexScratch = new EffectVertex[Vertices.VertexCount];
            }

            if (_indexScratch.Length < indexCount)
            {
                _indexScratch = new ushort[Indices.IndexCount];
            }

            // The buffers' setters take arrays; the batch hands out spans, so copy through scratch.
            batch.Vertices.CopyTo(_vertexScratch);
            batch.Indices.CopyTo(_indexScratch);
            // Discard lets the driver hand out fresh memory instead of waiting for the GPU to
            // finish with the previous contents. Only the counted elements are sent, so leftovers
            // of a larger earlier batch in the scratch array do no harm.
            Vertices.SetData(_vertexScratch, 0, vertexCount, SetDataOptions.Discard);
            Indices.SetData(_indexScratch, 0, indexCount, SetDataOptions.Discard);
        }

        public void Dispose()
        {
            Vertices.Dispose();
            Indices.Dispose();
        }
    }
}
