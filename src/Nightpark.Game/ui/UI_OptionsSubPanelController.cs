using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>The options sub-panel: puts its localized label on "txtLowGraphics".</summary>
public class UI_OptionsSubPanelController : Component
{
    private LanguageSeen _language;

    protected override void OnStart()
    {
        GlobalVariables.setUIText();
        _language.Changed(Host);
        PutTexts();
    }

    protected override void OnFrame()
    {
        if (_language.Changed(Host)) PutTexts();
    }

    private void PutTexts()
    {
        var label = btnOnOffController.FindBeneath(Owner.Transform, "txtLowGraphics")?.GetComponent<Label>();
        if (label != null) label.Text = GlobalVariables.TXT_LOWER_GRAPHICS;
    }
}
