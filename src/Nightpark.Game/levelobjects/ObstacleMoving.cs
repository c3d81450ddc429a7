using System.Collections;
using System.Numerics;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;

namespace Nightpark.Game;

/// <summary>
/// A sliding gate: its "Barrier" slides to "Target" once enough goals are done and its lock
/// object is gone. A non-looping gate named "...Gate..." shows its opening through its own camera
/// while the player waits; a looping gate shuttles between both ends forever.
/// </summary>
public class ObstacleMoving : Component
{
    private const float UnlockDelay = 0.5f;

    public float movementSpeed = 0.5f;
    public float waitInterval = 5f;
    public int goalsNeeded;
    public bool loop;
    public SceneObject? lockTrigger;

    private Vector3 initialPos;
    private Vector3 targetPos;
    private bool reachedTarget;
    private SceneObject? gateLight;
    private Material? gateOpenMat;
    private Material? gateClosedMat;
    private bool usedCamera;
    /// <summary>Whether this gate's cut-away holds the camera (and the player's control) now.</summary>
    public bool InCutAway { get; private set; }
    private bool canOpen = true;

    private SceneObject? barrier;
    // Each pending wait is started once; starting it again every frame would only repeat it. Made
    // at the start, so a gate opening or resting while the car drives allocates nothing.
    private DelayedCall? openWait;
    private DelayedCall? lightWait;
    private bool lightShowsOpen;
    private DelayedCall? restAtTarget, restAtStart;

    protected override void OnStart()
    {
        barrier = Owner.Find("Barrier");
        var target = Owner.Find("Target");
        if (barrier != null) initialPos = barrier.Transform.Position;
        if (target != null) targetPos = target.Transform.Position;
        else if (barrier != null) targetPos = initialPos;

        openWait = new DelayedCall(this, () => canOpen = true);
        lightWait = new DelayedCall(this, () => { if (gateLight != null) ShowGateLight(open: true); });
        restAtTarget = new DelayedCall(this, () => reachedTarget = true);
        restAtStart = new DelayedCall(this, () => reachedTarget = false);

        gateLight = Owner.Find("GateLight");
        gateOpenMat = Host.Resources.Load<Material>("Materials/gate_open");
        gateClosedMat = Host.Resources.Load<Material>("Materials/gate_closed");
    }

    protected override void OnFrame()
    {
        var level = FindComponent<levelController>();
        int done = level?.completedGoalCount ?? 0;
        bool locked = (goalsNeeded >= 1 && done < goalsNeeded) || SceneObject.Exists(lockTrigger);

        if (locked)
        {
            canOpen = false;
            if (gateLight != null) ShowGateLight(open: false);
        }
        else
        {
            if (!canOpen && !IsRunning(openWait)) openWait!.Start(UnlockDelay);
            if (gateLight != null && !lightShowsOpen && !IsRunning(lightWait)) lightWait!.Start(UnlockDelay);
        }

        adjustPosition();
    }

    /// <summary>One frame of gate motion.</summary>
    public void adjustPosition()
    {
        if (!canOpen || barrier == null) return;
        var level = FindComponent<levelController>();
        if ((level?.completedGoalCount ?? 0) < goalsNeeded || SceneObject.Exists(lockTrigger) || (level?.isFailed ?? false)) return;

        float step = movementSpeed * Time.Delta;
        var bt = barrier.Transform;
        bool cutAwayGate = Owner.Name.Contains("Gate", StringComparison.Ordinal) && !loop;

        if (reachedTarget)
        {
            bt.Position = MathUtil.MoveTowards(bt.Position, initialPos, step);
        }
        else
        {
            bt.Position = MathUtil.MoveTowards(bt.Position, targetPos, step);
            if (cutAwayGate && !usedCamera)
            {
                InCutAway = true;
                GlobalVariables.isControlEnabled = false;
                var gateCam = GateCamera();
                if (gateCam != null) gateCam.Enabled = true;
                var mainCam = MainCamera();
                if (mainCam != null) mainCam.Enabled = false;
                var audio = FindComponent<AudioManager>();
                if (audio != null && !audio.isPlaying("Gate Opened")) audio.Play("Gate Opened");
            }
        }

        if (cutAwayGate)
        {
            if (MathUtil.SamePlace(bt.Position, targetPos) && !usedCamera)
            {
                usedCamera = true;
                InCutAway = false;
                ControlGate.Release(Scene);
                var gateCam = GateCamera();
                if (gateCam != null) gateCam.Enabled = false;
                var mainCam = MainCamera();
                if (mainCam != null) mainCam.Enabled = true;
                FindComponent<AudioManager>()?.Stop("Gate Opened");
            }
            return;
        }

        // Without looping a gate slides out once and stays there.
        if (!loop) return;

        if (MathUtil.SamePlace(bt.Position, targetPos)) StartRest(true);
        if (MathUtil.SamePlace(bt.Position, initialPos)) StartRest(false);
    }

    /// <summary>Rests at one end for the wait interval, then sets the direction of travel (true: back to the start).</summary>
    private void StartRest(bool value)
    {
        var rest = value ? restAtTarget : restAtStart;
        if (rest == null || rest.IsRunning) return;
        rest.Start(waitInterval);
    }

    private void ShowGateLight(bool open)
    {
        lightShowsOpen = open;
        var renderer = gateLight!.GetComponent<Renderer>();
        var mat = open ? gateOpenMat : gateClosedMat;
        if (renderer != null && mat != null && renderer.SharedMaterial != mat) renderer.Material = mat;
        SetIntensity("LightClosed", open ? 0f : 3f);
        SetIntensity("LightOpened", open ? 3f : 0f);
    }

    private void SetIntensity(string child, float intensity)
    {
        var light = gateLight!.Find(child)?.GetComponent<Light>();
        if (light != null) light.Intensity = intensity;
    }

    private Camera? GateCamera() => Owner.GetComponentInChildren<Camera>(includeInactive: true);

    private Camera? MainCamera() => Scene.Find("MainCamera")?.GetComponent<Camera>();

    private static bool IsRunning(DelayedCall? s) => s != null && s.IsRunning;
}
