namespace Emberdeep.Engine.Rendering;

/// <summary>What one frame cost the GPU side: filled by the renderer, reset at the start of each frame.</summary>
public struct RenderStats
{
    /// <summary>Draw submissions of any kind (meshes, outlines, silhouettes, effects, text batches).</summary>
    public int DrawCalls;

    public int Triangles;

    /// <summary>Mesh draw items in the frame's list, before culling.</summary>
    public int Items;

    /// <summary>Mesh draw items skipped because they were outside the view.</summary>
    public int Culled;

    /// <summary>Vertices of particles, trails, sprites and shadows.</summary>
    public int EffectVertices;

    public int Texts;

    /// <summary>Meshes that had to be uploaded this frame (0 in steady state).</summary>
    public int Uploads;

    public void Reset() => this = default;

    public override readonly string ToString() =>
        $"{DrawCalls} draws, {Triangles} triangles, {Items} items ({Culled} culled), {EffectVertices} effect vertices, {Texts} texts, {Uploads} uploads";
}
