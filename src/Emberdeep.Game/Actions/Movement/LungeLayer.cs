using Emberdeep.Engine.Scene;
using Emberdeep.Game.Units;

namespace Emberdeep.Game.Actions.Movement;

/// <summary>
/// The layer a unit takes while lunging, shared by every lunge of the unit. The unit's own layer is remembered
/// when the first lunge takes one and put back when the last lets go, so lunges that overlap (the next attack
/// of a combo starting while the last one's lunge still runs) always leave the unit on its own layer. Added to
/// a unit on first use. A unit switched off mid-lunge gets its own layer back at once.
/// </summary>
public sealed class LungeLayer : Component
{
    [NotCopied]
    private UnitManager? _unit;

    [NotCopied]
    private int _holds;

    [NotCopied]
    private int _ownLayer;

    /// <summary>How many lunges hold a layer on the unit.</summary>
    public int Holds => _holds;

    /// <summary>The layer the unit goes back to once no lunge holds one; meaningful while <see cref="Holds"/> is above 0.</summary>
    public int OwnLayer => _ownLayer;

    /// <summary>Puts <paramref name="unit"/> on <paramref name="layer"/> until a matching <see cref="Release"/>.</summary>
    public static void Hold(UnitManager unit, int layer)
    {
        var owner = unit.Owner;
        var holder = owner.GetComponent<LungeLayer>() ?? owner.AddComponent<LungeLayer>();
        if (holder._holds++ == 0)
        {
            holder._unit = unit;
            holder._ownLayer = unit.Layer;
        }

        unit.Layer = layer;
    }

    /// <summary>Lets go of one hold; the last one puts the unit back on its own layer. Without a hold nothing happens.</summary>
    public static void Release(UnitManager unit)
    {
        var holder = unit.Owner.GetComponent<LungeLayer>();
        if (holder is null || holder._holds == 0)
        {
            return;
        }

        if (--holder._holds == 0)
        {
            holder.Restore();
        }
    }

    protected override void OnDisable()
    {
        if (_holds > 0)
        {
            _holds = 0;
            Restore();
        }
    }

    private void Restore()
    {
        if (_unit.Exists())
        {
            _unit.Layer = _ownLayer;
        }

        _unit = null;
    }
}
