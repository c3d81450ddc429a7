using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Nightpark.Engine.App;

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
