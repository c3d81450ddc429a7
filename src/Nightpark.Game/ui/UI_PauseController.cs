using Nightpark.Engine.Animation;
using Nightpark.Engine.Input;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// The pause menu: shown while the level is paused, Escape (or the pad's Start) pauses while the
/// player has control, and restart / main menu ask first and change scene once the game runs again.
/// </summary>
public class UI_PauseController : ScreenController
{
    private bool backToHomeMenu;
    private bool reloadLevel;
    private string tmpPopupAction = "";
    private LanguageSeen _language;
    /// <summary>How many times Escape has asked the level to pause in this visit.</summary>
    internal int pauseRequests;

    protected override void OnStart()
    {
        SetCanvas(false);
        Button("PauseMenu/btnResume")?.AddClickListener(btnResumeClick);
        Button("PauseMenu/btnRestartLevel")?.AddClickListener(btnRestartLevelClick);
        Button("PauseMenu/btnMainMenu")?.AddClickListener(btnMainMenuClick);
        Button("popUpConfirm/btnConfirm")?.AddClickListener(btnConfirmClick);
        Button("popUpConfirm/btnCancel")?.AddClickListener(btnCancelClick);
        PutTexts();
    }

    /// <summary>The menu's labels, and the open question's, in the game's language.</summary>
    private void PutTexts()
    {
        _language.Changed(Host);
        SetLabel(Owner.Find("PauseMenu/txtPauseLabel")?.GetComponent<Label>(), GlobalVariables.TXT_PAUSE);
        SetLabel(Owner.Find("PauseMenu/btnResume")?.GetComponentInChildren<Label>(), GlobalVariables.TXT_BTN_RESUME);
        SetLabel(Owner.Find("PauseMenu/btnRestartLevel")?.GetComponentInChildren<Label>(), GlobalVariables.TXT_BTN_RESTART);
        SetLabel(Owner.Find("PauseMenu/btnMainMenu")?.GetComponentInChildren<Label>(), GlobalVariables.TXT_BTN_MAINMENU);
        SetLabel(Owner.Find("popUpConfirm/mainText")?.GetComponent<Label>(), QuestionText());
        SetLabel(Owner.Find("popUpConfirm/subText")?.GetComponent<Label>(), tmpPopupAction == "showme" ? AutoplayTexts.Of(Host, "showme_ask_note") : "");
    }

    private string QuestionText() => tmpPopupAction switch
    {
        "returntomenu" => GlobalVariables.TXT_PAUSE_RETURNMENU,
        "showme" => AutoplayTexts.Of(Host, "showme_ask"),
        _ => GlobalVariables.TXT_PAUSE_RESTARTLEVEL,
    };

    /// <summary>SHOW ME drops the attempt under way: asked like restart, started on yes.</summary>
    public void AskShowMe() => Ask("showme");

    private void Ask(string action)
    {
        tmpPopupAction = action;
        PutTexts();
        showPopUpConfirm();
    }

    protected override void OnFrame()
    {
        if (_language.Changed(Host)) PutTexts();
        PauseMonitor();
    }

    public void PauseMonitor()
    {
        if (backToHomeMenu && Time.TimeScale == 1f) ZVQLevelmanager.transitionToScene("Main", "pause_main");
        if (reloadLevel && Time.TimeScale == 1f) ZVQLevelmanager.transitionToScene(Host.Scenes.ActiveSceneName, "pause_reload");
        var level = FindComponent<levelController>();
        SetCanvas(level != null && level.gameIsPaused);
        // Back that closed a panel this frame (the pause menu's own Resume among them) pauses nothing.
        if (Input.GetActionDown(GameActions.Pause) && !Host.Ui.BackHandled && GlobalVariables.isControlEnabled && level != null)
        {
            pauseRequests++;
            level.pause();
        }
        bool playing = level != null && !level.gameIsPaused && !level.isFailed && !level.isCompleted;
        // The restart key (F5 unless rebound) asks the pause menu's question: pause, then "restart level?".
        if (playing && Input.GetActionDown(GameActions.Restart) && !backToHomeMenu && !reloadLevel)
        {
            level!.pause();
            SetCanvas(true);
            btnRestartLevelClick();
            return;
        }
        // The window went to the background or was minimised: the level pauses until the player resumes.
        if (playing && !Host.App.WindowActive) level!.pause();
    }

    public void btnResumeClick() => FindComponent<levelController>()?.resume();

    public void btnRestartLevelClick() => Ask("restartlevel");

    public void btnMainMenuClick() => Ask("returntomenu");

    public void showPopUpConfirm()
    {
        if (Group("PauseMenu") is { } main) main.Alpha = 0f;
        if (Group("popUpConfirm") is { } popup)
        {
            popup.Interactable = true;
            popup.BlocksInput = true;
            popup.Alpha = 1f;
        }
    }

    public void btnCancelClick()
    {
        if (Group("popUpConfirm") is { } popup)
        {
            popup.Interactable = false;
            popup.BlocksInput = false;
            popup.Alpha = 0f;
        }
        if (Group("PauseMenu") is { } main) main.Alpha = 1f;
    }

    public void btnConfirmClick()
    {
        if (tmpPopupAction == "restartlevel")
        {
            FindComponent<levelController>()?.resume();
            reloadLevel = true;
        }
        if (tmpPopupAction == "returntomenu")
        {
            FindComponent<levelController>()?.resume();
            backToHomeMenu = true;
        }
        if (tmpPopupAction == "showme") ShowMeButton.Show(Host);
        tmpPopupAction = "";
    }

    private CanvasGroup? Group(string path) => Owner.Find(path)?.GetComponent<CanvasGroup>();
}
