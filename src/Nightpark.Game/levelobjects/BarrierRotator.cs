using System.Collections;
using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>
/// A swinging barrier arm: the child "rotator" turns about its own z axis up to 90 degrees once
/// the first wait has passed and enough goals are done; with looping it swings back down to
/// 1 degree and up again, resting at each end.
/// </summary>
public class BarrierRotator : Component
{
    public float movementSpeed = 0.5f;
    public float firstWaitInterval = 5f;
    public float waitInterval = 5f;
    public int goalsNeeded;
    public bool loop;

    private bool reachedTarget = true;
    private SceneObject? rotator;
    private float angleLimit;
    private float directionMultiplier;

    protected override void OnStart()
    {
        rotator = Owner.Find("rotator");
        directionMultiplier = -1f;
        StartSequence(changeDirection(firstWaitInterval));
    }

    protected override void OnFrame() => adjustPosition();

    /// <summary>One frame of barrier motion.</summary>
    public void adjustPosition()
    {
        var level = FindComponent<levelController>();
        if ((level?.completedGoalCount ?? 0) < goalsNeeded || (level?.isFailed ?? false)) return;
        if (reachedTarget || rotator == null) return;

        var t = rotator.Transform;
        t.RotateLocal(Vector3.UnitZ, movementSpeed * Time.Delta * directionMultiplier);

        float z = MathUtil.ToEuler(t.Rotation).Z;
        bool ended;
        if (directionMultiplier > 0f)
        {
            ended = z >= angleLimit;
        }
        else
        {
            // A closing step that passes below 0 reads as nearly 360; count it as below the limit
            // so a fast arm stops at the bottom instead of turning on through a full circle.
            if (z > 180f) z -= 360f;
            ended = z <= angleLimit;
        }

        if (ended)
        {
            reachedTarget = true;
            if (loop) StartSequence(changeDirection(waitInterval));
        }
    }

    /// <summary>Waits, then reverses the swing and lets the arm move.</summary>
    public IEnumerator changeDirection(float interval)
    {
        yield return new WaitSeconds(interval);
        directionMultiplier = -directionMultiplier;
        if (directionMultiplier > 0f) angleLimit = 90f;
        else if (directionMultiplier < 0f) angleLimit = 1f;
        reachedTarget = false;
    }
}
