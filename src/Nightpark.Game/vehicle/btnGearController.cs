/*
 * Flips the car's gear when the pointer is released and, on every frame, sets the two gear icons
 * from the car's own currentGear, so a gear change made elsewhere, such as by the driving axis,
 * shows here too.
 */
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>The gear button: toggles the car between drive and reverse on release and shows the gear.</summary>
public class btnGearController : Component
{
    protected override void OnStart()
    {
        SetIcon("btnGearIconD", false);
        SetIcon("btnGearIconR", false);
    }

    protected override void OnFrame()
    {
        var car = FindComponent<carController>();
        if (car == null) return;
        SetIcon("btnGearIconD", car.currentGear == "D");
        SetIcon("btnGearIconR", car.currentGear == "R");
    }

    protected override void OnPointerRelease(PointerEvent e)
    {
        var audio = FindComponent<AudioManager>();
        audio?.Stop("Gear Change");
        audio?.Play("Gear Change");
        var car = FindComponent<carController>();
        if (car == null) return;
        // Any value other than D goes to D. The icons are left alone here and follow on the next
        // OnFrame.
        car.currentGear = car.currentGear == "D" ? "R" : "D";
    }

    private void SetIcon(string child, bool on)
    {
        var image = Owner.Find(child)?.GetComponent<Image>();
        if (image != null) image.Enabled = on;
    }
}
