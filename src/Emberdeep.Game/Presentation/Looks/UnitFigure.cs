using System.Numerics;
using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Presentation.Looks;

/// <summary>
/// What <see cref="UnitLookBuilder"/> put on a unit's model: the look it was built from, the scaled
/// figure with its bones, every part renderer with the material it was built with, the animator and
/// the shadow. Copies made by Instantiate point at their own parts. Presentation code swaps the parts'
/// materials through it (hit flash, freeze, see-through) and back.
/// </summary>
public sealed class UnitFigure : Component
{
    public UnitLook? Look;

    /// <summary>The scaled object the bones hang under.</summary>
    public Transform? Root;

    public Animator? Animator;

    public BlobShadow? Shadow;

    public List<MeshRenderer> Renderers = new();

    /// <summary>The material each renderer was built with; parallel to <see cref="Renderers"/>.</summary>
    public List<Material> BaseMaterials = new();

    /// <summary>Height of the figure's body above the model for flying rigs; 0 for those that stand.</summary>
    public float HoverHeight;

    /// <summary>The named bone (or socket) under the figure, or null.</summary>
    public Transform? FindBone(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Root.Exists() ? FindDeep(Root, name) : null;
    }

    /// <summary>
    /// Shows every part in a variant of its own material (one derived material per part material, made
    /// once by <paramref name="cache"/>). Allocates nothing once the cache holds the variants.
    /// </summary>
    public void UseVariant(MaterialVariantCache cache, MaterialVariant variant, Vector4 color)
    {
        ArgumentNullException.ThrowIfNull(cache);
        for (int i = 0; i < Renderers.Count && i < BaseMaterials.Count; i++)
        {
            if (Renderers[i].Exists())
            {
                Renderers[i].Material = cache.Get(BaseMaterials[i], variant, color);
            }
        }
    }

    /// <summary>Puts every part back in the material it was built with.</summary>
    public void UseBaseMaterials()
    {
        for (int i = 0; i < Renderers.Count && i < BaseMaterials.Count; i++)
        {
            if (Renderers[i].Exists())
            {
                Renderers[i].Material = BaseMaterials[i];
            }
        }
    }

    private static Transform? FindDeep(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name)
            {
                return child;
            }

            var found = FindDeep(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
