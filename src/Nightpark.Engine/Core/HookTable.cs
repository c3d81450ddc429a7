using System.Reflection;

namespace Nightpark.Engine.Core;

/// <summary>The per-frame (and per-step) hooks a component type can override.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    PhysicsStep = 4,
    /// <summary>A trigger stay, sent every step an overlap lasts (the physics world skips objects without one).</summary>
    TriggerStay = 8,
}

/// <summary>Which per-frame hooks a component type actually overrides, so the frame skips the rest.</summary>
internal static class HookTable
{
    private static readonly Dictionary<Type, Hooks> Cache = new();
    private static readonly object Gate = new();

    public static Hooks HooksOf(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = Hooks.None;
            if (Overrides(type, nameof(Component.OnFrame))) hooks |= Hooks.Frame;
            if (Overrides(type, nameof(Component.OnAfterFrame))) hooks |= Hooks.AfterFrame;
            if (Overrides(type, nameof(Component.OnPhysicsStep))) hooks |= Hooks.PhysicsStep;
            if (Overrides(type, nameof(Component.OnTriggerStay))) hooks |= Hooks.TriggerStay;
            Cache[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string hook)
    {
        var m = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
