using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Plays a controller's state machine in game time: parameters (bool, trigger, float) drive the transitions, and
/// <see cref="CurrentState"/> tells the state and its normalised time (which keeps growing past 1 while a state
/// loops; its fractional part is the loop position). Without a controller the parameters are still kept.
/// </summary>
public sealed class Animator : Behaviour
{
    sealed class Param(AnimatorParameterType type, float value)
    {
        public readonly AnimatorParameterType Type = type;
        public float Value = value;
    }

    Dictionary<string, Param> _params = new(StringComparer.Ordinal);
    // Names are asked for every frame, nearly always as the same few constant strings: a look-up by reference
    // first saves hashing them. Cleared whenever the parameters themselves change.
    (string? Name, Param? Param)[] _recent = new (string?, Param?)[8];
    int _recentNext;
    HashSet<string> _warned = new(StringComparer.Ordinal);
    SceneObject? _owner;
    AnimatorController? _built;
    int _state = -1, _next = -1;
    float _time, _nextTime, _blendElapsed, _blendDuration;
    Transform? _speedSource;
    Vector3 _lastSourcePos;
    bool _speedSourceKnown, _hasLastPos;

    /// <summary>The state machine (set by the template builder); may be shared by many animators.</summary>
    public AnimatorController? Controller;
    /// <summary>Playback speed of every state (0 holds the pose).</summary>
    public float Speed = 1f;
    /// <summary>
    /// Feed the float <see cref="SpeedParameter"/> (when the controller has it) with how fast the object of the
    /// nearest path-finding agent above this animator moves along the ground.
    /// </summary>
    public bool SpeedFromMovement = true;
    public string SpeedParameter = "Speed";

    public AnimatorStateInfo CurrentState
    {
        get
        {
            Build();
            return Info(_state, _time);
        }
    }

    /// <summary>The state being blended toward, while a transition with a blend time runs.</summary>
    public AnimatorStateInfo? NextState
    {
        get
        {
            Build();
            return _next >= 0 ? Info(_next, _nextTime) : null;
        }
    }

    public bool IsInTransition => _next >= 0;

