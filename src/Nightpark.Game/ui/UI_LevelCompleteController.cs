/*
 * Watches the level each frame and, once it reports completion, records the result a single time
 * and opens the way to the next level. OnFrame calls RecordCompletion, which plays the sound,
 * starts the star animations and stores score and status; the flags it sets then let OnFrame
 * enable the next-level button. The recording does not wait for ShowCanvas, which only makes the
 * screen visible and fills its texts.
 */
using System.Collections;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// The level complete screen: stars, the completion sound, the progress written once per visit,
/// and play again / next level / main menu.
/// </summary>
public class UI_LevelCompleteController : ScreenController
{
    private bool playedMusic;
    /// <summary>
    /// Set by RecordCompletion when a later row exists, so the button stays disabled after the last
    /// level.
    /// </summary>
    private bool enableNextLevelButton;
    private bool updatedprefs;
    // The first button press of the visit decides where the game goes; later ones are ignored,
    // so a second next-level press can never move the index past the table.
    private bool sceneRequested;
    private LanguageSeen _language;

    protected override void OnStart()
    {
        SetCanvas(false);
        Button("MainPanel/btnPlayAgain")?.AddClickListener(btnPlayAgainListener);
        Button("MainPanel/btnNextLevel")?.AddClickListener(btnNextLevelListener);
        Button("MainPanel/btnMainMenu")?.AddClickListener(btnMainMenuListener);
        // Disabled until OnFrame sees the result stored, so the player cannot move on before the
        // progress is written.
        if (Button("MainPanel/btnNextLevel") is { } next) next.Interactable = false;
    }

    public void ShowCanvas()
    {
        SetCanvas(true);
        PutTexts();
    }

    private void PutTexts()
    {
        SetLabel(Scene.Find("txtComplete")?.GetComponent<Label>(), GlobalVariables.TXT_LEVEL_SUCCESS);
        SetLabel(Owner.Find("MainPanel/btnPlayAgain")?.GetComponentInChildren<Label>(), GlobalVariables.TXT_BTN_PLAY_AGAIN);
        SetLabel(Owner.Find("MainPanel/btnNextLevel")?.GetComponentInChildren<Label>(), GlobalVariables.TXT_BTN_NEXT_LEVEL);
        SetLabel(Owner.Find("MainPanel/btnMainMenu")?.GetComponentInChildren<Label>(), GlobalVariables.TXT_BTN_MAINMENU);
    }

    protected override void OnFrame()
    {
        // The first call returns true as well, so the texts are put up on the first frame even
        // when the language never changes.
        if (_language.Changed(Host)) PutTexts();
        var level = FindComponent<levelController>();
        if (level != null && level.isCompleted && !updatedprefs) RecordCompletion(level);
        if (updatedprefs && enableNextLevelButton && Button("MainPanel/btnNextLevel") is { } next) next.Interactable = true;
    }

    private void RecordCompletion(levelController level)
    {
        if (!playedMusic)
        {
            FindComponent<AudioManager>()?.Play("Level Complete");
            playedMusic = true;
        }
        int score = level.GetLevelScore();
        // The checks add up: a score of 3 starts three stars at once, and a score of 4 also starts
        // the medal one second later.
        if (score >= 1) StartSequence(playStarAnim("MainPanel/StarPanel/StarBg1/star_1", 0f));
        if (score >= 2) StartSequence(playStarAnim("MainPanel/StarPanel/StarBg2/star_2", 0f));
        if (score >= 3) StartSequence(playStarAnim("MainPanel/StarPanel/StarBg3/star_3", 0f));
        if (score >= 4) StartSequence(playStarAnim("MainPanel/StarPanel/img_goldmedal_right", 1f));

        var prefs = Host.Prefs;
        int i = ZVQLevelmanager.loaded_level_index;
        // Only a better score is written: with 3 stored, a replay scoring 2 keeps the 3. The
        // status becomes "C" either way, replacing an "S" from an earlier skip.
        if (score > prefs.GetInt(ZVQLevelmanager.ScoreKey(i))) prefs.SetInt(ZVQLevelmanager.ScoreKey(i), score);
        prefs.SetString(ZVQLevelmanager.StatusKey(i), "C");
        ZVQLevelmanager.enableNextLevel();
        prefs.Save();
        // Stops OnFrame from recording again while the level stays completed.
        updatedprefs = true;
        // With 10 levels, index 8 enables the button and index 9, the last, does not.
        if (i < ZVQLevelmanager.LevelList.Length - 1) enableNextLevelButton = true;
    }

    public IEnumerator playStarAnim(string path, float waitTime)
    {
        if (waitTime > 0f) yield return new WaitSeconds(waitTime);
        Owner.Find(path)?.GetComponent<Animator>()?.SetBool("playAnimation", true);
    }

    public void btnPlayAgainListener()
    {
        if (sceneRequested) return;
        sceneRequested = true;
        ZVQLevelmanager.transitionToScene(Host.Scenes.ActiveSceneName, "levelcomplete_playagain");
    }

    public void btnNextLevelListener()
    {
        int next = ZVQLevelmanager.loaded_level_index + 1;
        if (sceneRequested || next >= ZVQLevelmanager.LevelList.Length) return;
        sceneRequested = true;
        // The index moves before the transition, so the next scene's components read the new row
        // from it; play again leaves it alone and replays the same row.
        ZVQLevelmanager.loaded_level_index = next;
        ZVQLevelmanager.transitionToScene(ZVQLevelmanager.LevelList[next].sceneName, "levelcomplete_nextlevel");
    }

    public void btnMainMenuListener()
    {
        if (sceneRequested) return;
        sceneRequested = true;
        ZVQLevelmanager.transitionToScene("Main", "levelcomplete_main");
    }
}
