using System.Collections;
using System.Globalization;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>The loading scene: loads the requested scene in the background and shows the progress after its first second.</summary>
public class LevelLoaderSceneController : Component
{
    protected override void OnStart()
    {
        GlobalVariables.setUIText();
        StartSequence(loadnewscene(ZVQLevelmanager.scene_to_load));
    }

    public IEnumerator loadnewscene(string scenename)
    {
        // A request must name a scene of the build; anything else goes back to the title screen
        // rather than leaving the player on a loader that can never finish.
        if (string.IsNullOrEmpty(scenename) || !Host.Scenes.IsInBuild(scenename)) scenename = "Main";
        var op = Host.Scenes.LoadSceneAsync(scenename);
        return ReportProgress(() => op.Progress, () => op.IsDone);
    }

    internal IEnumerator ReportProgress(Func<float> progress, Func<bool> done)
    {
        while (true)
        {
            if (done()) yield break;
            if (Time.TimeSinceSceneLoad > 1.0)
            {
                var label = Scene.Find("txtLoading")?.GetComponent<Label>();
                if (label != null) label.Text = ProgressText(progress());
            }
            yield return null;
        }
    }

    /// <summary>"Loading...(45.00%)": two decimals, invariant digits.</summary>
    public static string ProgressText(float progress)
        => GlobalVariables.TXT_LOADING + "...(" + (progress * 100f).ToString("F2", CultureInfo.InvariantCulture) + "%)";
}
