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
public sealed class VFXMaterialManager
{
    private readonly MaterialVariantCache _cache;

    public VFXMaterialManager(MaterialVariantCache cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        _cache = cache;
    }

    /// <summary>The runtime's manager, over the runtime's shared variant cache; made on first use.</summary>
    public static VFXMaterialManager For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var manager = runtime.FindService<VFXMaterialManager>();
        if (manager is null)
        {
            manager = new VFXMaterialManager(runtime.Service<MaterialVariantCache>());
            runtime.SetService(manager);
        }

        return manager;
    }

    /// <summary>The material lit in full by <paramref name="color"/>, outline included.</summary>
    public Material GetHitFlashMaterial(Material material, Vector4 color) => _cache.Get(material, MaterialVariant.HitFlash, color);

    /// <summary>The material tinted and glowing in <paramref name="color"/>; it shines on its own, whatever the light.</summary>
    public Material GetFreezeMaterial(Material material, Vector4 color) => _cache.Get(material, MaterialVariant.Freeze, color);

    /// <summary>The material as it is, plus a silhouette in <paramref name="color"/> where walls hide it.</summary>
    public Material GetCharacterMaterial(Material material, Vector4 color) => _cache.Get(material, MaterialVariant.SeeThrough, color);
}
