using System.Runtime.InteropServices;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// The worker count of a software GL (Mesa's llvmpipe), set before the window opens unless the
/// environment already sets it. By default it runs a worker per logical CPU; they then compete with
/// the drawing thread, the game's own threads and the rest of the machine, and a frame waits for its
/// slowest worker. Three workers in four CPUs shade the same frames with less time lost to that, so
/// frames come steadier. A hardware GL never reads the setting.
/// </summary>
internal static partial class SoftwareGlThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The workers for a machine of <paramref name="cpus"/> logical CPUs; 0 leaves the GL's own choice (too few CPUs to spare any).</summary>
    public static int For(int cpus) => cpus >= 4 ? cpus * 3 / 4 : 0;

    /// <summary>Whether the count was left to the environment (it was set before the process started).</summary>
    public static bool GivenByEnvironment { get; private set; }

    /// <summary>Sets the count for this process's GL, unless already set. Call before the window opens.</summary>
    public static void Apply()
    {
        // The GL reads the C library's environment, which the runtime's own copy does not reach.
        if (!OperatingSystem.IsLinux()) return;
        GivenByEnvironment = Environment.GetEnvironmentVariable(Variable) != null;
        int n = For(Environment.ProcessorCount);
        if (GivenByEnvironment || n == 0) return;
        try { SetEnv(Variable, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
