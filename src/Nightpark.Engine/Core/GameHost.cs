using System.Reflection;
using Nightpark.Engine.Ads;
using Nightpark.Engine.App;
using Nightpark.Engine.Audio;
using Nightpark.Engine.Content;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.Rendering;
using Nightpark.Engine.Scenes;
using Nightpark.Engine.UI;

namespace Nightpark.Engine.Core;

/// <summary>What a host is made of; everything but the content is optional.</summary>
public sealed class HostOptions
{
    public ContentRoot? Content { get; init; }
    public IPreferenceStore? Prefs { get; init; }
    /// <summary>The player's settings (volumes, display, controls), kept apart from progress.</summary>
    public IPreferenceStore? Settings { get; init; }
    public AppServices? App { get; init; }
    /// <summary>Assemblies whose component classes scene files may name (the engine's are always included).</summary>
    public Assembly[] ComponentAssemblies { get; init; } = Array.Empty<Assembly>();
    public IRenderBackend? Renderer { get; init; }
    public IAudioBackend? Audio { get; init; }
}

/// <summary>
/// Runs the game: content, the active scene, time, input, preferences and services, one frame per
/// <see cref="Step"/>. The desktop loop and every test drive the game through this class.
/// </summary>
public sealed class GameHost
{
    public GameHost(HostOptions options)
    {
        Content = options.Content ?? ContentRoot.Locate();
        Resources = new Resources(Content);
        Components = ComponentRegistry.FromAssemblies(options.ComponentAssemblies);
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        Settings = options.Settings ?? new MemoryPreferenceStore();
        App = options.App ?? new AppServices();
        Renderer = options.Renderer ?? NullRenderBackend.Instance;
        Audio = new AudioSystem();
        if (options.Audio != null) Audio.Backend = options.Audio;
        Input.Bindings = InputBindings.FromContent(Content);
        Ui = new UiSystem(this);
        Scenes = new SceneManager(this);
        Ads = new AdsService(this);
        Current = this;
    }

    /// <summary>The host running now; the game's static classes reach the store and services through it.</summary>
    public static GameHost Current { get; private set; } = null!;

    public ContentRoot Content { get; }
    public Resources Resources { get; }
    public ComponentRegistry Components { get; }
    public IPreferenceStore Prefs { get; }
    public IPreferenceStore Settings { get; }
    public AppServices App { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public QualitySettings Quality { get; } = new();
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public SceneManager Scenes { get; }
    /// <summary>Interstitial and rewarded ads; off (nothing loads) until a provider is set.</summary>
    public AdsService Ads { get; }
    public MainThreadQueue MainThread { get; } = new();
    private IRenderBackend _renderer = NullRenderBackend.Instance;

    /// <summary>What draws the frames; setting null puts the headless one back.</summary>
    public IRenderBackend Renderer
    {
        get => _renderer;
        set => _renderer = value ?? NullRenderBackend.Instance;
    }
    public Scene? ActiveScene => Scenes.Active;
    /// <summary>Set when the game asks to quit; the desktop loop closes the window.</summary>
    public bool QuitRequested { get; set; }
    internal bool InFrame { get; set; }
    /// <summary>The frame's cameras in depth order, kept between frames.</summary>
    internal readonly List<Camera> cameraScratch = new();
    /// <summary>When set, each frame's phases are timed into it (profiling benches).</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>Runs one frame of the given length in seconds (real time; the time scale applies inside).</summary>
    public void Step(float dt)
    {
        Current = this;
        InFrame = true;
        try { FrameLoop.Run(this, dt); }
        finally { InFrame = false; }
    }

    public void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames until the given seconds of real time have passed.</summary>
    public void RunSeconds(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)Math.Round(seconds / dt);
        RunFrames(frames, dt);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float dt = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(maxSeconds / dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>Loads a scene by name (at once when called between frames).</summary>
    public void LoadScene(string name) => Scenes.LoadScene(name);

    public SceneObject? Find(string name) => ActiveScene?.Find(name);
    public T? FindComponent<T>() where T : class => ActiveScene?.FindComponent<T>();

    /// <summary>Clicks the button on the named object as a player would; false if it cannot be pressed.</summary>
    public bool ClickButton(string objectName)
    {
        if (!InFrame) ClickedBetweenFrames?.Invoke(objectName);
        return Ui.ClickButton(objectName);
    }

    /// <summary>Raised by <see cref="ClickButton"/> between frames (tests, the autopilot), so that run recordings see it.</summary>
    public event Action<string>? ClickedBetweenFrames;

    /// <summary>
    /// Loads a scene from scene-file text that is not in the build (tests and tools). Objects can
    /// also be added in code afterwards; they are created before the first frame.
    /// </summary>
    public Scene LoadSceneFromText(string name, string json = "{\"objects\": []}") => Scenes.LoadFromText(name, json);
}
