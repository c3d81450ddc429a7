namespace Nightpark.Engine;

/// <summary>Runs an animator controller on its object: bool and trigger parameters, current state per layer.</summary>
public class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    public AnimatorController? Controller { get; set; }

    public virtual void SetBool(string name, bool value) => _bools[name] = value;
    public virtual bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public virtual void SetTrigger(string name) => _triggers.Add(name);
    public virtual void ResetTrigger(string name) => _triggers.Remove(name);
    public virtual bool IsTriggerSet(string name) => _triggers.Contains(name);
    /// <summary>Name of the current state of a layer ("" when there is none).</summary>
    public virtual string GetCurrentStateName(int layer = 0) => "";
}
