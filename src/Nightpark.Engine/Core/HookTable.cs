using System.Reflection;

namespace Nightpark.Engine.Core;

/// <summary>Which per-frame hooks a component type actually overrides, so the frame skips the rest.</summary>
internal static class HookTable
{
    public const string Frame = nameof(Component.OnFrame);
    public const string AfterFrame = nameof(Component.OnAfterFrame);
    public const string PhysicsStep = nameof(Component.OnPhysicsStep);

    private static readonly Dictionary<(Type, string), bool> Cache = new();
    private static readonly object Gate = new();

    public static bool Overrides(Type type, string hook)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((type, hook), out bool v)) return v;
            var m = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            v = m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
            Cache[(type, hook)] = v;
            return v;
        }
    }
}
