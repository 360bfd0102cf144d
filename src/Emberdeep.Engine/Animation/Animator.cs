/*
 * Runs a state machine over named parameters and poses the bones of its object from clips,
 * blending two states while a fade runs. EnsureTables first turns the controller's names into
 * index arrays, so stepping compares integers instead of strings. Each Advance fires at most one
 * transition, moves the clip times, follows an end-of-clip exit, clears the triggers and then
 * poses, in that order. The current state changes through Enter, which also sets up the outgoing
 * state that Pose blends from. BindBones supplies the bone arrays and rest poses, and Pose calls
 * it when Clips is no longer the set that was bound.
 */
using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> with a replaceable <see cref="AnimationClipSet"/> on the bones
/// (named descendants) of its object. Parameters are set by name; states change by the controller's
/// transitions or by <see cref="CrossFade"/>. It advances in LateUpdate on game time, also headless, so
/// gameplay that waits on animation timing does not depend on drawing.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;
    /// <summary>
    /// May be assigned directly: Pose compares it by reference with _boundClips and binds the bones
    /// again when they differ.
    /// </summary>
    public AnimationClipSet? Clips;

    /// <summary>Global playback multiplier.</summary>
    public float Speed = 1f;

    /// <summary>
    /// Marks the tables as built: while it is null, EnsureTables builds them on its next call with
    /// a controller; after that it returns at once.
    /// </summary>
    [NotCopied]
    private Runtime? _tables;
    /// <summary>
    /// One float per parameter whatever its type: a bool is stored as 1 or 0 and an integer is
    /// converted. Trigger state lives apart in _triggered.
    /// </summary>
    private float[] _values = Array.Empty<float>();
    private AnimatorParameterType[] _types = Array.Empty<AnimatorParameterType>();
    private bool[] _triggered = Array.Empty<bool>();
    private Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds keys such as "state:run" and "parameter:run", so a state and a parameter of the same
    /// name are each reported once.
    /// </summary>
    private HashSet<string> _warned = new(StringComparer.Ordinal);
    /// <summary>
    /// The transition arrays run parallel to the controller's Transitions. A from of -1 matches any
    /// state, and a parameter of -1 means the name was not found.
    /// </summary>
    private int[] _transitionFrom = Array.Empty<int>();
    private int[] _transitionTo = Array.Empty<int>();
    private int[] _transitionParameter = Array.Empty<int>();
    private int[][] _transitionExcept = Array.Empty<int[]>();
    /// <summary>
    /// These three arrays are indexed by state, with -1 where the state names no parameter or exit,
    /// or names one that is not known.
    /// </summary>
    private int[] _speedParameter = Array.Empty<int>();
    private int[] _blendParameter = Array.Empty<int>();
    private int[] _exitTo = Array.Empty<int>();

    /// <summary>
    /// Index into the controller's States, or -1 before any state is entered.
    /// </summary>
    private int _current = -1;
    private float _currentTime;
    /// <summary>
    /// The outgoing state of a running fade, or -1 when there is none. Its clip keeps advancing
    /// while it fades out.
    /// </summary>
    private int _previous = -1;
    private float _previousTime;
    private float _fadeDuration;
    private float _fadeElapsed;

    private AnimationClipSet? _boundClips;
    /// <summary>
    /// _bones, the rest arrays and the pose buffers share one length and one order, and _boneIndex
    /// maps a bone name to its slot in them.
    /// </summary>
    private Transform[] _bones = Array.Empty<Transform>();
    private Quaternion[] _restRotation = Array.Empty<Quaternion>();
    private Vector3[] _restPosition = Array.Empty<Vector3>();
    private Dictionary<string, int> _boneIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// Rest poses by transform, kept across rebinds. At a later bind a bone may already be posed,
    /// and recording that as its rest would add the offsets again on each rebind.
    /// </summary>
    private Dictionary<Transform, (Quaternion Rotation, Vector3 Position)> _rest = new();
    private Quaternion[] _poseRotation = Array.Empty<Quaternion>();
    private Vector3[] _poseOffset = Array.Empty<Vector3>();
    private Quaternion[] _fromRotation = Array.Empty<Quaternion>();
    private Vector3[] _fromOffset = Array.Empty<Vector3>();

    [NotCopied]
    private List<Transform>? _bindScratch;

    /// <summary>Raised when a state is entered (by transition, cross-fade or clip end), with its name.</summary>
    public event Action<string>? StateEntered;

    public string CurrentStateName => _current >= 0 ? Controller!.States[_current].Name : string.Empty;

    /// <summary>Time in the current state as a fraction of its clip length (past 1 for repeating loops).</summary>
    public float NormalizedTime
    {
        get
        {
            // Gives 0 when the state has no clip. The time is not clamped at the clip's end, so a
            // non-looping clip that stays in its state also goes past 1.
            float length = ClipLength(_current);
            return length > 0f ? _currentTime / length : 0f;
        }
    }

    public float CurrentClipLength => ClipLength(_current);

    public bool IsInTransition => _previous >= 0 && _fadeElapsed < _fadeDuration;

    public bool HasState(string state)
    {
        // Building the tables here lets the query work before Awake; without a controller the
        // index is empty and the answer is false.
        EnsureTables();
        return _stateIndex.ContainsKey(state);
    }

    public bool HasParameter(string name)
    {
        EnsureTables();
        return _parameterIndex.ContainsKey(name);
    }

    /// <summary>
    /// Fades from the current pose to <paramref name="state"/> over <paramref name="seconds"/>, starting the
    /// new state at <paramref name="normalizedStart"/> of its clip. The layer is accepted for callers that
    /// address layers; this rig has one. An unknown state is logged once and ignored.
    /// </summary>
    public void CrossFade(string state, float seconds, float normalizedStart = 0f, int layer = -1)
    {
        _ = layer;
        EnsureTables();
        if (!_stateIndex.TryGetValue(state, out int index))
        {
            WarnOnce(state, "state");
            return;
        }

        // Enter does not compare the target with the current state, so cross-fading to the state
        // already playing restarts it, blending from its old time to the new one.
        Enter(index, seconds, normalizedStart);
    }

    /// <summary>
    /// With a zero fade Enter drops any outgoing state, so the next pose shows the new state alone.
    /// </summary>
    public void Play(string state, float normalizedStart = 0f) => CrossFade(state, 0f, normalizedStart);

    public void SetFloat(string name, float value) => Set(name, value);

    public void SetInteger(string name, int value) => Set(name, value);

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);

    /// <summary>
    /// The trigger lasts until a transition consumes it or the end of the next Advance, whichever
    /// comes first.
    /// </summary>
    public void SetTrigger(string name)
    {
        int index = Index(name);
        if (index >= 0)
        {
            _triggered[index] = true;
        }
    }

    public void ResetTrigger(string name)
    {
        int index = Index(name);
        if (index >= 0)
        {
            _triggered[index] = false;
        }
    }

    public float GetFloat(string name)
    {
        int index = Index(name);
        return index >= 0 ? _values[index] : 0f;
    }

    public bool GetBool(string name) => GetFloat(name) != 0f;

    /// <summary>
    /// The cast truncates toward zero, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)GetFloat(name);

    /// <summary>Collects the bones again (after the model's parts changed) and keeps the current state.</summary>
    public void Rebind()
    {
        EnsureTables();
        _boundClips = null;
        BindBones();
    }

    /// <summary>Replaces the clips by state name (a weapon's swings); the current state keeps playing with the new clip.</summary>
    public void SetClips(AnimationClipSet? clips)
    {
        // The state and its time in seconds are kept, so with clips of different lengths the
        // normalized time changes: 0.5 s is half of a 1 s clip but a quarter of a 2 s one.
        Clips = clips;
        Rebind();
    }

    /// <summary>Back to the entry state with default parameters.</summary>
    public void ResetToEntry()
    {
        EnsureTables();
        // EnsureTables fills in the defaults only when it builds the tables, so they are copied
        // again here.
        for (int i = 0; i < _values.Length; i++)
        {
            _values[i] = Controller!.Parameters[i].Default;
            _triggered[i] = false;
        }

        _previous = -1;
        Enter(_stateIndex[Controller!.EntryState], 0f, 0f);
    }

    protected internal override void Awake()
    {
        EnsureTables();
        // A state entered before Awake, for example by Play, is kept.
        if (_current < 0 && Controller is not null)
        {
            Enter(_stateIndex[Controller.EntryState], 0f, 0f);
        }
    }

    protected internal override void LateUpdate() => Advance(Runtime.Time.DeltaTime);

    /// <summary>Steps the machine by <paramref name="deltaTime"/> seconds and poses the bones.</summary>
    public void Advance(float deltaTime)
    {
        if (Controller is null)
        {
            return;
        }

        if (_current < 0)
        {
            // A controller assigned after the animator woke up starts at its entry state.
            EnsureTables();
            Enter(_stateIndex[Controller.EntryState], 0f, 0f);
        }

        // Transitions run before time advances, so a state entered here already receives this
        // step's time, and its fade does too: with a 0.2 s fade and a 0.05 s step, the first pose
        // has weight 0.25.
        EvaluateTransitions();
        float dt = deltaTime * Speed;
        _currentTime += dt * StateSpeed(_current);
        if (_previous >= 0)
        {
            _previousTime += dt * StateSpeed(_previous);
            // Fades run on the unscaled step, so changing Speed alters how fast the clips play but
            // not how long a blend takes.
            _fadeElapsed += deltaTime;
            if (_fadeElapsed >= _fadeDuration)
            {
                _previous = -1;
            }
        }

        var clip = Clip(_current);
        // An exit needs a non-looping clip that has reached its end; a state without a clip does
        // not leave this way. This comes after the fade was advanced, so an exit fade starts at
        // weight 0 in this step's pose.
        if (clip is not null && !clip.Loop && _currentTime >= clip.Length && _exitTo[_current] >= 0)
        {
            var state = Controller.States[_current];
            Enter(_exitTo[_current], state.ExitFade, 0f);
        }

        // Clearing comes after both places that can enter a state, so a trigger set by a
        // StateEntered handler during this step is dropped as well.
        for (int i = 0; i < _triggered.Length; i++)
        {
            // Triggers that no transition consumed this frame are dropped, so they never fire late.
            _triggered[i] = false;
        }

        Pose();
    }

    private void Enter(int state, float fade, float normalizedStart)
    {
        // Only one outgoing state is kept: entering a state during a fade replaces the older
        // source with the state that was current until now.
        if (_current >= 0 && fade > 0f)
        {
            _previous = _current;
            _previousTime = _currentTime;
            _fadeDuration = fade;
            _fadeElapsed = 0f;
        }
        else
        {
            _previous = -1;
        }

        _current = state;
        // The start is a fraction of the new clip: 0.25 of a 2 s clip starts at 0.5 s. Without a
        // clip the length is 0 and so is the time.
        _currentTime = Math.Clamp(normalizedStart, 0f, 1f) * ClipLength(state);
        // Raised after the fields are set, so a handler reads the new state and may itself call
        // CrossFade.
        StateEntered?.Invoke(Controller!.States[state].Name);
    }

    /// <summary>
    /// Walks the transitions in list order and takes the first that fires, so earlier entries have
    /// priority.
    /// </summary>
    private void EvaluateTransitions()
    {
        var transitions = Controller!.Transitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            int from = _transitionFrom[i];
            int to = _transitionTo[i];
            // Skipping transitions to the current state keeps a condition that stays true, such as
            // IsTrue from any state, from restarting its target on each step.
            if ((from >= 0 && from != _current) || to == _current || Excluded(i))
            {
                continue;
            }

            int p = _transitionParameter[i];
            if (p < 0)
            {
                continue;
            }

            var t = transitions[i];
            bool fire = t.Mode switch
            {
                ConditionMode.Greater => _values[p] > t.Threshold,
                ConditionMode.Less => _values[p] < t.Threshold,
                ConditionMode.IsTrue => _values[p] != 0f,
                ConditionMode.IsFalse => _values[p] == 0f,
                _ => _triggered[p],
            };
            if (!fire)
            {
                continue;
            }

            // Consumed only by the transition that fires; one skipped for its source state leaves
            // the trigger for later entries in the list.
            if (t.Mode == ConditionMode.Triggered)
            {
                _triggered[p] = false;
            }

            Enter(to, t.Fade, 0f);
            return;
        }
    }

    private bool Excluded(int transition)
    {
        var except = _transitionExcept[transition];
        for (int i = 0; i < except.Length; i++)
        {
            if (except[i] == _current)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Multiplies the two optional parameters. A negative speed counts as 0 and holds the clip,
    /// while the blend value has a floor: speed 1.5 and blend 0.1 with MinBlendSpeed 0.4 give 0.6.
    /// </summary>
    private float StateSpeed(int state)
    {
        float speed = 1f;
        int p = _speedParameter[state];
        if (p >= 0)
        {
            speed *= Math.Max(_values[p], 0f);
        }

        int b = _blendParameter[state];
        if (b >= 0)
        {
            speed *= Math.Max(_values[b], Controller!.States[state].MinBlendSpeed);
        }

        return speed;
    }

    private AnimationClip? Clip(int state)
    {
        if (state < 0 || Clips is null)
        {
            return null;
        }

        return Clips.TryGet(Controller!.States[state].Name, out var clip) ? clip : null;
    }

    private float ClipLength(int state) => Clip(state)?.Length ?? 0f;

    private void Pose()
    {
        if (!ReferenceEquals(_boundClips, Clips))
        {
            BindBones();
        }

        int n = _bones.Length;
        if (n == 0)
        {
            return;
        }

        // The current state goes into the pose buffers, which the blend below then overwrites in
        // place; the outgoing state needs its own pair.
        Sample(_current, _currentTime, _poseRotation, _poseOffset);
        if (_previous >= 0 && _fadeDuration > 0f)
        {
            Sample(_previous, _previousTime, _fromRotation, _fromOffset);
            // Weight 0 is the outgoing state and 1 the current one.
            float w = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
            for (int i = 0; i < n; i++)
            {
                _poseRotation[i] = Quaternion.Slerp(_fromRotation[i], _poseRotation[i], w);
                _poseOffset[i] = Vector3.Lerp(_fromOffset[i], _poseOffset[i], w);
            }
        }

        for (int i = 0; i < n; i++)
        {
            var bone = _bones[i];
            // A bone destroyed since the last bind stays in the arrays until the next one, so it
            // is passed over here.
            if (!bone.SceneObject.IsAlive)
            {
                continue;
            }

            // The clip's rotation is applied within the bone's rest orientation, so an identity
            // rotation and zero offset leave the bone at rest.
            bone.LocalRotation = _restRotation[i] * _poseRotation[i];
            bone.LocalPosition = _restPosition[i] + _poseOffset[i];
        }
    }

    private void Sample(int state, float time, Quaternion[] rotations, Vector3[] offsets)
    {
        // The buffers are reused between frames, so they are reset first; bones this clip has no
        // track for then return to their rest pose instead of keeping old values.
        Array.Fill(rotations, Quaternion.Identity);
        Array.Clear(offsets);
        var clip = Clip(state);
        if (clip is null)
        {
            return;
        }

        // A loop wraps and other clips hold their last pose: at 2.5 s a 1 s loop samples 0.5 s, a
        // non-looping one 1 s. Clip lengths are positive, so the remainder is defined.
        float t = clip.Loop ? time % clip.Length : Math.Min(time, clip.Length);
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            if (_boneIndex.TryGetValue(tracks[i].Bone, out int bone))
            {
                tracks[i].Sample(t, out rotations[bone], out offsets[bone]);
            }
        }
    }

    /// <summary>
    /// Finds the bones the clips move and records their rest poses. A pooled unit rebinds every time it is handed
    /// out, so the bone tables are reused when their size stays the same and nothing is allocated then.
    /// </summary>
    private void BindBones()
    {
        _boundClips = Clips;
        var bones = _bindScratch ??= new List<Transform>();
        bones.Clear();
        _boneIndex.Clear();
        if (Clips is not null)
        {
            var names = Clips.BoneNames;
            for (int i = 0; i < names.Count; i++)
            {
                string name = names[i];
                var bone = FindDeep(Transform, name);
                // A name with no matching bone gets no slot, and Sample then ignores its tracks.
                if (bone is null)
                {
                    continue;
                }

                if (!_rest.ContainsKey(bone))
                {
                    _rest[bone] = (bone.LocalRotation, bone.LocalPosition);
                }

                _boneIndex[name] = bones.Count;
                bones.Add(bone);
            }
        }

        int n = bones.Count;
        // Resized together, because Pose and Sample index them all with the same slot.
        if (_bones.Length != n)
        {
            _bones = new Transform[n];
            _restRotation = new Quaternion[n];
            _restPosition = new Vector3[n];
            _poseRotation = new Quaternion[n];
            _poseOffset = new Vector3[n];
            _fromRotation = new Quaternion[n];
            _fromOffset = new Vector3[n];
        }

        for (int i = 0; i < n; i++)
        {
            _bones[i] = bones[i];
            (_restRotation[i], _restPosition[i]) = _rest[bones[i]];
        }

        // Emptied so that the scratch list holds no references to transforms between binds.
        bones.Clear();
    }

    /// <summary>
    /// Checks all direct children before going deeper, then searches each child's subtree in turn,
    /// so a direct child wins over a deeper namesake. The parent itself is not tested.
    /// </summary>
    private static Transform? FindDeep(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name)
            {
                return child;
            }
        }

        for (int i = 0; i < parent.ChildCount; i++)
        {
            var found = FindDeep(parent.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void Set(string name, float value)
    {
        int index = Index(name);
        if (index >= 0)
        {
            _values[index] = value;
        }
    }

    private int Index(string name)
    {
        EnsureTables();
        if (_parameterIndex.TryGetValue(name, out int index))
        {
            return index;
        }

        WarnOnce(name, "parameter");
        return -1;
    }

    private void WarnOnce(string name, string what)
    {
        if (_warned.Add(what + ":" + name) && Owner is not null)
        {
            Owner.Runtime.Log.Warning($"Animator on '{Owner.Name}' has no {what} '{name}'.");
        }
    }

    /// <summary>
    /// Parameters and states are indexed first because the later loops look their names up, and an
    /// exit may name a state further down the list.
    /// </summary>
    private void EnsureTables()
    {
        if (_tables is not null || Controller is null)
        {
            return;
        }

        _tables = Owner.Runtime;
        var controller = Controller;
        int parameters = controller.Parameters.Count;
        _values = new float[parameters];
        _types = new AnimatorParameterType[parameters];
        _triggered = new bool[parameters];
        _parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < parameters; i++)
        {
            var (name, type, value) = controller.Parameters[i];
            _parameterIndex[name] = i;
            _types[i] = type;
            _values[i] = value;
        }

        _stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < controller.States.Count; i++)
        {
            _stateIndex[controller.States[i].Name] = i;
        }

        int states = controller.States.Count;
        _speedParameter = new int[states];
        _blendParameter = new int[states];
        _exitTo = new int[states];
        for (int i = 0; i < states; i++)
        {
            var state = controller.States[i];
            _speedParameter[i] = state.SpeedParameter is { } sp && _parameterIndex.TryGetValue(sp, out int s) ? s : -1;
            _blendParameter[i] = state.BlendParameter is { } bp && _parameterIndex.TryGetValue(bp, out int b) ? b : -1;
            _exitTo[i] = state.ExitTo is { } exit && _stateIndex.TryGetValue(exit, out int e) ? e : -1;
        }

        int transitions = controller.Transitions.Count;
        _transitionFrom = new int[transitions];
        _transitionTo = new int[transitions];
        _transitionParameter = new int[transitions];
        _transitionExcept = new int[transitions][];
        for (int i = 0; i < transitions; i++)
        {
            var t = controller.Transitions[i];
            // An unknown From or To name throws here, whereas an unknown parameter becomes -1 and
            // EvaluateTransitions skips that transition.
            _transitionFrom[i] = t.From is null ? -1 : _stateIndex[t.From];
            _transitionTo[i] = _stateIndex[t.To];
            _transitionParameter[i] = _parameterIndex.TryGetValue(t.Parameter, out int p) ? p : -1;
            var except = new int[t.Except.Count];
            for (int k = 0; k < except.Length; k++)
            {
                // Unknown names become -2, which equals no state index and also differs from the
                // -1 that _current holds before a state is entered.
                except[k] = _stateIndex.TryGetValue(t.Except[k], out int x) ? x : -2;
            }

            _transitionExcept[i] = except;
        }
    }
}
