using System.Numerics;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Presentation.Floors;

/// <summary>
/// What <see cref="FloorDresser"/> made for one floor: the scene light, the dressing object of every
/// room and corridor, the door animators and where the wall lights are. Lives on the floor's
/// "Floor Dressing" object under the generator's root.
/// </summary>
public sealed class FloorDressing : Component
{
    public DungeonPalette? Palette;

    public EnvironmentLighting? Lighting;

    /// <summary>Dressing objects, one per room (in room order) and then one per corridor.</summary>
    public List<SceneObject> Areas = new();

    /// <summary>The animator of every door, in the layout's door order; each moves its "Leaf" bone.</summary>
    public List<Animator> Doors = new();

    /// <summary>World positions of the wall lights' flames.</summary>
    public List<Vector3> Lights = new();

    /// <summary>Lowers (opens) or raises (shuts) every door leaf, over the clips' length or at once.</summary>
    public void SetDoorsOpen(bool open, bool instantly = false)
    {
        string state = open ? StandardAnimations.Open : StandardAnimations.Close;
        for (int i = 0; i < Doors.Count; i++)
        {
            if (Doors[i].Exists())
            {
                Doors[i].Play(state, instantly ? 1f : 0f);
                if (instantly)
                {
                    // Pose now rather than at the next late update, so whatever looks at the leaf this frame sees it moved.
                    Doors[i].Advance(0f);
                }
            }
        }
    }
}

/// <summary>
/// Makes the wall lights' flames breathe: a smooth flicker of the shared flame material's brightness,
/// stepped on game time in Update. Allocates nothing.
/// </summary>
public sealed class FlameFlicker : Component
{
    public Material? Flames;

    /// <summary>How far the brightness swings either way, 0..1.</summary>
    public float Depth = 0.12f;

    private float _time;

    protected override void Update()
    {
        if (Flames is null)
        {
            return;
        }

        _time += Runtime.Time.DeltaTime;
        float wave = (0.6f * MathF.Sin(_time * 13f)) + (0.4f * MathF.Sin((_time * 29f) + 1.3f));
        float brightness = 1f - Depth + (Depth * wave);
        Flames.BaseColor = new Vector4(brightness, brightness, brightness, 1f);
    }
}
