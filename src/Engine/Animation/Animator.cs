namespace Engine;

public enum AnimatorParameterKind
{
    Bool,
    Float,
    Int,
    Trigger,
}

/// <summary>
/// An animation controller: named bool, float, integer and trigger parameters. Content code (the
/// animations of a template) subscribes to <see cref="ParameterChanged"/> or reads the values each frame.
/// A trigger stays set until <see cref="ResetTrigger"/> or <see cref="ConsumeTrigger"/>.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = [];
    private readonly Dictionary<string, float> _floats = [];
    private readonly Dictionary<string, int> _ints = [];
    private readonly HashSet<string> _triggers = [];

    /// <summary>Raised after a parameter was written (for a trigger, when it is set): name, kind.</summary>
    public event Action<Animator, string, AnimatorParameterKind>? ParameterChanged;

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public int GetInteger(string name) => _ints.GetValueOrDefault(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        Raise(name, AnimatorParameterKind.Bool);
    }

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Raise(name, AnimatorParameterKind.Float);
    }

    public void SetInteger(string name, int value)
    {
        _ints[name] = value;
        Raise(name, AnimatorParameterKind.Int);
    }

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        Raise(name, AnimatorParameterKind.Trigger);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>True once for a set trigger, clearing it; content code calls it when it plays the motion.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    private void Raise(string name, AnimatorParameterKind kind)
    {
        if (!Enabled)
        {
            return;
        }

        ParameterChanged?.Invoke(this, name, kind);
    }
}
