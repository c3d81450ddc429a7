using System.Globalization;
using System.Numerics;
using System.Text;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Physics;
using Nightpark.Engine.UI;
using Nightpark.Game;
using Raylib_cs;

namespace Nightpark.Desktop;

/// <summary>
/// With NIGHTPARK_PAD_TRACE set, prints to standard output what the game makes of the pad, each
/// line when it changes: the pad that drives, the pad inputs held as the game reads them, and what
/// they did (the focused button, whether the player has control, pause, the restart question, and
/// the car's gear, throttle, steering, brake and speed along its nose). How the pad check in a
/// real window sees the pad working.
/// </summary>
internal sealed class PadTrace
{
    private readonly bool _on = Environment.GetEnvironmentVariable("NIGHTPARK_PAD_TRACE") is { Length: > 0 };
    private int _pad = -1;
    private string _inputs = "", _state = "";
    private readonly StringBuilder _sb = new();

    public void AfterFrame(GameHost host)
    {
        if (!_on) return;
        if (KeyMap.PadIndex != _pad)
        {
            _pad = KeyMap.PadIndex;
            Console.WriteLine(_pad < 0 ? "nightpark: pad none" : $"nightpark: pad {_pad} \"{Raylib.GetGamepadName_(_pad)}\"");
        }
        _sb.Clear();
        for (var k = Key.PadA; k <= Key.PadRThumb; k++)
        {
            if (!host.Input.GetKey(k) && host.Input.GetValue(k) == 0f) continue;
            _sb.Append(' ').Append(k);
            if (KeyInfo.IsAnalog(k)) _sb.Append('=').Append(Tenths(host.Input.GetValue(k)));
        }
        Print(ref _inputs, "pad in" + (_sb.Length == 0 ? " nothing" : _sb.ToString()));

        _sb.Clear();
        _sb.Append("state focus=");
        if (host.Ui.FocusedButton?.Owner is { } focused)
        {
            if (focused.Transform.Parent?.Owner is { } parent) _sb.Append(parent.Name).Append('/');
            _sb.Append(focused.Name);
        }
        else _sb.Append('-');
        var level = host.ActiveScene?.FindComponent<levelController>();
        if (level != null)
        {
            var popup = host.ActiveScene!.FindComponent<UI_PauseController>()?.Owner.Find("popUpConfirm")?.GetComponent<CanvasGroup>();
            _sb.Append(" control=").Append(GlobalVariables.isControlEnabled ? 1 : 0)
               .Append(" paused=").Append(level.gameIsPaused ? 1 : 0).Append(" question=").Append(popup is { Alpha: > 0.5f } ? 1 : 0);
        }
        if (host.ActiveScene?.FindComponent<carController>() is { } car)
        {
            float along = car.Owner.GetComponent<Rigidbody>() is { } rb ? Vector3.Dot(rb.Velocity, car.Transform.Forward) : 0f;
            _sb.Append(" gear=").Append(car.currentGear)
               .Append(" acc=").Append(Tenths(car.AccInput))
               .Append(" turn=").Append(Tenths(car.TurnInput))
               .Append(" brake=").Append(car.BrakeIsPressed ? 1 : 0)
               .Append(" speed=").Append(((int)MathF.Round(along)).ToString(CultureInfo.InvariantCulture));
        }
        Print(ref _state, _sb.ToString());
    }

    // One decimal, the same in every locale, and never "-0.0".
    private static string Tenths(float v) => (MathF.Round(v * 10f) / 10f + 0f).ToString("0.0", CultureInfo.InvariantCulture);

    private static void Print(ref string last, string now)
    {
        if (now == last) return;
        last = now;
        Console.WriteLine("nightpark: " + now);
    }
}
