namespace Emberdeep.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>A state of the machine: which clip it plays and where it goes when the clip ends.</summary>
public sealed record AnimatorState(string Name)
{
    /// <summary>Float parameter that multiplies playback speed (e.g. "attackSpeed"); null for none.</summary>
    public string? SpeedParameter { get; init; }

    /// <summary>For locomotion: a float parameter that also scales playback speed, clamped to [MinBlendSpeed, ∞).</summary>
    public string? BlendParameter { get; init; }

    public float MinBlendSpeed { get; init; } = 0.5f;

    /// <summary>State to fade to when a non-looping clip ends; null stays on the last pose.</summary>
    public string? ExitTo { get; init; }

    public float ExitFade { get; init; } = 0.1f;
}

public enum ConditionMode
{
    Greater,
    Less,
    IsTrue,
    IsFalse,
    Triggered,
}

/// <summary>A transition that fires when its condition holds, from one state or (From null) from any state.</summary>
public sealed record AnimatorTransition(string? From, string To, string Parameter, ConditionMode Mode, float Threshold = 0f, float Fade = 0.15f)
{
    /// <summary>States from which an any-state transition does not fire (e.g. hit reactions during attacks).</summary>
    public IReadOnlyList<string> Except { get; init; } = Array.Empty<string>();
}

/// <summary>The authored machine: parameters with defaults, states, transitions and the entry state.</summary>
[Scene.SharedAsset]
public sealed class AnimatorController
{
    public AnimatorController(string name, string entryState, IReadOnlyList<(string Name, AnimatorParameterType Type, float Default)> parameters, IReadOnlyList<AnimatorState> states, IReadOnlyList<AnimatorTransition> transitions)
    {
        Name = name;
        EntryState = entryState;
        Parameters = parameters;
        States = states;
        Transitions = transitions;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var state in states)
        {
            if (!names.Add(state.Name))
            {
                throw new ArgumentException($"Controller '{name}' declares state '{state.Name}' twice.");
            }
        }

        if (!names.Contains(entryState))
        {
            throw new ArgumentException($"Controller '{name}' has no entry state '{entryState}'.");
        }

        foreach (var t in transitions)
        {
            if (!names.Contains(t.To) || (t.From is not null && !names.Contains(t.From)))
            {
                throw new ArgumentException($"Controller '{name}' has a transition to or from an unknown state ({t.From} -> {t.To}).");
            }
        }
    }

    public string Name { get; }

    public string EntryState { get; }

    public IReadOnlyList<(string Name, AnimatorParameterType Type, float Default)> Parameters { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    public IReadOnlyList<AnimatorTransition> Transitions { get; }
}
