/*
 * Checks the geometry that particles, trails and ground sprites write into an EffectBatch. Each
 * builder appends vertices and indices to the batch it is given, and the batch groups them into
 * segments by blend mode, splitting a segment before 16-bit indices run out. The tests read the
 * raw vertices back, so they depend on the order in which each builder writes its corners.
 */
using System.Numerics;
using Emberdeep.Engine.Rendering;

namespace Emberdeep.Engine.Tests.Rendering;

public class EffectBatchTests
{
    private static readonly Camera s_angled = new() { Position = new Vector3(0f, 14f, -10f), Target = Vector3.Zero };

    private static CameraView View() => CameraView.Create(s_angled, 1280, 720);

    /// <summary>
    /// Vertices 0, 1 and 2 are consecutive corners, so both measured edges equal the particle size,
    /// and the middle of the diagonal from 0 to 2 is the particle's position.
    /// </summary>
    [Fact]
    public void Particles_become_quads_of_their_size_square_to_the_camera()
    {
        var batch = new EffectBatch();
        var view = View();
        Particle[] sparks = [new(new Vector3(1f, 2f, 3f), 0.5f, new Vector4(1f, 0.5f, 0f, 1f))];

        ParticleBatch.Append(batch, sparks, view, BlendMode.Additive);

        var v = batch.Vertices;
        Assert.Equal(4, v.Length);
        Assert.Equal(6, batch.IndexCount);
        Assert.Equal(0.5f, Vector3.Distance(v[0].Position, v[1].Position), 4);
        Assert.Equal(0.5f, Vector3.Distance(v[1].Position, v[2].Position), 4);
        var across = Vector3.Normalize(Vector3.Cross(v[1].Position - v[0].Position, v[2].Position - v[0].Position));
        // The absolute value accepts either winding: the quad only has to lie square to the view
        // direction.
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(across, view.Forward)), 4);
        Assert.Equal(new Vector3(1f, 2f, 3f), (v[0].Position + v[2].Position) * 0.5f);
        Assert.Equal(EffectVertex.Pack(new Vector4(1f, 0.5f, 0f, 1f)), v[0].Color);
    }

    /// <summary>
    /// NaN has its own case because every ordered comparison with it is false, so a plain "size
    /// &lt;= 0" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.3f, 0f)]
    [InlineData(-1f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void Particles_with_no_size_or_no_opacity_draw_nothing(float size, float alpha)
    {
        var batch = new EffectBatch();
        Particle[] particles = [new(Vector3.Zero, size, new Vector4(1f, 1f, 1f, alpha))];

        Assert.Equal(0, ParticleBatch.Append(batch, particles, View(), BlendMode.Alpha));
        Assert.Equal(0, batch.VertexCount);
    }

    /// <summary>
    /// Two appends of two particles make four quads in the additive segment: 16 vertices and 24
    /// indices. The alpha segment therefore starts at vertex 16 and index 24, with 8 vertices and
    /// 12 indices of its own.
    /// </summary>
    [Fact]
    public void Changing_blend_starts_a_new_segment_and_equal_blends_share_one()
    {
        var batch = new EffectBatch();
        var view = View();
        Particle[] p = [new(Vector3.Zero, 1f, Vector4.One), new(Vector3.UnitX, 1f, Vector4.One)];

        ParticleBatch.Append(batch, p, view, BlendMode.Additive);
        ParticleBatch.Append(batch, p, view, BlendMode.Additive);
        ParticleBatch.Append(batch, p, view, BlendMode.Alpha);

        var segments = batch.Segments;
        Assert.Equal(2, segments.Length);
        Assert.Equal(new EffectSegment(BlendMode.Additive, 0, 16, 0, 24), segments[0]);
        Assert.Equal(new EffectSegment(BlendMode.Alpha, 16, 8, 24, 12), segments[1]);
    }

    /// <summary>
    /// 20,000 quads need 80,000 vertices, more than the 65,536 a 16-bit index can address, so one
    /// blend mode must still split in two.
    /// </summary>
    [Fact]
    public void A_segment_never_outgrows_16_bit_indices()
    {
        var batch = new EffectBatch();
        var particles = new Particle[20000];
        for (int i = 0; i < particles.Length; i++)
        {
            particles[i] = new Particle(new Vector3(i * 0.01f, 0f, 0f), 0.1f, Vector4.One);
        }

        ParticleBatch.Append(batch, particles, View(), BlendMode.Additive);

        Assert.Equal(2, batch.SegmentCount);
        var indices = batch.Indices;
        foreach (var segment in batch.Segments)
        {
            Assert.InRange(segment.VertexCount, 1, 65536);
            for (int i = segment.StartIndex; i < segment.StartIndex + segment.IndexCount; i++)
            {
                // Indices count from the segment's own first vertex, not from the start of the
                // batch, so each must stay below that segment's vertex count.
                Assert.InRange(indices[i], 0, segment.VertexCount - 1);
            }
        }

        // The sum shows that no quad was lost where the batch split.
        Assert.Equal(80000, batch.Segments[0].VertexCount + batch.Segments[1].VertexCount);
    }

    /// <summary>
    /// Each point yields a pair of vertices and each of the three spans six indices. Width follows
    /// distance along the trail, not point number: the second point is 1 of 4 units along, so it is
    /// 0.4 × (1 - 1/4) = 0.3 wide, where counting points would give about 0.27.
    /// </summary>
    [Fact]
    public void A_trail_narrows_and_fades_from_head_to_tail()
    {
        var batch = new EffectBatch();
        Vector3[] points = [new(0f, 1f, 0f), new(1f, 1f, 0f), new(2f, 1f, 0f), new(4f, 1f, 0f)];
        var style = new TrailStyle(0.4f, 0f, new Vector4(1f, 1f, 1f, 1f), new Vector4(1f, 1f, 1f, 0f));

        int written = TrailBuilder.Append(batch, points, style, View());

        Assert.Equal(8, written);
        Assert.Equal(18, batch.IndexCount);
        var v = batch.Vertices;
        Assert.Equal(0.4f, Vector3.Distance(v[0].Position, v[1].Position), 4);
        Assert.Equal(0.3f, Vector3.Distance(v[2].Position, v[3].Position), 4);
        Assert.Equal(0f, Vector3.Distance(v[6].Position, v[7].Position), 4);
        // Alpha is the top byte of a packed colour, so the shift isolates the opacity.
        Assert.Equal(255u, v[0].Color >> 24);
        Assert.Equal(0u, v[7].Color >> 24);
    }

    [Fact]
    public void A_trail_needs_two_distinct_points()
    {
        var batch = new EffectBatch();
        var style = new TrailStyle(1f, 1f, Vector4.One, Vector4.One);

        Assert.Equal(0, TrailBuilder.Append(batch, [Vector3.One], style, View()));
        // Repeated points give the trail no direction, so three equal points must count as too
        // few, just like one.
        Assert.Equal(0, TrailBuilder.Append(batch, [Vector3.One, Vector3.One, Vector3.One], style, View()));
        Assert.Equal(0, batch.VertexCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_telegraph_core_grows_with_its_fill(float fill)
    {
        var batch = new EffectBatch();
        var sprite = GroundSprite.Create(SpriteShape.Telegraph, new Vector3(3f, 0f, 1f), 2f, new Vector4(1f, 0.2f, 0.1f, 1f));
        sprite.Fill = fill;

        GroundSpriteBuilder.Append(batch, sprite);

        // Vertices of the second disc (the core) sit at the inner radius times the fill.
        var center = new Vector3(3f, 0f, 1f);
        float inner = 2f * (1f - sprite.Thickness);
        float farthestCore = 0f;
        var v = batch.Vertices;
        // The core is read from vertices 33 to 65, which relies on the first disc being written
        // first with exactly 33 vertices; change this number along with the builder's disc detail.
        int discVertices = 33;
        // At zero fill the core's vertices are not read, so the test holds whether or not the
        // builder writes them.
        if (fill > 0f)
        {
            for (int i = discVertices; i < 2 * discVertices; i++)
            {
                // Distance is taken on the ground plane only, because the sprite's lift above the
                // ground would otherwise lengthen it.
                farthestCore = MathF.Max(farthestCore, Vector2.Distance(new Vector2(v[i].Position.X, v[i].Position.Z), new Vector2(center.X, center.Z)));
            }
        }

        Assert.Equal(inner * fill, farthestCore, 3);
        foreach (var vertex in v)
        {
            Assert.True(vertex.Position.Y > 0f, "sprites sit above the ground they mark");
        }
    }

    /// <summary>
    /// In the second case -1 clamps to 00, 2 clamps to FF in the blue byte, and an opacity of 0.5
    /// gives 127.5, which rounds up to 80 hex.
    /// </summary>
    [Fact]
    public void Pack_puts_red_in_the_lowest_byte_and_clamps()
    {
        Assert.Equal(0xFF0000FFu, EffectVertex.Pack(new Vector4(1f, 0f, 0f, 1f)));
        Assert.Equal(0x80FF0000u, EffectVertex.Pack(new Vector4(-1f, 0f, 2f, 0.5f)));
    }
}
