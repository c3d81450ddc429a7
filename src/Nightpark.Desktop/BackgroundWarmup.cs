using System.Reflection;
using System.Runtime.CompilerServices;
using Nightpark.Engine.Content;

namespace Nightpark.Desktop;

/// <summary>
/// Work done on a background thread at start-up that would otherwise land in the first frame of
/// the first level: compiling the methods the precompiled build cannot hold (those marked for
/// aggressive optimisation, the physics' hot loops here and in the physics library, are always
/// compiled on first use; generic ones are left alone, their instantiations are not known here),
/// then the content hash each run record carries, for every level, the one asked for first.
/// </summary>
internal static class BackgroundWarmup
{
    public static Thread Start(string? contentOverlay, int firstLevel)
    {
        var t = new Thread(() => Run(contentOverlay, firstLevel)) { IsBackground = true, Name = "start-up warm-up" };
        t.Start();
        return t;
    }

    /// <summary>The game's assemblies and the libraries they use, outside the runtime's own.</summary>
    internal static List<Assembly> GameAssemblies()
    {
        var found = new List<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<Assembly>();
        todo.Push(typeof(BackgroundWarmup).Assembly);
        while (todo.Count > 0)
        {
            var a = todo.Pop();
            if (!seen.Add(a.GetName().Name ?? "")) continue;
            found.Add(a);
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (seen.Contains(r.Name ?? "") || IsRuntimeAssembly(r.Name)) continue;
                try { todo.Push(Assembly.Load(r)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return found;
    }

    private static bool IsRuntimeAssembly(string? name)
        => name is null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
           || name is "mscorlib" or "netstandard" or "WindowsBase";

    /// <summary>The non-generic methods with bodies marked for aggressive optimisation.</summary>
    internal static List<MethodBase> AlwaysCompiled(Assembly a)
    {
        var list = new List<MethodBase>();
        Type?[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var t in types)
        {
            if (t == null || t.ContainsGenericParameters) continue;
            foreach (var m in t.GetMethods(all)) Consider(m, list);
            foreach (var c in t.GetConstructors(all)) Consider(c, list);
        }
        return list;
    }

    private static void Consider(MethodBase m, List<MethodBase> list)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return;
        if ((m.GetMethodImplementationFlags() & MethodImplAttributes.AggressiveOptimization) != 0) list.Add(m);
    }

    private static void Run(string? contentOverlay, int firstLevel)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int compiled = 0;
        try
        {
            foreach (var a in GameAssemblies())
                foreach (var m in AlwaysCompiled(a))
                {
                    try { RuntimeHelpers.PrepareMethod(m.MethodHandle); compiled++; }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException) { }
                }
            double compiledAt = clock.Elapsed.TotalMilliseconds;
            // The same content root the host locates; the hashes are kept by scene.
            var content = ContentRoot.Locate(overlay: contentOverlay);
            var levels = Game.ZVQLevelmanager.LevelList;
            int first = Math.Clamp(firstLevel - 1, 0, levels.Length - 1);
            for (int i = 0; i < levels.Length; i++) Game.RunFingerprint.Content(content, levels[(first + i) % levels.Length].sceneName);
            if (Environment.GetEnvironmentVariable("NIGHTPARK_START_TRACE") is { Length: > 0 })
                Console.Error.WriteLine($"nightpark: background warm-up: {compiled} methods compiled in {compiledAt:F0} ms, {levels.Length} levels hashed by {clock.Elapsed.TotalMilliseconds:F0} ms");
        }
        catch (Exception e) when (e is IOException or ContentException or UnauthorizedAccessException)
        {
            // Missing or bad content: the game itself reports it when it loads.
        }
        catch (Exception e)
        {
            // A warm-up that fails costs only time later; say so and carry on.
            Console.Error.WriteLine("nightpark: start-up warm-up stopped: " + e.Message);
        }
    }
}
