using System.Numerics;

namespace Emberdeep.Engine.Audio;

/// <summary>How a sound fades and pans with its distance and side from the listener.</summary>
public sealed record PositionalAudioSettings
{
    /// <summary>Within this distance a sound plays at full volume, and its pan grows with its sideways offset.</summary>
    public float MinDistance { get; init; } = 2f;

    /// <summary>At and beyond this distance a sound is silent.</summary>
    public float MaxDistance { get; init; } = 25f;

    /// <summary>The pan of a sound fully to one side; below 1 so a sound never leaves one ear empty.</summary>
    public float PanWidth { get; init; } = 0.8f;
}

/// <summary>Volume and pan of a sound at a world position heard from a listener. Pure math, allocation-free.</summary>
public static class PositionalAudio
{
    /// <summary>
    /// Volume falls from 1 at <see cref="PositionalAudioSettings.MinDistance"/> to 0 at
    /// <see cref="PositionalAudioSettings.MaxDistance"/> along a squared curve (no step at the edge). Pan is
    /// the side of the source along the listener's right direction on the ground plane, −1 left to 1 right
    /// times the pan width; near the listener it grows with the sideways offset, so a sound passing
    /// through the listener does not jump from ear to ear.
    /// </summary>
    public static (float Volume, float Pan) Compute(Vector3 listener, Vector3 listenerRight, Vector3 source, PositionalAudioSettings settings)
    {
        Vector3 offset = source - listener;
        float distance = offset.Length();
        float min = MathF.Max(0f, settings.MinDistance);
        float max = MathF.Max(min + 1e-3f, settings.MaxDistance);
        float volume;
        if (!float.IsFinite(distance))
        {
            return (0f, 0f);
        }

        if (distance <= min)
        {
            volume = 1f;
        }
        else if (distance >= max)
        {
            volume = 0f;
        }
        else
        {
            float u = 1f - ((distance - min) / (max - min));
            volume = u * u;
        }

        var right = new Vector3(listenerRight.X, 0f, listenerRight.Z);
        float rightLength = right.Length();
        if (rightLength < 1e-6f)
        {
            return (volume, 0f);
        }

        var flat = new Vector3(offset.X, 0f, offset.Z);
        float side = Vector3.Dot(flat, right / rightLength);
        float pan = Math.Clamp(side / MathF.Max(flat.Length(), MathF.Max(min, 1e-3f)), -1f, 1f) * settings.PanWidth;
        return (volume, pan);
    }
}
