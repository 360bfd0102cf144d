using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Rendering;

namespace Emberdeep.Game.Units;

/// <summary>
/// The derived looks of unit materials: hit flash, freeze and the see-through character look. Each is made
/// once per (material, colour) by the runtime's shared <see cref="MaterialVariantCache"/> and handed out again
/// on every later request, so swapping looks allocates nothing once warm. Derived materials live as long as
/// the runtime.
/// </summary>
public sealed class VFXMaterialManager : IRuntimeService
{
    private MaterialVariantCache _cache = null!;

    /// <summary>Takes the runtime's shared variant cache, so every look derived from one material is made once.</summary>
    void IRuntimeService.AttachTo(Runtime runtime) => _cache = runtime.Service<MaterialVariantCache>();

    /// <summary>The material lit in full by <paramref name="color"/>, outline included.</summary>
    public Material GetHitFlashMaterial(Material material, Vector4 color) => _cache.Get(material, MaterialVariant.HitFlash, color);

    /// <summary>The material tinted and glowing in <paramref name="color"/>; it shines on its own, whatever the light.</summary>
    public Material GetFreezeMaterial(Material material, Vector4 color) => _cache.Get(material, MaterialVariant.Freeze, color);

    /// <summary>The material as it is, plus a silhouette in <paramref name="color"/> where walls hide it.</summary>
    public Material GetCharacterMaterial(Material material, Vector4 color) => _cache.Get(material, MaterialVariant.SeeThrough, color);
}
