using System.Numerics;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Physics;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// Drives the player's car along a route through the same input a player uses: the "Vertical"
/// and "Horizontal" axes (down to reverse) and Space for the brake. In mirrored levels
/// it steers the other way, as a player watching the mirrored picture would. Call
/// <see cref="Update"/> once before each frame.
/// </summary>
public sealed class Autopilot
{
    private readonly AutopilotRoute _route;
    private int _index;
    private float _holdTime;
    /// <summary>How far the current steered leg had to turn when it began, degrees; NaN outside a leg.</summary>
    private float _legOff = float.NaN;

    public Autopilot(AutopilotRoute route) { _route = route; }

    /// <summary>Index of the point being driven to; equals the point count once the route is done.</summary>
    public int Index => _index;
    public bool Finished => _index >= _route.Points.Count;
    /// <summary>Dismiss tooltips with their OK button as they come up.</summary>
    public bool DismissTooltips { get; set; } = true;

    /// <summary>How fast the car drives towards a stop at the end of its approach, m/s.</summary>
    private const float CreepSpeed = 1.2f;
    private const float StopTolerance = 0.25f;
    /// <summary>How far ahead along the approach line the car aims when driving into a stop, m.</summary>
    private const float LineLookAhead = 2.5f;

    public void Update(GameHost host, float dt)
    {
        var input = host.Input;
        var scene = host.ActiveScene;
        if (scene == null) return;
        if (DismissTooltips && !GlobalVariables.isControlEnabled && TooltipShowing(scene))
        {
            Release(input);
            host.ClickButton("btnToolTipOK");
            return;
        }
        var car = scene.FindWithTag(GlobalVariables.mainVehicleTagName);
        var controller = car?.GetComponent<carController>();
        var body = car?.GetComponent<Rigidbody>();
        if (car == null || controller == null || body == null || Finished || !GlobalVariables.isControlEnabled)
        {
            Release(input);
            if (Finished) input.SetKey(BrakeKey(input), true);
            return;
        }

        var target = _route.Points[_index];
        var pos = Flat(car.Transform.Position);
        var to = Flat(target.Position) - pos;
        float dist = to.Length();
        var fwd = Flat(car.Transform.Forward);
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float speedAlong = Vector3.Dot(body.Velocity, fwd); // + forwards, - backwards
        float speed = MathF.Abs(speedAlong);

        // Direction: Up drives forwards and Down backwards; held against the gear they brake, and once
        // the car has stopped the car changes gear itself. Stop first, then ask for the new direction.
        float sign = target.Gear == "R" ? -1f : 1f;
        if (controller.currentGear != target.Gear)
        {
            input.SetAxis("Horizontal", 0f);
            bool stopped = speed < 0.3f;
            input.SetAxis("Vertical", stopped ? sign * 0.2f : 0f);
            input.SetKey(BrakeKey(input), !stopped);
            return;
        }

        if (target.Steer is float held)
        {
            // A steered leg: the wheel held, the car crept round until it faces the leg's heading.
            float yaw = MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg;
            float off = Wrap(target.Heading - yaw);
            if (float.IsNaN(_legOff)) _legOff = off;
            if (MathF.Abs(off) < 0.5f || MathF.Sign(off) != MathF.Sign(_legOff))
            {
                _index++;
                _legOff = float.NaN;
                return;
            }
            if (!FrontWheelsAt(controller, held))
            {
                // Turn the wheel standing still first, so the leg is one tight, repeatable arc.
                input.SetAxis("Horizontal", FlipSteer(held, controller));
                input.SetAxis("Vertical", 0f);
                input.SetKey(BrakeKey(input), true);
                return;
            }
            Drive(input, FlipSteer(held, controller), speed, speedAlong, sign, target.Speed / 3.6f);
            return;
        }

        // Steering: pursue the point; reversing swings the tail towards the side the wheel is turned.
        // Into a stop (a bay) the car follows the line from the previous point, so it arrives along
        // that line rather than at whatever angle it happened to approach.
        var aim = to;
        if (target.Stop && _index > 0 && dist > StopTolerance)
        {
            var from = Flat(_route.Points[_index - 1].Position);
            var line = Flat(target.Position) - from;
            float len = line.Length();
            if (len > 1f)
            {
                var dir = line / len;
                float along = Math.Clamp(Vector3.Dot(pos - from, dir) + LineLookAhead, 0f, len);
                aim = from + dir * along - pos;
            }
        }
        float localX = Vector3.Dot(aim, right);
        float localZ = Vector3.Dot(aim, fwd);
        float angle = MathF.Atan2(localX, MathF.Max(sign * localZ, 0.05f)) * MathUtil.Rad2Deg;
        float steer = FlipSteer(Math.Clamp(angle / Math.Max(controller.maxsteerangle * 0.8f, 1f), -1f, 1f), controller);

        // Speed: cruise, slowing to a creep for a stop.
        float cruise = target.Speed / 3.6f;
        float wanted = cruise;
        if (target.Stop) wanted = MathF.Min(cruise, MathF.Max(MathF.Sqrt(2f * 1.5f * MathF.Max(dist - StopTolerance, 0f)), CreepSpeed));
        float targetX = Vector3.Dot(to, right), targetZ = Vector3.Dot(to, fwd);
        bool passed = targetZ * sign < 0f && MathF.Abs(targetX) < 1.5f;

        if (target.Stop && (dist < StopTolerance || (passed && dist < 1.2f)))
        {
            // Hold still in the spot until the goal completes (or the hold time runs out).
            input.SetAxis("Vertical", 0f);
            input.SetAxis("Horizontal", 0f);
            input.SetKey(BrakeKey(input), true);
            _holdTime += dt;
            bool goalDone = target.Goal != null && scene.Find(target.Goal)?.GetComponent<goalController>() is { CompletedGoal: true };
            if (goalDone || (target.Goal == null && _holdTime >= target.Hold) || _holdTime >= target.Hold + 2f)
            {
                _index++;
                _holdTime = 0f;
            }
            return;
        }
        if (!target.Stop && (dist < target.Radius || (passed && dist < target.Radius * 3f)))
        {
            _index++;
            return;
        }

        Drive(input, steer, speed, speedAlong, sign, wanted);
    }

