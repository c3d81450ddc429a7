using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// The tooltip canvas: hidden at start, shown by a tooltip zone with the text chosen by the zone's
/// name in the system language, and dismissed with "btnToolTipOK", which gives control back.
/// </summary>
public class UI_ToolTipCanvasController : Component
{
    /// <summary>Label names beneath the canvas that show the tooltip's title and body.</summary>
    public const string TitleLabelName = "txtToolTipTitle";
    public const string BodyLabelName = "txtToolTipBody";

    private string _shown = "";
    /// <summary>The name of the tooltip last shown ("" before any).</summary>
    public string ShownName => _shown;
    private LanguageSeen _language;

    protected override void OnStart()
    {
        // Read the texts now, so a broken texts file is reported when the level starts, not at its first tooltip.
        ToolTipTexts.Load(Host);
        var canvas = Owner.GetComponent<Canvas>();
        if (canvas != null) canvas.Enabled = false;
        Scene.Find("btnToolTipOK")?.GetComponent<Button>()?.AddClickListener(btnToolTipOKClick);
    }

    public void showToolTipCanvas(string ToolTipName)
    {
        GlobalVariables.isControlEnabled = false;
        _shown = ToolTipName;
        PutTexts();
        var canvas = TooltipCanvas();
        if (canvas != null) canvas.Enabled = true;
    }

    private void PutTexts()
    {
        _language.Changed(Host);
        var text = ToolTipTexts.Load(Host).Get(_shown, Host.App.Language);
        SetLabel(TitleLabelName, text.Title);
        // The keys named are the ones bound now.
        SetLabel(BodyLabelName, BoundKeyText.Fill(text.Body, Input));
    }

    // A language picked while the tooltip shows (from the pause menu's settings) shows at once.
    protected override void OnFrame()
    {
        if (_language.Changed(Host) && _shown.Length > 0 && TooltipCanvas() is { Enabled: true }) PutTexts();
    }

    /// <summary>Closes the tooltip; control comes back unless the pause, a cut-away or the opening swing still holds it.</summary>
    public void hideToolTipCanvas()
    {
        var canvas = TooltipCanvas();
        if (canvas != null) canvas.Enabled = false;
        ControlGate.Release(Scene);
    }

    public void btnToolTipOKClick() => hideToolTipCanvas();

    private Canvas? TooltipCanvas() => (Scene.Find("ToolTipCanvas") ?? Owner).GetComponent<Canvas>();

    private void SetLabel(string name, string text)
    {
        var root = Scene.Find("ToolTipCanvas") ?? Owner;
        var label = FindBeneath(root.Transform, name)?.GetComponent<Label>();
        if (label != null) label.Text = text;
    }

    private static SceneObject? FindBeneath(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.Owner.Name == name) return child.Owner;
            var found = FindBeneath(child, name);
            if (found != null) return found;
        }
        return null;
    }
}
