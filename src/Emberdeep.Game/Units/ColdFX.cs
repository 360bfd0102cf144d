using Emberdeep.Engine.Rendering;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Units;

/// <summary>
/// The particle systems of the freeze effect: the scaled ones run at a speed that follows the freeze's length
/// (the first is also stepped by the freeze itself), the death ones are cut short when the frozen unit dies.
/// </summary>
public class ColdFX : Component
{
    public List<ParticleEmitter> ScaledParticleSystems = new();

    public List<ParticleEmitter> DeathParticleSystems = new();

    // TODO(#19): the emitters have no simulation speed of their own yet; the requested speed is kept here.
    /// <summary>The simulation speed last asked of the scaled systems.</summary>
    public float SimulationSpeed { get; private set; } = 1f;

    public void SetSimulationSpeed(float speed) => SimulationSpeed = float.IsFinite(speed) && speed > 0f ? speed : 1f;

    [NotCopied]
    private List<ParticleEmitter>? _firstWithChildren;

    /// <summary>Advances the first scaled system by hand, with the systems under it and without restarting it.</summary>
    public void StepFirst(float seconds)
    {
        if (ScaledParticleSystems.Count == 0 || !ScaledParticleSystems[0].Exists())
        {
            return;
        }

        var systems = _firstWithChildren ??= new List<ParticleEmitter>();
        ScaledParticleSystems[0].GetComponentsInChildren(systems);
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].Simulate(seconds);
        }
    }

    /// <summary>
    /// The frozen unit died: the ice that has not shown yet appears at once (half a second of it), then every
    /// live particle of the death systems goes.
    /// </summary>
    public void Shatter()
    {
        if (ScaledParticleSystems.Count > 0 && ScaledParticleSystems[0].Exists() && ScaledParticleSystems[0].LiveCount == 0)
        {
            ScaledParticleSystems[0].Simulate(0.5f);
        }

        for (int i = 0; i < DeathParticleSystems.Count; i++)
        {
            if (DeathParticleSystems[i].Exists())
            {
                DeathParticleSystems[i].SetRemainingLifetime(0.01f);
            }
        }
    }
}
