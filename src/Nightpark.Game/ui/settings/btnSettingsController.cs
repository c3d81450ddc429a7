using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>The button that opens the settings screen (on the title screen and in the pause menu).</summary>
public class btnSettingsController : Component
{
    private LanguageSeen _language;

    protected override void OnStart()
    {
        Owner.GetComponent<Button>()?.AddClickListener(btnClick);
        _language.Changed(Host);
        PutText();
    }

    protected override void OnFrame()
    {
        if (_language.Changed(Host)) PutText();
    }

    private void PutText()
    {
        var label = Owner.Find("txtSettings")?.GetComponent<Label>();
        if (label != null) label.Text = SettingsTexts.Get("title", Host.App.Language);
    }

    public void btnClick() => UI_SettingsController.Find(Scene)?.Open();
}
