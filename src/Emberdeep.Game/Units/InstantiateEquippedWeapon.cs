using Emberdeep.Engine.Assets;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Core;

namespace Emberdeep.Game.Units;

// TODO(#18): the equipped weapon's attachments from the inventory and its mesh customization, and a reload on every
// equipment change of the weapon slot, once the inventory has equipment. Until then the socket stays empty.

/// <summary>
/// A socket that shows the equipped weapon on a displayed model (menus, portraits): the weapon's attachment
/// templates are built under it on the socket's layer.
/// </summary>
public class InstantiateEquippedWeapon : Component
{
    private static readonly string[] s_noAttachments = Array.Empty<string>();

    /// <summary>Build the socket on the first frame.</summary>
    public bool LoadOnStart;

    /// <summary>Rebuilds the socket for the equipped weapon; a weapon without attachments, or none, leaves it empty.</summary>
    public void Load() => Load(s_noAttachments);

    /// <summary>
    /// Empties the socket (its children go, last to first) and builds each template of
    /// <paramref name="attachmentObjectPaths"/> under it, giving it and all its descendants the socket's layer.
    /// An unknown path throws a <see cref="ContentException"/> naming it.
    /// </summary>
    public void Load(IReadOnlyList<string> attachmentObjectPaths)
    {
        ArgumentNullException.ThrowIfNull(attachmentObjectPaths);
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            SceneObject.Destroy(Transform.GetChild(i).SceneObject);
        }

        var catalogue = Owner.Runtime.Service<AssetCatalogue>();
        for (int i = 0; i < attachmentObjectPaths.Count; i++)
        {
            var piece = SceneObject.Instantiate(catalogue.GetTemplate(attachmentObjectPaths[i]), Transform);
            piece.SetLayerRecursive(Owner.Layer);
        }
    }

    protected override void Start()
    {
        if (LoadOnStart)
        {
            Load();
        }
    }
}
