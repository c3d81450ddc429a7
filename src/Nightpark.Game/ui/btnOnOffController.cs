using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// An on/off option switch (music, sound effects, reduced graphics). The object's name picks the
/// option; the value lives in the preference store as 1 or 0 and is shown by "imgOn" / "imgOff".
/// </summary>
public class btnOnOffController : Component
{
    private string prefname = "";
    private Image? _imgOn, _imgOff;

    protected override void OnStart()
    {
        if (Owner.Name == "btnOnOffSFX") prefname = GlobalVariables.keyaudiofx;
        if (Owner.Name == "btnOnOffMusic") prefname = GlobalVariables.keyaudiomusic;
        if (Owner.Name == "btnOnOffLowGraphics") prefname = GlobalVariables.keylowgraphics;
        Owner.GetComponent<Button>()?.AddClickListener(btnClick);
    }

    public void btnClick()
    {
        var prefs = Host.Prefs;
        var registry = FindComponent<AudioManager>();
        if (prefs.GetInt(prefname) == 1)
        {
            prefs.SetInt(prefname, 0);
            if (prefname == GlobalVariables.keyaudiofx) registry?.MuteSounds("F");
            if (prefname == GlobalVariables.keyaudiomusic) registry?.MuteSounds("M");
        }
        else
        {
            prefs.SetInt(prefname, 1);
            if (prefname == GlobalVariables.keyaudiofx) registry?.unMuteSounds("F");
            if (prefname == GlobalVariables.keyaudiomusic) registry?.unMuteSounds("M");
        }
        prefs.Save();
    }

    protected override void OnFrame()
    {
        bool on = Host.Prefs.GetInt(prefname) == 1;
        var imgOn = FindImage(ref _imgOn, "imgOn");
        var imgOff = FindImage(ref _imgOff, "imgOff");
        if (imgOn != null) imgOn.Enabled = on;
        if (imgOff != null) imgOff.Enabled = !on;
    }

    /// <summary>The image on the named object beneath this one, found once and again if it went away.</summary>
    private Image? FindImage(ref Image? cached, string name)
    {
        if (cached != null && !cached.IsDestroyed) return cached;
        var obj = FindBeneath(Owner.Transform, name);
        cached = obj?.GetComponent<Image>();
        return cached;
    }

    internal static SceneObject? FindBeneath(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Owner.Name == name) return c.Owner;
            var deeper = FindBeneath(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
