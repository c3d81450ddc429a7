using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Nightpark.Engine.App;

/// <summary>What became of a request to open a link.</summary>
public enum LinkResult
{
    Opened,
    /// <summary>No link given was one the game may open.</summary>
    Refused,
    /// <summary>Nothing on this system opens any of the links given.</summary>
    NoHandler,
}

/// <summary>The system language as the game distinguishes it.</summary>
public enum SystemLanguage { English, Portuguese, Spanish, Other }

/// <summary>Services of the platform the game runs on: language, version, links, screen size.</summary>
public class AppServices
{
    public SystemLanguage Language { get; set; } = LanguageDetector.FromEnvironment();
    public string Version { get; set; } = DefaultVersion();
    /// <summary>The screen (window) size in pixels.</summary>
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;
    /// <summary>Rendering resolution asked for by the game (0 = follow the window).</summary>
    public int RenderWidth { get; set; }
    public int RenderHeight { get; set; }
    /// <summary>Whether the player wants full screen; the window follows it (Alt+Enter and F11 flip it).</summary>
    public bool RequestedFullScreen { get; set; }
    /// <summary>False while the window is in the background or minimised (a level pauses).</summary>
    public bool WindowActive { get; set; } = true;
    /// <summary>Links opened (or refused), newest last; kept for tests and the log.</summary>
    public List<string> OpenedLinks { get; } = new();
    /// <summary>When false (tests, headless) links are recorded but nothing is launched.</summary>
    public bool LaunchLinks { get; set; }

    /// <summary>
    /// Whether something on this system opens links of a scheme ("https", "market"). By default the
    /// system is asked when links are launched, and every scheme counts as handled when they are only
    /// recorded (tests, headless); tests can set their own.
    /// </summary>
    public Func<string, bool>? HasHandler { get; set; }

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _notices = new();

    /// <summary>A message for the player, shown by the game's notice board.</summary>
    public void Notify(string text) => _notices.Enqueue(text);

    /// <summary>The oldest message not yet shown, or null.</summary>
    public string? TakeNotice() => _notices.TryDequeue(out var n) ? n : null;

    /// <summary>
    /// Opens the first of the links that something on this system can open (the store's own scheme,
    /// then the same page on the web, say). Empty or disallowed links are passed over.
    /// </summary>
    public LinkResult OpenFirst(params string[] links)
    {
        var handled = HasHandler ?? (LaunchLinks ? SystemHandlers.Has : static _ => true);
        bool anyAllowed = false;
        foreach (var url in links)
        {
            if (!IsAllowedLink(url)) continue;
            anyAllowed = true;
            if (!handled(new Uri(url).Scheme)) continue;
            if (OpenUrl(url)) return LinkResult.Opened;
        }
        return anyAllowed ? LinkResult.NoHandler : LinkResult.Refused;
    }

    public void SetRenderResolution(int width, int height, bool fullScreen)
    {
        RenderWidth = width; RenderHeight = height; RequestedFullScreen = fullScreen;
    }

    /// <summary>
    /// Opens a link in the user's browser or store app. Only "https:" and the store's "market:"
    /// scheme are accepted; the link goes to the opener as one argument, never through a shell.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsAllowedLink(url)) { OpenedLinks.Add("refused:" + url); return false; }
        OpenedLinks.Add(url);
        if (!LaunchLinks) return true;
        try
        {
            var psi = new ProcessStartInfo
            {
                FileName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"nightpark: could not open {url}: {e.Message}");
            return false;
        }
    }

    public static bool IsAllowedLink(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        foreach (var ch in url) if (char.IsControl(ch) || ch == ' ') return false;
        if (uri.Scheme == "https") return !string.IsNullOrEmpty(uri.Host);
        return uri.Scheme == "market" && url.StartsWith("market://details?id=", StringComparison.Ordinal);
    }

    private static string DefaultVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(AppServices).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return asm.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}

/// <summary>Asks the system whether anything opens links of a scheme.</summary>
internal static class SystemHandlers
{
    public static bool Has(string scheme)
    {
        if (OperatingSystem.IsWindows())
        {
            using var key = Microsoft.Win32.Registry.ClassesRoot.OpenSubKey(scheme + @"\shell\open\command");
            return key != null;
        }
        // A browser is a given on a Mac; the store's own scheme has no handler there.
        if (OperatingSystem.IsMacOS()) return scheme == "https";
        // Elsewhere the desktop's MIME database names the handler; without one, only a browser
        // reached through xdg-open is assumed.
        var handler = Run("xdg-mime", "query", "default", "x-scheme-handler/" + scheme);
        if (handler != null) return handler.Trim().Length > 0;
        return scheme == "https" && Run("xdg-open", "--version") != null;
    }

    /// <summary>A program's standard output, or null when it cannot be run or fails.</summary>
    private static string? Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo { FileName = program, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? output.GetAwaiter().GetResult() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}

/// <summary>Works out the system language from the locale settings.</summary>
public static class LanguageDetector
{
    /// <summary>From LANGUAGE, LC_ALL, LC_MESSAGES, LANG (first set wins), else the UI culture.</summary>
    public static SystemLanguage FromEnvironment()
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(v)) continue;
            // LANGUAGE may list several ("pt_BR:en"); the first is the user's choice.
            var first = v.Split(':')[0];
            if (first is "C" or "POSIX" or "C.UTF-8") continue;
            return FromCode(first);
        }
        return FromCode(CultureInfo.CurrentUICulture.Name);
    }

    /// <summary>"pt", "pt_BR.UTF-8", "es-MX", "en", ... to a language.</summary>
    public static SystemLanguage FromCode(string? code)
    {
        if (string.IsNullOrEmpty(code)) return SystemLanguage.Other;
        var c = code.ToLowerInvariant();
        if (c.StartsWith("pt", StringComparison.Ordinal)) return SystemLanguage.Portuguese;
        if (c.StartsWith("es", StringComparison.Ordinal)) return SystemLanguage.Spanish;
        if (c.StartsWith("en", StringComparison.Ordinal)) return SystemLanguage.English;
        return SystemLanguage.Other;
    }
}
