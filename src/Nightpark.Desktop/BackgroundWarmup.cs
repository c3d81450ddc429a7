using System.Reflection;
using System.Runtime.CompilerServices;
using Nightpark.Engine.Content;

namespace Nightpark.Desktop;

/// <summary>
/// Work done on a background thread at start-up that would otherwise land in the first frames of
/// the first level, most needed first: compiling the methods marked for aggressive optimisation
/// (the physics' hot loops, here and in the physics library: always compiled on first use, even in
/// the precompiled build), the content hash the first level's run record carries, then every other
/// non-generic method of the game's own code (precompiled code is only looked up, cheaply, but the
/// precompiled image's code for some methods is refused on a processor with wider vector
/// instructions than it was built for, and those are compiled here), the physics library's other
/// methods, the methods of the generic collections our own and the physics library's fields hold
/// (a dictionary keyed by a value type is compiled for that key on first use: the first trigger
/// entered, the first tooltip's line breaks), then the other levels' hashes.
/// Other generic methods are left alone: their instantiations are not known here.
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

    /// <summary>Every member a type declares itself, public or not, static or not.</summary>
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The types of an assembly that load (those that do not are left out).</summary>
    private static Type?[] TypesOf(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types; }
    }

    /// <summary>The methods and constructors a type declares.</summary>
    private static IEnumerable<MethodBase> MethodsOf(Type t) => t.GetMethods(Declared).Cast<MethodBase>().Concat(t.GetConstructors(Declared));

    /// <summary>Whether a method has a body of its own to compile, with no type parameters left open.</summary>
    private static bool HasBody(MethodBase m)
        => !m.IsAbstract && !m.ContainsGenericParameters && (m.GetMethodImplementationFlags() & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    /// <summary>The non-generic methods with bodies of an assembly, those marked for aggressive optimisation or the others.</summary>
    internal static List<MethodBase> Methods(Assembly a, bool aggressive)
    {
        var list = new List<MethodBase>();
        foreach (var t in TypesOf(a))
        {
            if (t == null || t.ContainsGenericParameters) continue;
            foreach (var m in MethodsOf(t))
                if (HasBody(m) && ((m.GetMethodImplementationFlags() & MethodImplAttributes.AggressiveOptimization) != 0) == aggressive) list.Add(m);
        }
        return list;
    }

    /// <summary>
    /// The closed generic types the fields of these assemblies' types hold (a dictionary of long to a
    /// struct, a list of tuples), with the generic types nested in them (their enumerators).
    /// </summary>
    internal static List<Type> HeldGenerics(IEnumerable<Assembly> assemblies)
    {
        var found = new List<Type>();
        var seen = new HashSet<Type>();
        foreach (var a in assemblies)
        {
            foreach (var t in TypesOf(a))
            {
                if (t == null || t.ContainsGenericParameters) continue;
                FieldInfo[] fields;
                try { fields = t.GetFields(Declared); }
                catch (Exception e) when (e is TypeLoadException or FileNotFoundException) { continue; }
                foreach (var f in fields) Hold(f.FieldType.IsArray ? f.FieldType.GetElementType()! : f.FieldType, found, seen);
            }
        }
        return found;
    }

    /// <summary>A closed generic type, its nested generic types and the closed generic types among its arguments (a tuple key).</summary>
    private static void Hold(Type t, List<Type> found, HashSet<Type> seen)
    {
        if (!t.IsConstructedGenericType || t.ContainsGenericParameters || !seen.Add(t)) return;
        found.Add(t);
        var args = t.GetGenericArguments();
        foreach (var nested in t.GetGenericTypeDefinition().GetNestedTypes(Declared))
        {
            if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != args.Length) continue;
            try { Hold(nested.MakeGenericType(args), found, seen); }
            catch (ArgumentException) { }
        }
        foreach (var a in args) Hold(a, found, seen);
    }

    /// <summary>Compiles each non-generic method of a closed generic type for its type arguments; the count prepared.</summary>
    private static int Prepare(Type closed)
    {
        var instantiation = closed.GetGenericArguments().Select(a => a.TypeHandle).ToArray();
        int n = 0;
        foreach (var m in MethodsOf(closed))
            if (HasBody(m) && TryPrepare(m, instantiation)) n++;
        return n;
    }

    /// <summary>
    /// Compiles one method (for a generic type's arguments where given). Preparing never runs it;
    /// one that cannot be prepared is simply compiled when first called.
    /// </summary>
    private static bool TryPrepare(MethodBase m, RuntimeTypeHandle[]? instantiation = null)
    {
        try
        {
            if (instantiation == null) RuntimeHelpers.PrepareMethod(m.MethodHandle);
            else RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidProgramException or MemberAccessException)
        {
            return false;
        }
    }

    /// <summary>Compiles (or looks up the precompiled code of) each method; the count prepared.</summary>
    private static int Prepare(List<MethodBase> methods)
    {
        int n = 0;
        foreach (var m in methods) if (TryPrepare(m)) n++;
        return n;
    }

    private static void Run(string? contentOverlay, int firstLevel)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            var assemblies = GameAssemblies();
            int hot = 0;
            foreach (var a in assemblies) hot += Prepare(Methods(a, aggressive: true));
            double hotAt = clock.Elapsed.TotalMilliseconds;
            // The same content root the host locates; the hashes are kept by scene.
            var content = ContentRoot.Locate(overlay: contentOverlay);
            var levels = Game.ZVQLevelmanager.LevelList;
            int first = Math.Clamp(firstLevel - 1, 0, levels.Length - 1);
            Game.RunFingerprint.Content(content, levels[first].sceneName);
            int rest = 0;
            foreach (var a in assemblies)
                if (a.GetName().Name?.StartsWith("Nightpark", StringComparison.Ordinal) == true) rest += Prepare(Methods(a, aggressive: false));
            // Then the physics library's other methods: its broad phase, ray casts and contact set
            // are first called when the car first moves or a trigger first fires, mid-level.
            foreach (var a in assemblies)
                if (a.GetName().Name?.StartsWith("Jitter2", StringComparison.Ordinal) == true) rest += Prepare(Methods(a, aggressive: false));
            int held = 0;
            foreach (var t in HeldGenerics(assemblies.Where(a => a.GetName().Name is { } n && (n.StartsWith("Nightpark", StringComparison.Ordinal) || n.StartsWith("Jitter2", StringComparison.Ordinal)))))
                held += Prepare(t);
            double restAt = clock.Elapsed.TotalMilliseconds;
            for (int i = 1; i < levels.Length; i++) Game.RunFingerprint.Content(content, levels[(first + i) % levels.Length].sceneName);
            if (Environment.GetEnvironmentVariable("NIGHTPARK_START_TRACE") is { Length: > 0 })
                Console.Error.WriteLine($"nightpark: background warm-up: {hot} hot methods compiled by {hotAt:F0} ms, {rest} more and {held} of held generic types prepared by {restAt:F0} ms, {levels.Length} levels hashed by {clock.Elapsed.TotalMilliseconds:F0} ms");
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