    /// <summary>How far the running blend has come, 0 to 1 (0 when none runs).</summary>
    public float TransitionProgress => _next >= 0 && _blendDuration > 0 ? Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f) : 0f;

    /// <summary>The current state of layer 0 has this name.</summary>
    public bool IsInState(string name) => CurrentState.Name == name;

    public bool HasParameter(string name)
    {
        Build();
        return _params.ContainsKey(name);
    }

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public bool GetBool(string name) => Get(name) != 0;
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, float.IsFinite(value) ? value : 0);
    public float GetFloat(string name) => Get(name);
    /// <summary>Sets a trigger: it stays set until a transition that tests it fires.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);
    public bool GetTrigger(string name) => Get(name) != 0;

    /// <summary>Jumps to a state at once, at the given normalised time.</summary>
    public void Play(string state, float normalizedTime = 0)
    {
        Build();
        int i = Controller?.IndexOf(state) ?? -1;
        if (i < 0)
        {
            Warn("state " + state, $"animator on '{Object.Name}' has no state '{state}'");
            return;
        }
        _state = i;
        _next = -1;
        _time = normalizedTime * LengthOf(i);
    }

    /// <summary>Runs the machine on by <paramref name="seconds"/> of game time (the frame step does this).</summary>
    public void Advance(float seconds)
    {
        Build();
        if (!(seconds >= 0) || !float.IsFinite(seconds)) return;
        FeedSpeed(seconds);
        if (Controller == null || Controller.States.Count == 0) return;
        float dt = seconds * MathF.Max(0f, Speed);
        TryTransition();
        AnimatorState s = Controller.States[_state];
        _time += dt * s.Speed;
        if (_next >= 0)
        {
            _nextTime += dt * Controller.States[_next].Speed;
            _blendElapsed += dt;
            if (_blendElapsed >= _blendDuration) Finish();
        }
    }

    protected override void OnFrame() => Advance(Time.Delta);

    // ------------------------------------------------------------------ machine

    void TryTransition()
    {
        AnimatorController c = Controller!;
        int from = _next >= 0 ? _next : _state;
        float fromTime = _next >= 0 ? _nextTime : _time;
        AnimatorTransition? pick = null;
        List<AnimatorTransition> all = c.Transitions;
        // Transitions from any state come first, then the state's own, each in the order they were added.
        for (int i = 0; i < all.Count; i++)
            if (all[i].FromIndex < 0 && Holds(all[i], from, fromTime)) { pick = all[i]; break; }
        if (pick == null)
            for (int i = 0; i < all.Count; i++)
                if (all[i].FromIndex == from && Holds(all[i], from, fromTime)) { pick = all[i]; break; }
        if (pick == null) return;
        foreach (AnimatorCondition cond in pick.Conditions)
            if (Find(cond.Parameter) is { Type: AnimatorParameterType.Trigger } p) p.Value = 0;
        int to = pick.ToIndex;
        if (pick.BlendTime <= 0)
        {
            _state = to;
            _time = 0;
            _next = -1;
            return;
        }
        if (_next >= 0) Finish();
        _next = to;
        _nextTime = 0;
        _blendElapsed = 0;
        _blendDuration = pick.BlendTime;
    }

    bool Holds(AnimatorTransition t, int from, float fromTime)
    {
        int to = t.ToIndex;
        if (to == from && t.From == null && !t.CanTransitionToSelf) return false;
        if (t.ExitTime is float exit && fromTime / LengthOf(from) < exit) return false;
        List<AnimatorCondition> conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            AnimatorCondition cond = conditions[i];
            if (Find(cond.Parameter) is not { } p) return false;
            bool ok = cond.Mode switch
            {
                AnimatorConditionMode.If => p.Value != 0,
                AnimatorConditionMode.IfNot => p.Value == 0,
                AnimatorConditionMode.Greater => p.Value > cond.Threshold,
                _ => p.Value < cond.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Finish()
    {
        _state = _next;
        _time = _nextTime;
        _next = -1;
    }

    float LengthOf(int state)
    {
        float len = Controller!.States[state].Length;
        return len > 1e-6f && float.IsFinite(len) ? len : 1e-6f;
    }

    AnimatorStateInfo Info(int state, float time)
    {
        if (Controller == null || state < 0) return new AnimatorStateInfo("", time, 0, false);
        AnimatorState s = Controller.States[state];
        return new AnimatorStateInfo(s.Name, time / LengthOf(state), s.Length, s.Loop);
    }

    /// <summary>Takes up a (new) controller: its parameters with their defaults, keeping values already set, and its first state.</summary>
    void Build()
    {
        if (_owner != Object)
        {
            // A clone of a live animator starts with its original's values but must not share them.
            _owner = Object;
            var copy = new Dictionary<string, Param>(StringComparer.Ordinal);
            foreach (var (k, v) in _params) copy[k] = new Param(v.Type, v.Value);
            _params = copy;
            _warned = new HashSet<string>(StringComparer.Ordinal);
            _recent = new (string?, Param?)[_recent.Length];
            _speedSourceKnown = _hasLastPos = false;
        }
        if (ReferenceEquals(_built, Controller)) return;
        _built = Controller;
        Array.Clear(_recent);
        _state = _next = -1;
        _time = 0;
        if (Controller == null) return;
        foreach (AnimatorParameter p in Controller.Parameters)
        {
            if (_params.TryGetValue(p.Name, out Param? old) && old.Type == p.Type) continue;
            _params[p.Name] = new Param(p.Type, p.Default);
        }
        if (Controller.States.Count > 0) _state = 0;
    }

    void Set(string name, AnimatorParameterType type, float value)
    {
        Build();
        if (Find(name) is { } p)
        {
            if (p.Type != type && !(p.Type == AnimatorParameterType.Trigger && type == AnimatorParameterType.Bool) && !(p.Type == AnimatorParameterType.Bool && type == AnimatorParameterType.Trigger))
                Warn(name, $"animator parameter '{name}' on '{Object.Name}' is a {p.Type}, set as a {type}");
            p.Value = value;
            return;
        }
        // Not in the controller: keep it anyway, so the game can read back what it set.
        _params[name] = new Param(type, value);
        Array.Clear(_recent);
    }

    float Get(string name)
    {
        Build();
        return Find(name)?.Value ?? 0f;
    }

    Param? Find(string name)
    {
        (string? Name, Param? Param)[] recent = _recent;
        for (int i = 0; i < recent.Length; i++)
            if (ReferenceEquals(recent[i].Name, name)) return recent[i].Param;
        _params.TryGetValue(name, out Param? p);
        recent[_recentNext] = (name, p);
        _recentNext = (_recentNext + 1) % recent.Length;
        return p;
    }

    void Warn(string key, string line)
    {
        if (_warned.Add(key)) Log("warning: " + line);
    }

    void FeedSpeed(float seconds)
    {
        if (!SpeedFromMovement || Find(SpeedParameter) is not { Type: AnimatorParameterType.Float } p) return;
        if (!_speedSourceKnown)
        {
            _speedSourceKnown = true;
            _speedSource = Object.GetBehaviourInParent<PathAgent>()?.Transform;
        }
        if (_speedSource == null || seconds <= 0) return;
        Vector3 pos = _speedSource.Position;
        if (_hasLastPos)
        {
            float dx = pos.X - _lastSourcePos.X, dz = pos.Z - _lastSourcePos.Z;
            p.Value = MathF.Sqrt(dx * dx + dz * dz) / seconds;
        }
        _lastSourcePos = pos;
        _hasLastPos = true;
    }
}
