using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>The options sub-panel: puts its localized labels on the switches ("txtMusic", "txtSound", "txtLowGraphics"), so none is an icon alone.</summary>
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
        Put("txtLowGraphics", GlobalVariables.TXT_LOWER_GRAPHICS);
        Put("txtMusic", SettingsTexts.Get("musicswitch", Host.App.Language));
        Put("txtSound", SettingsTexts.Get("sfxswitch", Host.App.Language));
    }

    private void Put(string name, string text)
    {
        var label = btnOnOffController.FindBeneath(Owner.Transform, name)?.GetComponent<Label>();
        if (label != null) label.Text = text;
    }
}