    /// <summary>Steers, and holds the wanted speed in the gear's direction (braking when too fast or rolling the wrong way).</summary>
    private static void Drive(InputState input, float steer, float speed, float speedAlong, float sign, float wanted)
    {
        input.SetAxis("Horizontal", steer);
        bool movingWrongWay = speedAlong * sign < -0.2f;
        if (speed > wanted + 0.6f || movingWrongWay)
        {
            input.SetAxis("Vertical", 0f);
            input.SetKey(BrakeKey(input), true);
        }
        else
        {
            input.SetKey(BrakeKey(input), false);
            float throttle = Math.Clamp((wanted - speed) * 0.6f + 0.25f, 0f, 1f);
            input.SetAxis("Vertical", sign * throttle);
        }
    }

    /// <summary>
    /// The wheel as a player turns it for the car to steer this way: the other way round in mirrored
    /// levels, and while the camera looks back at the car (the car turns its steering round then).
    /// </summary>
    private static float FlipSteer(float steer, carController controller)
    {
        if (GlobalVariables.flipCamera) steer = -steer;
        if (controller.ViewFacesBack) steer = -steer;
        return steer;
    }

    private static bool FrontWheelsAt(carController controller, float steer)
    {
        foreach (var wc in controller.wheelColliders)
            if (wc.Owner.Name.Contains("Front", StringComparison.Ordinal) && MathF.Abs(wc.SteerAngle - steer * controller.maxsteerangle) > 2f)
                return false;
        return true;
    }

    private static float Wrap(float degrees) => degrees - 360f * MathF.Floor((degrees + 180f) / 360f);

    /// <summary>The first key bound to the handbrake (Space unless rebound), pressed as a player would.</summary>
    private static readonly InputDevice[] Devices = { InputDevice.Keyboard, InputDevice.Gamepad };

    internal static Key BrakeKey(InputState input)
    {
        var a = input.Bindings.Find(GameActions.Handbrake);
        if (a != null)
            foreach (var device in Devices)
                for (int slot = 0; slot < InputBindings.Slots; slot++)
                    if (a.Get(device, slot) is var k && k != Key.None && !KeyInfo.IsAnalog(k)) return k;
        return Key.Space;
    }

    /// <summary>Hands the controls back to the keyboard.</summary>
    public static void Release(InputState input)
    {
        input.SetAxis("Vertical", null);
        input.SetAxis("Horizontal", null);
        input.SetKey(BrakeKey(input), false);
    }

    private static bool TooltipShowing(Scene scene)
        => scene.Find("ToolTipCanvas")?.GetComponent<Canvas>() is { Enabled: true };

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
