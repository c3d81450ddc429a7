using Nightpark.Engine.Animation;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;

namespace Nightpark.Game;

/// <summary>
/// One parking spot: completes once the car has stood wholly inside it, facing the demanded way,
/// for longer than <see cref="parkedTimerLimit"/> seconds without a break.
/// </summary>
public class goalController : Component
{
    private bool carIsParked;
    public float parkedTimerLimit = 3f;
    private float parkedTimer;
    public bool CompletedGoal;
    public string? parkingDirection;
    private Material? goal_idle;
    private Material? goal_complete;
    private Material? goal_parked;
    private bool startedParking;

    /// <summary>Colour of the parking progress bar while the car stands in the spot.</summary>
    internal const byte BarR = 31, BarG = 191, BarB = 29;

    internal bool CarIsParked => carIsParked;
    internal float ParkedTimer => parkedTimer;

    private readonly List<SceneObject> _testPoints = new();

    protected override void OnStart()
    {
        parkedTimer = 0f;
        adjustParkingDirection();
        goal_idle = Host.Resources.Load<Material>("Materials/goal_idle");
        goal_complete = Host.Resources.Load<Material>("Materials/goal_complete");
        goal_parked = Host.Resources.Load<Material>("Materials/goal_parked");
        startedParking = false;
    }

    protected override void OnFrame()
    {
        var level = FindComponent<levelController>();
        if ((level == null || !level.isFailed) && !CompletedGoal) CheckCarParked();
        setMaterials();
    }

    public void adjustParkingDirection()
    {
        if (parkingDirection != "F" && parkingDirection != "R") parkingDirection = null;
        var arrow = Owner.Find("icon_direction");
        if (arrow == null) return;
        // The arrow may be drawn in several parts (shaft and head); they show and hide together.
        var parts = new List<Renderer>();
        arrow.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var part in parts) part.Enabled = parkingDirection != null;
        if (parkingDirection == "R") arrow.Transform.RotateAround(Transform.Position, Transform.Up, 180f);
    }

    public void CheckCarParked()
    {
        var level = FindComponent<levelController>();
        carIsParked = CarInsideSpot();
        if (carIsParked) startedParking = true;

        if (carIsParked && parkingDirection is "F" or "R") carIsParked = FacesDemandedWay();

        if (carIsParked)
        {
            parkedTimer += Time.Delta;
            if (parkedTimer <= parkedTimerLimit)
                level?.showUIParkingProgressBar(parkedTimer, parkedTimerLimit, BarR, BarG, BarB);
            else
            {
                level?.hideUIParkingProgressBar();
                setGoalComplete();
            }
        }
        else
        {
            if (startedParking)
            {
                level?.hideUIParkingProgressBar();
                startedParking = false;
            }
            parkedTimer = 0f;
        }
    }

    /// <summary>Every test point of the car ("ParkLimits" and its active descendants) lies in the spot's volume.</summary>
    private bool CarInsideSpot()
    {
        var volume = Owner.Find("LevelGoalSpot/GroundSpot")?.GetComponent<BoxCollider>();
        var limits = Scene.Find("ParkLimits");
        if (volume == null || limits == null) return false;
        var bounds = volume.Bounds;
        _testPoints.Clear();
        _testPoints.Add(limits);
        levelController.CollectActiveDescendants(limits.Transform, _testPoints);
        bool inside = true;
        foreach (var p in _testPoints)
            if (!bounds.Contains(p.Transform.Position)) { inside = false; break; }
        _testPoints.Clear();
        return inside;
    }

    /// <summary>
    /// The wheel nearer the spot's far end tells the way the car faces: the front wheel for "F",
    /// the rear wheel for "R". Without the markers there is nothing to test, so the car passes.
    /// </summary>
    private bool FacesDemandedWay()
    {
        var end = Owner.Find("LevelGoalSpot/ParkingSpotEnd");
        var front = Scene.Find("FrontLeftWC");
        var back = Scene.Find("BackLeftWC");
        if (end == null || front == null || back == null) return true;
        float dFront = System.Numerics.Vector3.Distance(end.Transform.Position, front.Transform.Position);
        float dBack = System.Numerics.Vector3.Distance(end.Transform.Position, back.Transform.Position);
        if (parkingDirection == "F" && dFront > dBack) return false;
        if (parkingDirection == "R" && dBack > dFront) return false;
        return true;
    }

    public void setGoalComplete()
    {
        CompletedGoal = true;
        FindComponent<AudioManager>()?.Play("Goal Complete");
        var level = FindComponent<levelController>();
        if (level != null) level.completedGoalCount += 1;
    }

    public void setMaterials()
    {
        var spot = Owner.Find("LevelGoalSpot/GroundSpot")?.GetComponent<Renderer>();
        var idleIcon = Owner.Find("icon_idle");
        if (CompletedGoal)
        {
            SetMarking(spot, goal_complete);
            idleIcon?.GetComponent<Animator>()?.SetBool("fadeOut", true);
        }
        else
        {
            var iconRenderer = idleIcon?.GetComponent<Renderer>();
            if (iconRenderer != null) iconRenderer.Enabled = true;
            SetMarking(spot, carIsParked ? goal_parked : goal_idle);
        }
    }

    private static void SetMarking(Renderer? spot, Material? material)
    {
        if (spot == null || material == null || ReferenceEquals(spot.SharedMaterial, material)) return;
        spot.SharedMaterial = material;
    }
}
