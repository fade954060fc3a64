namespace Keepfall.Engine;

public enum AnimatorParameterType { Float, Bool, Trigger }

/// <summary>How a transition condition reads its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set (and is used up when the transition fires).</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
}

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default);

public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0);

/// <summary>One clip of the state machine: its length in seconds, whether it loops, a playback speed factor.</summary>
public sealed class AnimatorState(string name, float length, bool loop)
{
    public string Name { get; } = name;
    public float Length { get; set; } = length;
    public bool Loop { get; set; } = loop;
    public float Speed { get; set; } = 1f;
}

/// <summary>
/// A change of state when all conditions hold (and, with an exit time, once the state has played that far).
/// Immediate unless given a blend time. From null means from any state.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to, int fromIndex, int toIndex)
    {
        From = from;
        To = to;
        FromIndex = fromIndex;
        ToIndex = toIndex;
    }

    // State names are unique and states are never taken away: the indexes found when the transition is made hold.
    internal readonly int FromIndex, ToIndex;

    public string? From { get; }
    public string To { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    /// <summary>Seconds over which the two states blend; 0 switches at once.</summary>
    public float BlendTime { get; set; }
    /// <summary>Normalised time the state must have reached first; null for none.</summary>
    public float? ExitTime { get; set; }
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition If(string parameter) => Add(new AnimatorCondition(parameter, AnimatorConditionMode.If));
    public AnimatorTransition IfNot(string parameter) => Add(new AnimatorCondition(parameter, AnimatorConditionMode.IfNot));
    public AnimatorTransition Greater(string parameter, float threshold) => Add(new AnimatorCondition(parameter, AnimatorConditionMode.Greater, threshold));
    public AnimatorTransition Less(string parameter, float threshold) => Add(new AnimatorCondition(parameter, AnimatorConditionMode.Less, threshold));

    public AnimatorTransition Blend(float seconds)
    {
        BlendTime = MathF.Max(0f, seconds);
        return this;
    }

    public AnimatorTransition After(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }

    AnimatorTransition Add(AnimatorCondition c)
    {
        Conditions.Add(c);
        return this;
    }
}

/// <summary>
/// The state machine of an animator, shared by every copy of a template: parameters with defaults, states and
/// transitions. The first state added is where an animator starts.
/// </summary>
public sealed class AnimatorController
{
    readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);

    public AnimatorController(string name = "Animator") => Name = name;

    public string Name { get; }
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorController Bool(string name, bool value = false) => Param(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public AnimatorController Float(string name, float value = 0) => Param(name, AnimatorParameterType.Float, value);
    public AnimatorController Trigger(string name) => Param(name, AnimatorParameterType.Trigger, 0);

    AnimatorController Param(string name, AnimatorParameterType type, float value)
    {
        Parameters.RemoveAll(p => p.Name == name);
        Parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }

    public AnimatorState AddState(string name, float length, bool loop)
    {
        if (_stateIndex.ContainsKey(name)) throw new ArgumentException($"the animator controller '{Name}' already has a state '{name}'");
        var s = new AnimatorState(name, length, loop);
        _stateIndex[name] = States.Count;
        States.Add(s);
        return s;
    }

    public AnimatorController State(string name, float length, bool loop = true)
    {
        AddState(name, length, loop);
        return this;
    }

    /// <summary>A transition from one state (null: from any state) to another.</summary>
    public AnimatorTransition AddTransition(string? from, string to)
    {
        if (!_stateIndex.ContainsKey(to)) throw new ArgumentException($"the animator controller '{Name}' has no state '{to}'");
        if (from != null && !_stateIndex.ContainsKey(from)) throw new ArgumentException($"the animator controller '{Name}' has no state '{from}'");
        var t = new AnimatorTransition(from, to, from == null ? -1 : _stateIndex[from], _stateIndex[to]);
        Transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to) => AddTransition(null, to);

    public int IndexOf(string state) => _stateIndex.TryGetValue(state, out int i) ? i : -1;
}
