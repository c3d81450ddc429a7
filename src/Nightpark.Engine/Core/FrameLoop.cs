/*
 * Advances the game by one frame. Run moves the clocks in host.Time, then takes the active scene
 * through its hooks, physics, drawing and clean-up, and closes with EndOfFrame, which is also
 * where a frame without a scene goes directly. Component hooks are guarded by started and
 * IsActiveAndEnabled at the moment of each call, so a component disabled by an earlier hook is
 * skipped in the same pass.
 */
using Nightpark.Engine.Rendering;

namespace Nightpark.Engine.Core;

/// <summary>
/// The order of one frame, written down once:
/// 1. main-thread events (ads), 2. input latched, 3. pending creations and scene starts,
/// 4. physics steps at the fixed step (physics-step hooks, world step, contact hooks),
/// 5. UI pointer and keyboard delivery, 6. frame hooks, 7. timed sequences and repeating timers,
/// 8. after-frame hooks, 9. cameras by depth (before-cull, before-render, draw, after-render) and the
/// UI overlay, 10. audio, 11. end-of-frame destroys, 12. scene switch.
/// </summary>
internal static class FrameLoop
{
    public static void Run(GameHost host, float dt)
    {
        var time = host.Time;
        // A negative dt counts as zero. The cap and TimeScale affect game time only: with dt 0.02,
        // below the cap, and TimeScale 0.5, Delta is 0.01 and UnscaledDelta 0.02.
        float unscaled = Math.Max(0f, dt);
        float clamped = Math.Min(unscaled, GameTime.MaxFrameDelta);
        float scaled = clamped * time.TimeScale;

        time.FrameCount++;
        time.UnscaledDelta = unscaled;
        time.Delta = scaled;
        time.frameDelta = scaled;
        time.TimeSinceStart += scaled;
        time.UnscaledTimeSinceStart += unscaled;
        time.TimeSinceSceneLoad += scaled;
        time.UnscaledTimeSinceSceneLoad += unscaled;

        var profile = host.Profile;
        profile?.Begin();
        host.MainThread.Drain();
        host.Input.BeginFrame(unscaled, time.FixedTime);

        var scene = host.ActiveScene;
        // The clocks and input have already moved on; physics, hooks, drawing and audio are
        // skipped.
        if (scene == null) { EndOfFrame(host); return; }

        profile?.End(FramePhase.EventsAndInput);
        scene.RecheckDeferredStarts();
        // Creation comes before starting, and both before any hook below, because the loops pass
        // over components not yet started.
        scene.FlushCreate();
        scene.FlushStart();

        // Physics at the fixed step; the scene carries the remainder between frames.
        scene.AddSimulationTime(scaled);
        while (scene.TakeFixedStep())
        {
            time.InPhysicsStep = true;
            // Hooks that read Time.Delta during a step get the step's length; the frame's own
            // value is put back after the step, for later steps of the frame.
            time.Delta = GameTime.FixedStep;
            // Fetched again for each step, since the flushes at the end of the previous one may
            // have brought in new components.
            var list = scene.PhysicsStepList;
            for (int i = 0; i < list.Length; i++)
            {
                var c = list[i];
                if (c.started && c.IsActiveAndEnabled) c.OnPhysicsStep();
            }
            profile?.End(FramePhase.StartsAndPhysicsHooks);
            scene.Physics.Step(GameTime.FixedStep);
            profile?.End(FramePhase.WorldStep);
            // Moved on only after the world step, so physics-step hooks see the time at which
            // their step begins.
            time.FixedTime += GameTime.FixedStep;
            time.InPhysicsStep = false;
            time.Delta = scaled;
            // Lets objects made during this step be created and started before the next step or
            // the frame hooks.
            scene.FlushCreate();
            scene.FlushStart();
        }

        profile?.End(FramePhase.StartsAndPhysicsHooks);
        host.Ui.Process(scene);
        profile?.End(FramePhase.Ui);

        var comps = scene.FrameList;
        for (int i = 0; i < comps.Length; i++)
        {
            var c = comps[i];
            if (c.started && c.IsActiveAndEnabled) c.OnFrame();
        }

        profile?.End(FramePhase.FrameHooks);
        scene.Sequences.Tick();
        scene.Timers.Tick();

        comps = scene.AfterFrameList;
        for (int i = 0; i < comps.Length; i++)
        {
            var c = comps[i];
            if (c.started && c.IsActiveAndEnabled) c.OnAfterFrame();
        }

        profile?.End(FramePhase.SequencesAndAfterFrame);
        RenderCameras(host, scene);
        profile?.End(FramePhase.Cameras);
        host.Audio.Update(unscaled);
        // Waits until cameras and audio are done, so objects marked for destruction are still
        // there for them.
        scene.FlushDestroys();
        profile?.End(FramePhase.AudioAndDestroys);
        EndOfFrame(host);
    }

    private static void RenderCameras(GameHost host, Scene scene)
    {
        var renderer = host.Renderer;
        var cameras = host.cameraScratch;
        renderer.BeginFrame(scene);
        cameras.Clear();
        scene.FindComponents(cameras);
        // Stable sort by depth keeps scene order among equal depths.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            // Only a strictly greater depth moves up: A 1, B 0, C 1 becomes B, A, C, with A still
            // ahead of C.
            while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
        foreach (var cam in cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            var owner = cam.Owner.Components;
            // Each pass covers all of the owner's components before the next begins. Count and
            // state are read again at every turn, as a hook may change them.
            for (int i = 0; i < owner.Count; i++) if (owner[i].started && owner[i].IsActiveAndEnabled) owner[i].OnBeforeCull(cam);
            for (int i = 0; i < owner.Count; i++) if (owner[i].started && owner[i].IsActiveAndEnabled) owner[i].OnBeforeRender(cam);
            renderer.RenderCamera(scene, cam);
            for (int i = 0; i < owner.Count; i++) if (owner[i].started && owner[i].IsActiveAndEnabled) owner[i].OnAfterRender(cam);
        }
        renderer.EndFrame(scene);
    }

    private static void EndOfFrame(GameHost host)
    {
        host.InFrame = false;
        host.Scenes.EndFrame();
    }
}
