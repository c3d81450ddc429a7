using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Game;

namespace Nightpark.Desktop;

/// <summary>
/// Reports scene changes and level ends on standard output, and drives the car along a level's
/// reference route when routes are given (demo and end-to-end runs).
/// </summary>
internal sealed class PlayWatcher
{
    private readonly ContentRoot? _routes;
    private Scene? _scene;
    private Autopilot? _pilot;
    private bool _reportedEnd;

    /// <param name="routes">The content whose routes the autopilot drives, or null for no autopilot.</param>
    public PlayWatcher(ContentRoot? routes) { _routes = routes; }

    /// <summary>Runs before each frame.</summary>
    public void BeforeFrame(GameHost host, float dt)
    {
        var scene = host.ActiveScene;
        if (scene != _scene)
        {
            _scene = scene;
            _pilot = null;
            // A replay handed back on its level's complete screen: that end was the replay's, reported already.
            bool replayed = scene != null && scene == Runs.Replays.HandedOver;
            _reportedEnd = replayed;
            Console.WriteLine($"nightpark: scene {scene?.Name}{(replayed ? " (where the replay ended)" : "")}");
            if (scene != null && _routes != null && !replayed)
            {
                // A bad route is reported and the level is left to the player, not the end of the run.
                try { if (AutopilotRoute.ForScene(_routes, scene.Name) is { } route) _pilot = new Autopilot(route); }
                catch (Nightpark.Engine.Content.ContentException e) { Console.Error.WriteLine($"nightpark: autopilot: bad route: {e.Message}"); }
                if (_pilot != null) Console.WriteLine($"nightpark: autopilot drives {scene.Name}");
            }
        }
        var lc = scene?.FindComponent<levelController>();
        if (lc != null && !_reportedEnd && (lc.isCompleted || lc.isFailed))
        {
            _reportedEnd = true;
            Console.WriteLine(lc.isCompleted
                ? $"nightpark: level complete (level {ZVQLevelmanager.loaded_level_index + 1}, score {lc.GetLevelScore()})"
                : $"nightpark: level failed (level {ZVQLevelmanager.loaded_level_index + 1})");
        }
        if (_pilot != null && lc != null && !lc.isCompleted && !lc.isFailed) _pilot.Update(host, dt);
        else if (_pilot != null) Autopilot.Release(host.Input);
    }
}
