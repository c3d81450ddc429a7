using Nightpark.Engine.Animation;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Rendering;
using Raylib_cs;
using EMaterial = Nightpark.Engine.Rendering.Material;
using GlThreads = Nightpark.Desktop.Rendering.SoftwareGlThreads;

namespace Nightpark.RenderCheck;

/// <summary>
/// Renders the test car park in every variant (night and rain, quality 1 and 0, normal and
/// mirrored) to PNG files and checks what can go wrong: blank frames, mirroring that is not a
/// left-right flip, shadows at reduced quality, the car's right side on the wrong side of the screen.
/// </summary>
public static class RenderTest
{
    private const string Scene = "RenderTest";

    public static int Run(string outDir, string overlay)
    {
        Directory.CreateDirectory(outDir);
        using var h = new RenderHarness(1280, 720, overlay, ui: true);
        var frames = new Dictionary<string, Frame>();
        var settleFrames = new List<Frame>();
        int settleBaked = 0, settleSwap = -1;
        bool drewDirect = false, drewTarget = false;
        long chunkPartDraws = 0, nextSwaps = 0, rainCulled = 0, castersOnCpu = 0;
        foreach (var (world, sky, rig) in new[] { ("night", "FS002_Night", "LevelLights_night"), ("rain", "FS002_Rainy", "LevelLights_rain") })
        {
            var scene = h.LoadWorld(Scene, sky, rig);
            if (world == "rain") scene.FindIncludingInactive("Rain")?.SetActive(true);
            var cam = scene.Find("MainCamera")!;
            var mirror = cam.AddComponent<MirrorCamera>();
            // Let the rain fill the air, then hold time so every variant shows the same moment.
            for (int i = 0; i < 60; i++) h.Frame();
            h.Host.Time.TimeScale = 0f;
            foreach (int q in new[] { 1, 0 })
                foreach (bool m in new[] { false, true })
                {
                    h.Host.Quality.Level = q;
                    h.Host.Quality.ShadowDistance = QualitySettings.PresetShadowDistance(q);
                    mirror.Mirror = m;
                    frames[$"{world}_q{q}{(m ? "_mirrored" : "")}"] = Shot(h, outDir, $"{world}_q{q}{(m ? "_mirrored" : "")}");
                }
            if (world == "rain")
            {
                // Rain drops outside the view are not sent to the GL: the picture must be the same
                // as with every drop sent, and some must have been left out.
                h.Host.Quality.Level = 1; mirror.Mirror = false;
                long culledBefore = Nightpark.Desktop.Rendering.Billboards.Culled;
                frames["probe_rain_culled"] = Shot(h, outDir, "probe_rain_culled");
                rainCulled = Nightpark.Desktop.Rendering.Billboards.Culled - culledBefore;
                Nightpark.Desktop.Rendering.Billboards.CullToView = false;
                frames["probe_rain_all"] = Shot(h, outDir, "probe_rain_all");
                Nightpark.Desktop.Rendering.Billboards.CullToView = true;
                // The sky toward the moon in the rain (the rain itself off): with its clouds, without
                // them, and half a minute on, when the clouds must have drifted.
                scene.FindIncludingInactive("Rain")?.SetActive(false);
                h.Host.Quality.Level = 1; mirror.Mirror = false;
                var (wasAt, wasTurned) = (cam.Transform.Position, cam.Transform.Rotation);
                TowardTheMoon(cam.Transform);
                frames["probe_rain_sky"] = Shot(h, outDir, "probe_rain_sky");
                var skyMat = scene.Render.Skybox!;
                float clouds = skyMat.GetFloat("_Clouds");
                skyMat.SetFloat("_Clouds", 0f);
                frames["probe_rain_sky_clear"] = Shot(h, outDir, "probe_rain_sky_clear");
                skyMat.SetFloat("_Clouds", clouds);
                h.Frame(0f);
                h.Host.Time.TimeScale = 1f;
                for (int i = 0; i < 30; i++) h.Frame(1f);
                h.Host.Time.TimeScale = 0f;
                frames["probe_rain_sky_later"] = Shot(h, outDir, "probe_rain_sky_later");
                (cam.Transform.Position, cam.Transform.Rotation) = (wasAt, wasTurned);
                continue;
            }
            mirror.Mirror = false;
            // Shadow probes: quality 1 without its shadow distance, quality 0 told to draw shadows.
            h.Host.Quality.Level = 1; h.Host.Quality.ShadowDistance = 0f;
            frames["probe_q1_noshadow"] = Shot(h, outDir, "probe_q1_noshadow");
            h.Host.Quality.Level = 0; h.Host.Quality.ShadowDistance = 45f;
            frames["probe_q0_shadowdistance"] = Shot(h, outDir, "probe_q0_shadowdistance");
            // Orientation probe: a bright marker on the car's right (+X) side.
            h.Host.Quality.Level = 1;
            var marker = scene.CreateObject("RightMarker");
            marker.Transform.Position = new System.Numerics.Vector3(2.2f, 1.2f, 0.5f);
            var mr = marker.AddComponent<MeshRenderer>();
            mr.Mesh = "box";
            mr.Materials.Add(new EMaterial("marker") { Shader = ShaderKind.Unlit, Color = new Nightpark.Engine.Core.Color(1, 0, 1) });
            h.Frame(0f);
            frames["probe_right"] = Shot(h, outDir, "probe_right");
            mirror.Mirror = true;
            frames["probe_right_mirrored"] = Shot(h, outDir, "probe_right_mirrored");
            mirror.Mirror = false;
            marker.SetActive(false);
            // Static scenery is merged into cell meshes once it holds still: a merged object that then
            // moves must show at its new place only, one recoloured must change colour (a plain
            // property set), and one switched off must vanish.
            var recolour = StillMarker(scene, "StillRecolour", new System.Numerics.Vector3(2.2f, 1.2f, 0.5f), new Nightpark.Engine.Core.Color(0, 1, 1));
            var mover = StillMarker(scene, "StillMover", new System.Numerics.Vector3(-2.2f, 1.2f, 0.5f), new Nightpark.Engine.Core.Color(1, 0, 1));
            for (int i = 0; i < 8; i++) h.Frame(0f);
            frames["probe_still"] = Shot(h, outDir, "probe_still");
            recolour.GetComponent<MeshRenderer>()!.Materials[0].Emission = new Nightpark.Engine.Core.Color(0, 1, 0);
            mover.Transform.Position = new System.Numerics.Vector3(2.2f, 2.4f, 0.5f);
            frames["probe_still_changed"] = Shot(h, outDir, "probe_still_changed");
            for (int i = 0; i < 8; i++) h.Frame(0f);
            mover.SetActive(false);
            recolour.SetActive(false);
            frames["probe_still_off"] = Shot(h, outDir, "probe_still_off");
            // Shadow maps are kept while nothing in them changes: a caster that comes, then goes far
            // away, must leave the picture as it was (a kept map would still show its shadow).
            for (int i = 0; i < 4; i++) h.Frame(0f);
            frames["probe_caster_before"] = Shot(h, outDir, "probe_caster_before");
            var caster = scene.CreateObject("ShadowCaster");
            caster.Transform.Position = new System.Numerics.Vector3(-3.2f, 2.4f, -1f);
            caster.Transform.LocalScale = new System.Numerics.Vector3(3f, 0.3f, 3f);
            var cmr = caster.AddComponent<MeshRenderer>();
            cmr.Mesh = "box";
            cmr.Materials.Add(new EMaterial("caster") { Color = new Nightpark.Engine.Core.Color(0.5f, 0.5f, 0.5f) });
            for (int i = 0; i < 8; i++) h.Frame(0f);
            frames["probe_caster"] = Shot(h, outDir, "probe_caster");
            h.Host.Quality.ShadowDistance = 0f;
            frames["probe_caster_noshadow"] = Shot(h, outDir, "probe_caster_noshadow");
            h.Host.Quality.ShadowDistance = 45f;
            caster.Transform.Position = new System.Numerics.Vector3(400f, 1.5f, 400f);
            for (int i = 0; i < 8; i++) h.Frame(0f);
            frames["probe_caster_gone"] = Shot(h, outDir, "probe_caster_gone");
            // The still scenery's shadow depth is kept in a wider map that the shaders read beside each
            // frame's map: moved off that map's centre, the camera must see the shadows it sees once the
            // map is centred on it again (a shadow radius changed and back centres it afresh).
            var home = cam.Transform.Position;
            cam.Transform.Position = home + cam.Transform.Right * 9f + cam.Transform.Forward * 4f;
            for (int i = 0; i < 4; i++) h.Frame(0f);
            frames["probe_shadow_offcentre"] = Shot(h, outDir, "probe_shadow_offcentre");
            // A shadow distance changed and back centres the still map afresh; the same view with no
            // shadows shows how much is shadowed.
            void Centred(float distance, string name)
            {
                h.Host.Quality.ShadowDistance = distance - 1f;
                h.Frame(0f);
                h.Host.Quality.ShadowDistance = distance;
                for (int i = 0; i < 4; i++) h.Frame(0f);
                frames[name + "_centred"] = Shot(h, outDir, name + "_centred");
                h.Host.Quality.ShadowDistance = 0f;
                frames[name + "_none"] = Shot(h, outDir, name + "_none");
                h.Host.Quality.ShadowDistance = 45f;
            }
            Centred(45f, "probe_shadow");
            // Past half its reach, the next still map fills a few cells a frame and takes over: the
            // shadows then must match a map centred there too (a short shadow distance keeps the
            // walk short, so the shadows stay in view).
            long swapsBefore = Nightpark.Desktop.Rendering.ShadowMap.NextSwaps;
            cam.Transform.Position = home;
            h.Host.Quality.ShadowDistance = 20f;
            for (int i = 0; i < 4; i++) h.Frame(0f);
            for (int step = 1; step <= 8; step++)
            {
                cam.Transform.Position = home + cam.Transform.Right * step;
                for (int i = 0; i < 3; i++) h.Frame(0f);
            }
            frames["probe_shadow_next"] = Shot(h, outDir, "probe_shadow_next");
            nextSwaps = Nightpark.Desktop.Rendering.ShadowMap.NextSwaps - swapsBefore;
            Centred(20f, "probe_shadow_next");
            cam.Transform.Position = home;
            // Still lamps are baked into the scenery: one switched off must take its pool with it (a
            // stale bake keeps it), and lit per pixel from then on it must look as it did baked.
            for (int i = 0; i < 4; i++) h.Frame(0f);
            frames["probe_lamps_baked"] = Shot(h, outDir, "probe_lamps_baked");
            var lamp = scene.Find("Lamps")!.Find("LampL1")!.Find("Light")!.GetComponent<Light>()!;
            lamp.Enabled = false;
            for (int i = 0; i < 8; i++) h.Frame(0f);
            frames["probe_lamp_off"] = Shot(h, outDir, "probe_lamp_off");
            lamp.Enabled = true;
            for (int i = 0; i < 8; i++) h.Frame(0f);
            frames["probe_lamp_per_pixel"] = Shot(h, outDir, "probe_lamp_per_pixel");
            // A new still lamp bakes every cell again, and a new still object joins its cell, off the
            // drawing thread over a few frames: every frame meanwhile must show the scenery, the
            // object and the lamp's pool once (drawn as before until the new cells swap in whole),
            // and the lamp must end up baked. The still shadow map then fills a cell's mesh a frame,
            // the camera's map drawing the rest meanwhile.
            for (int i = 0; i < 4; i++) h.Frame(0f);
            Nightpark.Desktop.Rendering.ShadowPass.StillVertexBudget = 1;
            int bakedBefore = h.Renderer.BakedLamps;
            var settleMarker = StillMarker(scene, "SettleMarker", new System.Numerics.Vector3(-2.2f, 1.2f, 0.5f), new Nightpark.Engine.Core.Color(1, 1, 0));
            var newLamp = scene.CreateObject("SettleLamp");
            newLamp.Transform.Position = new System.Numerics.Vector3(3f, 1.2f, 3f);
            var newLight = newLamp.AddComponent<Light>();
            newLight.Kind = LightKind.Point; newLight.Range = 6f; newLight.Intensity = 3f;
            newLight.Color = new Nightpark.Engine.Core.Color(1f, 0.8f, 0.5f);
            for (int i = 0; i < 12; i++)
            {
                var path = Path.Combine(outDir, $"probe_settle_{i:D2}.png");
                h.Capture(path);
                settleFrames.Add(Frame.Load(path));
                if (settleSwap < 0 && h.Renderer.BakedLamps > bakedBefore) settleSwap = i;
            }
            settleBaked = h.Renderer.BakedLamps - bakedBefore;
            Nightpark.Desktop.Rendering.ShadowPass.StillVertexBudget = 4000;
            newLamp.SetActive(false);
            for (int i = 0; i < 8; i++) h.Frame(0f);
            frames["probe_settle_lamp_gone"] = Shot(h, outDir, "probe_settle_lamp_gone");
            settleMarker.SetActive(false);
            for (int i = 0; i < 8; i++) h.Frame(0f);
            // A close look at the car from the front quarter, for the eye.
            cam.Transform.Position = new System.Numerics.Vector3(4.2f, 1.9f, 5.6f);
            cam.Transform.LookAt(new System.Numerics.Vector3(0, 0.7f, 0));
            frames["night_q1_closeup"] = Shot(h, outDir, "night_q1_closeup");
            // The sky toward the moon: gradient, stars, clouds and the disc.
            TowardTheMoon(cam.Transform);
            frames["night_q1_sky"] = Shot(h, outDir, "night_q1_sky");
            // A window the picture's size is drawn into straight, without a render target: it must
            // show what a target copied to it would, inset view and UI layer included.
            cam.Transform.Position = home;
            cam.Transform.LookAt(System.Numerics.Vector3.Zero);
            Raylib.SetWindowSize(Nightpark.Desktop.Rendering.WindowSurface.RenderWidth, 540);
            for (int i = 0; i < 4; i++) h.Frame(0f);
            drewDirect = h.Window.Direct;
            frames["probe_direct"] = Shot(h, outDir, "probe_direct");
            h.Window.AllowDirect = false;
            for (int i = 0; i < 2; i++) h.Frame(0f);
            drewTarget = !h.Window.Direct;
            frames["probe_direct_target"] = Shot(h, outDir, "probe_direct_target");
            h.Window.AllowDirect = true;
            Raylib.SetWindowSize(1280, 720);
            for (int i = 0; i < 4; i++) h.Frame(0f);
            // Merged meshes are cut into chunks of ground, and a view draws only the chunks it sees
            // (the inset sees a corner of the lot): that must look as drawing them whole.
            long partBefore = h.Renderer.PartDraws;
            frames["probe_chunks"] = Shot(h, outDir, "probe_chunks");
            chunkPartDraws = h.Renderer.PartDraws - partBefore;
            Nightpark.Desktop.Rendering.DrawQueue.WholeChunks = true;
            frames["probe_chunks_whole"] = Shot(h, outDir, "probe_chunks_whole");
            Nightpark.Desktop.Rendering.DrawQueue.WholeChunks = false;
            // The moving casters' shadow map is drawn on the CPU where a software GL would make the
            // frame wait for it: the car's shadow must look as drawn on the GL, close up.
            cam.Transform.Position = new System.Numerics.Vector3(4.2f, 1.9f, 5.6f);
            cam.Transform.LookAt(new System.Numerics.Vector3(0, 0.7f, 0));
            // A box that keeps moving (so it is never merged into the still scenery), in front of the car.
            var moving = scene.CreateObject("MovingCaster");
            var movingAt = new System.Numerics.Vector3(2.2f, 0.9f, 2.4f);
            moving.Transform.Rotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(0.6f, 0.3f, 0f);
            var movingMr = moving.AddComponent<MeshRenderer>();
            movingMr.Mesh = "box";
            movingMr.Materials.Add(new EMaterial("moving") { Color = new Nightpark.Engine.Core.Color(0.8f, 0.8f, 0.8f) });
            void MoveThenHold()
            {
                moving.Transform.Position = movingAt + new System.Numerics.Vector3(0.3f, 0, 0);
                h.Frame(0f);
                moving.Transform.Position = movingAt;
            }
            // The still map fills again round the new view first, a few cells a frame.
            long cpuBefore = Nightpark.Desktop.Rendering.ShadowPass.CpuRenders;
            for (int i = 0; i < 30; i++) MoveThenHold();
            frames["probe_casters_cpu"] = Shot(h, outDir, "probe_casters_cpu");
            castersOnCpu = Nightpark.Desktop.Rendering.ShadowPass.CpuRenders - cpuBefore;
            Nightpark.Desktop.Rendering.ShadowPass.CpuCasters = false;
            MoveThenHold();
            frames["probe_casters_gl"] = Shot(h, outDir, "probe_casters_gl");
            Nightpark.Desktop.Rendering.ShadowPass.CpuCasters = true;
            moving.SetActive(false);
            cam.Transform.Position = home;
            cam.Transform.LookAt(System.Numerics.Vector3.Zero);
        }

        var inset = InsetRect(h);
        // The UI layer is drawn again only when what it shows changes: a changed text must show at
        // once, and the picture must come back when the text does.
        h.Host.Time.TimeScale = 1f;
        h.Host.LoadScene("UITest");
        for (int i = 0; i < 90; i++) h.Frame();
        var title = h.Host.ActiveScene!.Find("UICanvas")!.Find("Title")!.GetComponent<Nightpark.Engine.UI.Label>()!;
        string text = title.Text;
        frames["probe_ui"] = Shot(h, outDir, "probe_ui");
        title.Text = "CHANGED";
        frames["probe_ui_changed"] = Shot(h, outDir, "probe_ui_changed");
        title.Text = text;
        frames["probe_ui_back"] = Shot(h, outDir, "probe_ui_back");
        // Outlines are drawn once from a baked outline atlas: that must look as the eight shifted
        // copies of the text it stands for, and the outlines must be there to see.
        Nightpark.Desktop.UI.UiRenderer.EightCopyOutlines = true;
        h.InvalidateUiLayer();
        frames["probe_outline_eight"] = Shot(h, outDir, "probe_outline_eight");
        Nightpark.Desktop.UI.UiRenderer.EightCopyOutlines = false;
        h.InvalidateUiLayer();
        frames["probe_outline_baked"] = Shot(h, outDir, "probe_outline_baked");
        bool outlinesBaked = h.UiOutlinesBaked;
        var outlined = h.Host.ActiveScene!.FindComponents<Nightpark.Engine.UI.Label>().Where(l => l.Outline).ToList();
        foreach (var l in outlined) l.Outline = false;
        frames["probe_outline_none"] = Shot(h, outDir, "probe_outline_none");
        foreach (var l in outlined) l.Outline = true;
        h.InvalidateUiLayer();
        // Calm first, so that the changes below bring the layer's copy up to date in part.
        for (int i = 0; i < 3; i++) h.Frame(0f);
        // Changes drawn only where they are (a fade, a move, a text, the scroll list's clip) must
        // leave the layer as drawing it whole would.
        var uiRoot = h.Host.ActiveScene!.Find("UICanvas")!;
        long partsBefore = h.UiPartDraws;
        var play = uiRoot.Find("MenuPanel")!.Find("btnPlay")!.GetComponent<Nightpark.Engine.UI.Image>()!;
        var pc = play.Color;
        for (int i = 1; i <= 4; i++) { play.Color = new Nightpark.Engine.Core.Color(pc.R, pc.G, pc.B, pc.A * (1f - 0.15f * i)); h.Frame(0f); }
        var icon = uiRoot.Find("IconRow")!.Find("icon3")!.GetComponent<Nightpark.Engine.UI.RectTransform>()!;
        icon.AnchoredPosition += new System.Numerics.Vector2(37f, -21f);
        h.Frame(0f);
        uiRoot.Find("MenuPanel")!.Find("txtStatus")!.GetComponent<Nightpark.Engine.UI.Label>()!.Text = "PART";
        frames["probe_ui_parts"] = Shot(h, outDir, "probe_ui_parts");
        long partDraws = h.UiPartDraws - partsBefore;
        // Once calm, the layer's scaled-down copy (brought up to date where it changed) is laid on.
        frames["probe_ui_parts_calm"] = Calm(h, outDir, "probe_ui_parts_calm");
        h.InvalidateUiLayer();
        frames["probe_ui_whole"] = Shot(h, outDir, "probe_ui_whole");
        frames["probe_ui_whole_calm"] = Calm(h, outDir, "probe_ui_whole_calm");
        // An item sliding frame after frame is drawn straight over the layer, not into it: mid-slide
        // it must look as the same moment drawn into the layer (up to the layer's finer edges).
        long liveBefore = h.UiLiveDraws;
        // (A button-like disc added last, so that nothing is drawn over it.)
        var slider = UiDisc(uiRoot, "LiveProbe", 56f, new System.Numerics.Vector2(-120f, 40f), new Nightpark.Engine.Core.Color(0.9f, 0.5f, 0.1f, 0.9f));
        var probe = slider.Owner;
        h.Frame(0f);
        frames["probe_ui_live_before"] = Shot(h, outDir, "probe_ui_live_before");
        for (int i = 1; i <= 6; i++) { slider.AnchoredPosition += new System.Numerics.Vector2(14f, 3f); h.Frame(0f); }
        slider.AnchoredPosition += new System.Numerics.Vector2(14f, 3f);
        var livePath = Path.Combine(outDir, "probe_ui_live.png");
        h.Capture(livePath);
        frames["probe_ui_live"] = Frame.Load(livePath);
        long liveDraws = h.UiLiveDraws - liveBefore;
        h.InvalidateUiLayer();
        var liveWholePath = Path.Combine(outDir, "probe_ui_live_whole.png");
        h.Capture(liveWholePath);
        frames["probe_ui_live_whole"] = Frame.Load(liveWholePath);
        // Once it stops it goes back into the layer, where it looks exactly as drawn whole.
        slider.AnchoredPosition += new System.Numerics.Vector2(14f, 3f);
        for (int i = 0; i < 4; i++) h.Frame(0f);
        long liveAfterStop = h.UiLiveDraws;
        frames["probe_ui_settled"] = Shot(h, outDir, "probe_ui_settled");
        bool stoppedLive = h.UiLiveDraws == liveAfterStop;
        h.InvalidateUiLayer();
        frames["probe_ui_settled_whole"] = Shot(h, outDir, "probe_ui_settled_whole");
        // Items shown or hidden redraw only their places too, and leave the layer as drawn whole.
        long shownParts = h.UiPartDraws, shownWhole = h.UiLayerDraws;
        probe.SetActive(false);
        frames["probe_ui_hidden"] = Shot(h, outDir, "probe_ui_hidden");
        probe.SetActive(true);
        // Shown again, it is drawn straight until it has held still, then into the layer in part.
        frames["probe_ui_shown"] = Calm(h, outDir, "probe_ui_shown");
        bool hideShowInParts = h.UiLayerDraws - shownWhole == h.UiPartDraws - shownParts && h.UiPartDraws - shownParts >= 2;
        h.InvalidateUiLayer();
        frames["probe_ui_shown_whole"] = Shot(h, outDir, "probe_ui_shown_whole");
        // Hidden while the layer is drawn whole, its place is bare there; shown again nearby in
        // part, no trace of where it was may come back from the copy (in the open middle, with the
        // full-screen backdrop away, so that nothing else covers its tiles).
        var backdrop = uiRoot.Find("Backdrop")!;
        backdrop.SetActive(false);
        slider.AnchoredPosition = new System.Numerics.Vector2(0f, 250f);
        Calm(h, outDir, "probe_ui_middle");
        probe.SetActive(false);
        h.InvalidateUiLayer();
        Calm(h, outDir, "probe_ui_bare");
        slider.AnchoredPosition += new System.Numerics.Vector2(-40f, 0f);
        probe.SetActive(true);
        frames["probe_ui_reshown"] = Calm(h, outDir, "probe_ui_reshown");
        h.InvalidateUiLayer();
        frames["probe_ui_reshown_whole"] = Calm(h, outDir, "probe_ui_reshown_whole");
        backdrop.SetActive(true);
        // More places changed, frame after frame, than the copy keeps track of: it is brought up to date whole.
        Calm(h, outDir, "probe_ui_before_many");
        var icons = uiRoot.Find("IconRow")!;
        for (int i = 0; i <= 16; i += 2)
        {
            var dimmed = icons.Find("icon" + i)!.GetComponent<Nightpark.Engine.UI.Image>()!;
            dimmed.Color = new Nightpark.Engine.Core.Color(dimmed.Color.R * 0.5f, dimmed.Color.G, dimmed.Color.B * 0.5f, dimmed.Color.A);
            h.Frame(0f);
        }
        frames["probe_ui_many"] = Calm(h, outDir, "probe_ui_many");
        h.InvalidateUiLayer();
        frames["probe_ui_many_whole"] = Calm(h, outDir, "probe_ui_many_whole");
        // A small item that moves from the frame it is shown on (buttons sliding in) is drawn straight
        // from that frame, never into the layer before it stops; then the layer looks as drawn whole.
        var moverRect = UiDisc(uiRoot, "LiveProbe2", 48f, new System.Numerics.Vector2(-60f, 330f), new Nightpark.Engine.Core.Color(0.2f, 0.7f, 0.9f, 0.9f));
        long moverBefore = h.UiLiveDraws;
        h.Frame(0f);
        const int moverSteps = 5;
        for (int i = 0; i < moverSteps; i++) { moverRect.AnchoredPosition += new System.Numerics.Vector2(12f, 0f); h.Frame(0f); }
        long moverLive = h.UiLiveDraws - moverBefore;
        frames["probe_ui_mover"] = Calm(h, outDir, "probe_ui_mover");
        h.InvalidateUiLayer();
        frames["probe_ui_mover_whole"] = Calm(h, outDir, "probe_ui_mover_whole");
        // Text shown goes into the layer at once: it is never seen drawn straight first.
        UiProbe(uiRoot, "LiveProbe3", new System.Numerics.Vector2(160f, 30f), new System.Numerics.Vector2(60f, 400f)).Owner.AddComponent<Nightpark.Engine.UI.Label>().Text = "SHOWN";
        long captionBefore = h.UiLiveDraws;
        h.Frame(0f); h.Frame(0f);
        long captionLive = h.UiLiveDraws - captionBefore;
        var (measured, unequal, firstUnequal) = WrapMeasures(h.Host.Content.Directory);

        var checks = new List<(string Name, bool Ok, string Detail)>();
        foreach (var (name, f) in frames.Where(kv => !kv.Key.StartsWith("probe", StringComparison.Ordinal)))
        {
            var (mean, sd, distinct) = f.Stats();
            checks.Add(($"{name} is not blank", sd > 6 && mean > 2 && mean < 240 && distinct > 500, $"mean {mean:F1}, spread {sd:F1}, {distinct} colours"));
        }
        foreach (var w in new[] { "night_q1", "night_q0", "rain_q1", "rain_q0" })
        {
            var n = frames[w]; var m = frames[w + "_mirrored"];
            var (flipped, within) = n.CompareFlipped(m, inset);
            var (plain, _) = n.Compare(m, inset);
            checks.Add(($"{w} mirrored is the normal frame flipped left to right", flipped < 4f && within > 0.97f && plain > flipped * 2f,
                $"mean difference flipped {flipped:F2} (unflipped {plain:F2}), {within:P1} of pixels alike"));
        }
        int shadowPx = frames["night_q1"].CountDarker(frames["probe_q1_noshadow"], 8, inset);
        checks.Add(("quality 1 draws shadows", shadowPx > frames["night_q1"].Width * frames["night_q1"].Height / 200, $"{shadowPx} shadowed pixels"));
        int q0Shadow = frames["probe_q0_shadowdistance"].CountDarker(frames["night_q0"], 8, inset);
        checks.Add(("quality 0 draws no shadows, even with a shadow distance", q0Shadow < 50, $"{q0Shadow} shadowed pixels"));
        float cx = frames["probe_right"].CentroidX(255, 0, 255, inset), cxm = frames["probe_right_mirrored"].CentroidX(255, 0, 255, inset);
        checks.Add(("the car's right side is on the right of the screen", cx > 0.55f && cxm < 0.45f && cxm >= 0, $"marker at {cx:F2} of the width, {cxm:F2} mirrored"));
        var (st, ch, off) = (frames["probe_still"], frames["probe_still_changed"], frames["probe_still_off"]);
        float mover0 = st.CentroidX(255, 0, 255, inset), mover1 = ch.CentroidX(255, 0, 255, inset), moverOff = off.CentroidX(255, 0, 255, inset);
        checks.Add(("merged static scenery follows a move and a switch-off", mover0 >= 0 && mover0 < 0.45f && mover1 > 0.55f && moverOff < 0,
            $"marker at {mover0:F2}, {mover1:F2} after moving, {(moverOff < 0 ? "gone" : $"still at {moverOff:F2}")} when off"));
        float cyan0 = st.CentroidX(0, 255, 255, inset), cyan1 = ch.CentroidX(0, 255, 255, inset), green1 = ch.CentroidX(0, 255, 0, inset);
        checks.Add(("merged static scenery follows a material change", cyan0 > 0.55f && cyan1 < 0 && green1 > 0.55f,
            $"old colour at {cyan0:F2} then {(cyan1 < 0 ? "gone" : $"{cyan1:F2}")}, new colour at {green1:F2}"));
        int shadowBefore = frames["probe_caster_before"].CountDarker(frames["probe_q1_noshadow"], 8, inset);
        int casterShadow = frames["probe_caster"].CountDarker(frames["probe_caster_noshadow"], 8, inset) - shadowBefore;
        var (goneDiff, goneAlike) = frames["probe_caster_gone"].Compare(frames["probe_caster_before"], inset);
        checks.Add(("a caster's shadow follows it away", casterShadow > 500 && goneDiff < 0.5f && goneAlike > 0.995f,
            $"{casterShadow} more shadowed pixels with the caster, mean difference {goneDiff:F2} after it left ({goneAlike:P1} of pixels alike)"));
        int movedShadow = frames["probe_shadow_centred"].CountDarker(frames["probe_shadow_none"], 8, inset);
        var (offDiff, offAlike) = frames["probe_shadow_offcentre"].Compare(frames["probe_shadow_centred"], inset);
        checks.Add(("shadows read from the still map's side match a map centred on the camera", movedShadow > 2000 && offDiff < 0.05f && offAlike > 0.999f,
            $"{movedShadow} shadowed pixels; off centre against centred: mean difference {offDiff:F2}, {offAlike:P1} of pixels alike"));
        int poolGone = frames["probe_lamp_off"].CountDarker(frames["probe_lamps_baked"], 8, inset);
        var (nextDiff, nextAlike) = frames["probe_shadow_next"].Compare(frames["probe_shadow_next_centred"], inset);
        int nextShadow = frames["probe_shadow_next_centred"].CountDarker(frames["probe_shadow_next_none"], 8, inset);
        checks.Add(("the next still map, filled ahead, matches a map centred on the camera once it takes over", nextSwaps > 0 && nextShadow > 2000 && nextDiff < 0.05f && nextAlike > 0.999f,
            $"{nextSwaps} taken over, {nextShadow} shadowed pixels; against centred: mean difference {nextDiff:F2}, {nextAlike:P1} of pixels alike"));
        var (bakedDiff, bakedAlike) = frames["probe_lamp_per_pixel"].Compare(frames["probe_lamps_baked"], inset);
        checks.Add(("a baked lamp switched off takes its pool away, and per pixel it looks as baked", poolGone > 3000 && bakedDiff < 1.5f && bakedAlike > 0.98f,
            $"{poolGone} pixels darker with the lamp off; per pixel against baked: mean difference {bakedDiff:F2}, {bakedAlike:P1} of pixels alike"));
        var none = (0, 0, 0, 0);
        var (uiChanged, _) = frames["probe_ui_changed"].Compare(frames["probe_ui"], none);
        var (uiBack, uiBackAlike) = frames["probe_ui_back"].Compare(frames["probe_ui"], none);
        checks.Add(("the UI layer shows a changed text at once and the old one when it comes back", uiChanged > 0.05f && uiBackAlike > 0.999f,
            $"mean difference {uiChanged:F3} with the new text, {uiBack:F3} back ({uiBackAlike:P2} of pixels alike)"));
        var (outlineDiff, outlineAlike) = frames["probe_outline_baked"].Compare(frames["probe_outline_eight"], none);
        var (outlineShown, _) = frames["probe_outline_none"].Compare(frames["probe_outline_eight"], none);
        checks.Add(("text outlines drawn once from the baked outline look as eight shifted copies of the text", outlinesBaked && outlined.Count > 0 && outlineShown > 0.05f && outlineDiff < outlineShown / 5f && outlineAlike > 0.995f,
            $"{(outlinesBaked ? "baked" : "not baked")}, {outlined.Count} outlined labels; against eight copies: mean difference {outlineDiff:F4}, {outlineAlike:P3} of pixels alike; without outlines: {outlineShown:F3}"));
        var (partsDiff, partsAlike) = frames["probe_ui_parts"].Compare(frames["probe_ui_whole"], none);
        var (partsMoved, _) = frames["probe_ui_parts"].Compare(frames["probe_ui_back"], none);
        var (partsCalm, _) = frames["probe_ui_parts_calm"].Compare(frames["probe_ui_whole_calm"], none);
        var (reshownDiff, _) = frames["probe_ui_reshown"].Compare(frames["probe_ui_reshown_whole"], none);
        var (manyDiff, _) = frames["probe_ui_many"].Compare(frames["probe_ui_many_whole"], none);
        checks.Add(("UI changes drawn only where they are look as the layer drawn whole, and so does its copy once calm", partDraws >= 5 && partsMoved > 0.05f && partsAlike > 0.9999f && partsCalm == 0f && reshownDiff == 0f && manyDiff == 0f,
            $"{partDraws} partial redraws; against whole: mean difference {partsDiff:F4}, {partsAlike:P3} of pixels alike; {partsMoved:F3} from before the changes; " +
            $"calm: {partsCalm:F4}, shown again where it was bare: {reshownDiff:F4}, more places than kept: {manyDiff:F4}"));
        var (moverDiff, _) = frames["probe_ui_mover"].Compare(frames["probe_ui_mover_whole"], none);
        var (moverMoved, _) = frames["probe_ui_mover"].Compare(frames["probe_ui_many_whole"], none);
        checks.Add(("a small UI item that moves from the frame it is shown on is drawn straight from that frame, and as drawn whole once it stops; text shown is not",
            moverLive == moverSteps + 1 && moverMoved > 0.01f && moverDiff == 0f && captionLive == 0,
            $"{moverLive} of {moverSteps + 1} frames (shown, then moving) drawn straight; stopped: mean difference {moverDiff:F4} from drawn whole ({moverMoved:F3} from before it was shown); " +
            $"a label shown: {captionLive} frames drawn straight"));
        checks.Add(("lines are broken by the same measure the drawn text has", measured > 1000 && unequal == 0,
            $"{measured} trial lines of the game's texts in both faces, {unequal} measured otherwise{firstUnequal}"));
        var (liveDiff, liveAlike) = frames["probe_ui_live"].Compare(frames["probe_ui_live_whole"], none);
        var (liveMoved, _) = frames["probe_ui_live"].Compare(frames["probe_ui_live_before"], none);
        var (settledDiff, _) = frames["probe_ui_settled"].Compare(frames["probe_ui_settled_whole"], none);
        checks.Add(("a UI item changing frame after frame is drawn straight over the layer, looks as drawn into it, and goes back into it when it stops",
            liveDraws >= 4 && liveMoved > 0.05f && liveDiff < 0.2f && liveAlike > 0.999f && stoppedLive && settledDiff == 0f,
            $"{liveDraws} frames drawn straight; against the layer drawn whole: mean difference {liveDiff:F4}, {liveAlike:P3} of pixels alike; {liveMoved:F3} from before the slide; " +
            $"stopped: {(stoppedLive ? "in the layer" : "still drawn straight")}, mean difference {settledDiff:F4} from drawn whole"));
        var (hiddenGone, _) = frames["probe_ui_hidden"].Compare(frames["probe_ui_settled"], none);
        var (shownDiff, _) = frames["probe_ui_shown"].Compare(frames["probe_ui_shown_whole"], none);
        checks.Add(("a UI item hidden and shown again redraws only its place and leaves the layer as drawn whole", hideShowInParts && hiddenGone > 0.05f && shownDiff == 0f,
            $"{(hideShowInParts ? "both" : "not both")} drawn in part; hidden: mean difference {hiddenGone:F3}; shown again against drawn whole: {shownDiff:F4}"));
        // The first frame has the lamp per pixel and nothing merged new; by the last, the lamp is baked.
        float worstStep = 0f, worstAlike = 1f;
        bool markerEvery = true;
        // From the frame the new cells swap in (the lamp baked), the picture is the settled one: a
        // shadow missing while the still shadow map fills shows as pixels lighter than at the end.
        int worstLit = 0;
        for (int i = 0; i < settleFrames.Count; i++)
        {
            if (settleSwap >= 0 && i >= settleSwap) worstLit = Math.Max(worstLit, settleFrames[^1].CountDarker(settleFrames[i], 8, inset));
            float mx = settleFrames[i].CentroidX(255, 255, 0, inset);
            markerEvery &= mx >= 0 && mx < 0.45f;
            if (i == 0) continue;
            var (d, alike) = settleFrames[i].Compare(settleFrames[i - 1], inset);
            worstStep = MathF.Max(worstStep, d); worstAlike = MathF.Min(worstAlike, alike);
        }
        int settlePool = settleFrames.Count == 0 ? 0 : frames["probe_settle_lamp_gone"].CountDarker(settleFrames[^1], 8, inset);
        checks.Add(("while a new lamp and object settle into the merged scenery, no frame loses or doubles anything", markerEvery && settleBaked == 1 && settlePool > 3000 && worstStep < 1.5f && worstAlike > 0.98f && worstLit < 1000,
            $"object {(markerEvery ? "in every frame" : "missing in a frame")}, {settleBaked} lamp(s) baked by the end, its pool {settlePool} pixels; worst step between frames: mean difference {worstStep:F2}, {worstAlike:P1} of pixels alike; from the swap (frame {settleSwap}) at most {worstLit} pixels lighter than settled"));
        var (chunkDiff, chunkAlike) = frames["probe_chunks"].Compare(frames["probe_chunks_whole"], none);
        checks.Add(("merged meshes drawn only where their chunks are in view look as drawn whole", chunkPartDraws > 0 && chunkDiff < 0.01f && chunkAlike > 0.9999f,
            $"{chunkPartDraws} draws in part; against whole: mean difference {chunkDiff:F4}, {chunkAlike:P3} of pixels alike"));
        var (castersDiff, castersAlike) = frames["probe_casters_cpu"].Compare(frames["probe_casters_gl"], none);
        checks.Add(("the moving casters' shadow map drawn on the CPU looks as drawn on the GL", (castersOnCpu > 0 || !Nightpark.Desktop.Rendering.Gl.IsSoftware()) && castersDiff < 0.05f && castersAlike > 0.999f,
            $"{castersOnCpu} maps drawn on the CPU; against the GL's: mean difference {castersDiff:F4}, {castersAlike:P3} of pixels alike"));
        var (directDiff, directAlike) = frames["probe_direct"].Compare(frames["probe_direct_target"], none);
        var directStats = frames["probe_direct"].Stats();
        checks.Add(("a window the picture's size drawn into straight looks as a render target copied to it", drewDirect && drewTarget && directStats.Sd > 6 && directDiff < 0.01f && directAlike > 0.9999f,
            $"{(drewDirect ? "drawn straight" : "not drawn straight")}, then {(drewTarget ? "through a target" : "not through a target")}; mean difference {directDiff:F4}, {directAlike:P3} of pixels alike"));
        // The top third of the sky view is all sky (the inset aside).
        int skyRows = frames["probe_rain_sky"].Height / 3;
        var (cloudsShown, _) = frames["probe_rain_sky"].Compare(frames["probe_rain_sky_clear"], inset, skyRows);
        var (drifted, driftAlike) = frames["probe_rain_sky_later"].Compare(frames["probe_rain_sky"], inset, skyRows);
        checks.Add(("the clouds show in the sky and drift slowly as time goes", cloudsShown > 3f && drifted > 0.05f && drifted < cloudsShown / 2f && driftAlike > 0.99f,
            $"without clouds: mean difference {cloudsShown:F2}; half a minute on: {drifted:F3}, {driftAlike:P2} of pixels alike"));
        var (culledDiff, culledAlike) = frames["probe_rain_culled"].Compare(frames["probe_rain_all"], none);
        checks.Add(("rain drops outside the view are left out, and the picture is the same as with all of them drawn", rainCulled > 0 && culledDiff == 0f,
            $"{rainCulled} drops left out; against all drawn: mean difference {culledDiff:F4}, {culledAlike:P3} of pixels alike"));
        var (rainDiff, _) = frames["night_q1"].Compare(frames["rain_q1"], inset);
        checks.Add(("the rain world looks different from the night", rainDiff > 6f, $"mean difference {rainDiff:F1}"));
        if (Nightpark.Desktop.Rendering.Gl.IsSoftware())
        {
            // The worker count must reach the GL itself (its C library environment), not just ours.
            int workers = SoftwareWorkers(), cpus = Environment.ProcessorCount;
            int wanted = !GlThreads.GivenByEnvironment ? GlThreads.For(cpus) : int.TryParse(Environment.GetEnvironmentVariable(GlThreads.Variable), out int given) ? given : 0;
            checks.Add(("a software GL runs three workers in four CPUs, unless the environment says otherwise", wanted == 0 || workers == wanted,
                $"{workers} workers on {cpus} CPUs, {wanted} wanted{(GlThreads.GivenByEnvironment ? " (set by the environment)" : "")}"));
        }

        int passed = 0, failed = 0;
        foreach (var (name, ok, detail) in checks)
        {
            Console.WriteLine($"{(ok ? "PASS" : "FAIL")}  {name}  ({detail})");
            if (ok) passed++; else failed++;
        }
        Console.WriteLine($"frames in {Path.GetFullPath(outDir)}");
        Console.WriteLine($"{passed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The software GL's worker threads in this process (named by the GL), counted from the system's list.</summary>
    private static int SoftwareWorkers()
    {
        int n = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>A camera at head height in the lot's middle, looking up toward the test skies' moon.</summary>
    private static void TowardTheMoon(Nightpark.Engine.Core.Transform t)
    {
        t.Position = new System.Numerics.Vector3(0f, 1.5f, 0f);
        t.LookAt(new System.Numerics.Vector3(0.3584f, 1.5f + 0.2756f, 0.8911f));
    }

    /// <summary>A lit box glowing in one colour (black albedo), so it reads the same under any light.</summary>
    private static SceneObject StillMarker(Scene scene, string name, System.Numerics.Vector3 position, Nightpark.Engine.Core.Color glow)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = "box";
        mr.Materials.Add(new EMaterial(name) { Color = Nightpark.Engine.Core.Color.Black, Emission = glow });
        return o;
    }

    private static (int X, int Y, int W, int H) InsetRect(RenderHarness h)
    {
        var cam = h.Host.ActiveScene?.Find("TopDownCamera")?.GetComponent<Camera>();
        int W = h.Window.Width, H = h.Window.Height;
        if (cam == null) return (0, 0, 0, 0);
        var v = cam.Viewport;
        // Image rows run top down; the viewport's origin is bottom left. A margin covers the frame.
        int x = (int)(v.X * W) - 6, w = (int)(v.Width * W) + 12, hh = (int)(v.Height * H) + 12;
        int y = H - (int)((v.Y + v.Height) * H) - 6;
        return (x, y, w, hh);
    }

    /// <summary>
    /// Measures every line a break can try in the game's texts (each start of a paragraph's words)
    /// by the advances lines are broken with and by the GL's own text measure: the two must agree exactly.
    /// </summary>
    private static (int Measured, int Unequal, string First) WrapMeasures(string content)
    {
        var texts = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(content, "Texts"), "*.json"))
            Strings(System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement, texts);
        int measured = 0, unequal = 0;
        string first = "";
        foreach (var face in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" })
        {
            var font = Nightpark.Desktop.UI.OutlinedFont.Load(Path.Combine(content, "Fonts", face), Nightpark.Desktop.UI.UiRenderer.FontBaseSize,
                Nightpark.Desktop.UI.UiRenderer.Codepoints(), out var fault) ?? throw new InvalidOperationException($"{face}: {fault}");
            float size = Nightpark.Desktop.UI.UiRenderer.FontBaseSize, spacing = size * Nightpark.Desktop.UI.UiRenderer.SpacingShare;
            var adv = new Nightpark.Desktop.UI.GlyphAdvances(font.Font, size, spacing);
            foreach (var text in texts)
                foreach (var para in text.Split('\n'))
                {
                    var words = para.Split(' ');
                    for (int n = 1; n <= words.Length; n++)
                    {
                        string line = string.Join(' ', words, 0, n);
                        if (line.Length == 0) continue;
                        measured++;
                        float gl = Raylib_cs.Raylib.MeasureTextEx(font.Font, line, size, spacing).X / size, ours = adv.Measure(line);
                        if (gl != ours && unequal++ == 0) first = $"; first: \"{line}\" {ours} against {gl}";
                    }
                }
            font.Unload();
        }
        return (measured, unequal, first);
    }

    private static void Strings(System.Text.Json.JsonElement e, List<string> into)
    {
        if (e.ValueKind == System.Text.Json.JsonValueKind.String) into.Add(e.GetString()!);
        else if (e.ValueKind == System.Text.Json.JsonValueKind.Object) foreach (var p in e.EnumerateObject()) Strings(p.Value, into);
        else if (e.ValueKind == System.Text.Json.JsonValueKind.Array) foreach (var v in e.EnumerateArray()) Strings(v, into);
    }

    /// <summary>A UI element added last under a canvas object, placed from the top centre.</summary>
    private static Nightpark.Engine.UI.RectTransform UiProbe(SceneObject parent, string name, System.Numerics.Vector2 size, System.Numerics.Vector2 at)
    {
        var o = parent.Scene.CreateObject(name, parent.Transform);
        var r = o.AddComponent<Nightpark.Engine.UI.RectTransform>();
        r.AnchorMin = r.AnchorMax = r.Pivot = new System.Numerics.Vector2(0.5f, 0f);
        r.SizeDelta = size;
        r.AnchoredPosition = at;
        return r;
    }

    /// <summary>A disc added last under a canvas object (a button-like shape, nothing drawn over it).</summary>
    private static Nightpark.Engine.UI.RectTransform UiDisc(SceneObject parent, string name, float size, System.Numerics.Vector2 at, Nightpark.Engine.Core.Color color)
    {
        var r = UiProbe(parent, name, new System.Numerics.Vector2(size, size), at);
        var disc = r.Owner.AddComponent<Nightpark.Engine.UI.Image>();
        disc.Shape = Nightpark.Engine.UI.ImageShape.Circle;
        disc.Color = color;
        return r;
    }

    /// <summary>A shot once the UI has been calm for a few frames (its layer's copy laid on).</summary>
    private static Frame Calm(RenderHarness h, string dir, string name)
    {
        for (int i = 0; i < 3; i++) h.Frame(0f);
        return Shot(h, dir, name);
    }

    private static Frame Shot(RenderHarness h, string dir, string name)
    {
        h.Frame(0f);
        var path = Path.Combine(dir, name + ".png");
        h.Capture(path);
        return Frame.Load(path);
    }

    /// <summary>An RGB picture read back from a PNG.</summary>
    internal sealed class Frame
    {
        public int Width, Height;
        public byte[] Pixels = Array.Empty<byte>();

        public static unsafe Frame Load(string path)
        {
            var img = Raylib.LoadImage(path);
            var colors = Raylib.LoadImageColors(img);
            var f = new Frame { Width = img.Width, Height = img.Height, Pixels = new byte[img.Width * img.Height * 3] };
            for (int i = 0; i < img.Width * img.Height; i++)
            {
                f.Pixels[i * 3] = colors[i].R; f.Pixels[i * 3 + 1] = colors[i].G; f.Pixels[i * 3 + 2] = colors[i].B;
            }
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(img);
            return f;
        }

        private static bool Inside((int X, int Y, int W, int H) r, int x, int y) => x >= r.X && x < r.X + r.W && y >= r.Y && y < r.Y + r.H;

        private float Lum(int x, int y)
        {
            int i = (y * Width + x) * 3;
            return 0.2126f * Pixels[i] + 0.7152f * Pixels[i + 1] + 0.0722f * Pixels[i + 2];
        }

        public (float Mean, float Sd, int Distinct) Stats()
        {
            double s = 0, s2 = 0;
            var set = new HashSet<int>();
            int n = Width * Height;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    float l = Lum(x, y); s += l; s2 += l * l;
                    int i = (y * Width + x) * 3;
                    set.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
                }
            double mean = s / n;
            return ((float)mean, (float)Math.Sqrt(Math.Max(0, s2 / n - mean * mean)), set.Count);
        }

        /// <summary>Mean absolute difference against <paramref name="other"/> read right to left, and the share of pixels within 24.</summary>
        public (float Mean, float Within) CompareFlipped(Frame other, (int X, int Y, int W, int H) skip) => Diff(other, skip, flip: true, Height);
        public (float Mean, float Within) Compare(Frame other, (int X, int Y, int W, int H) skip) => Diff(other, skip, flip: false, Height);
        /// <summary>As <see cref="Compare(Frame, ValueTuple{int, int, int, int})"/>, over the top <paramref name="rows"/> rows only.</summary>
        public (float Mean, float Within) Compare(Frame other, (int X, int Y, int W, int H) skip, int rows) => Diff(other, skip, flip: false, Math.Min(rows, Height));

        private (float, float) Diff(Frame o, (int X, int Y, int W, int H) skip, bool flip, int rows)
        {
            double sum = 0; long n = 0, ok = 0;
            for (int y = 0; y < Math.Min(rows, Height); y++)
                for (int x = 0; x < Width; x++)
                {
                    int ox = flip ? Width - 1 - x : x;
                    if (Inside(skip, x, y) || Inside(skip, ox, y)) continue;
                    int i = (y * Width + x) * 3, j = (y * Width + ox) * 3;
                    int d = Math.Abs(Pixels[i] - o.Pixels[j]) + Math.Abs(Pixels[i + 1] - o.Pixels[j + 1]) + Math.Abs(Pixels[i + 2] - o.Pixels[j + 2]);
                    sum += d / 3.0; n++;
                    if (d / 3 <= 24) ok++;
                }
            return n == 0 ? (0f, 1f) : ((float)(sum / n), ok / (float)n);
        }

        /// <summary>Pixels at least <paramref name="by"/> darker here than in <paramref name="other"/>.</summary>
        public int CountDarker(Frame other, float by, (int X, int Y, int W, int H) skip)
        {
            int count = 0;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                    if (!Inside(skip, x, y) && Lum(x, y) < other.Lum(x, y) - by) count++;
            return count;
        }

        /// <summary>Horizontal centre (0..1) of the pixels close to a colour, or -1 when there are none.</summary>
        public float CentroidX(byte r, byte g, byte b, (int X, int Y, int W, int H) skip)
        {
            double sx = 0; int n = 0;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    if (Inside(skip, x, y)) continue;
                    int i = (y * Width + x) * 3;
                    if (Math.Abs(Pixels[i] - r) < 40 && Math.Abs(Pixels[i + 1] - g) < 40 && Math.Abs(Pixels[i + 2] - b) < 40) { sx += x; n++; }
                }
            return n == 0 ? -1f : (float)(sx / n / Width);
        }
    }
}
