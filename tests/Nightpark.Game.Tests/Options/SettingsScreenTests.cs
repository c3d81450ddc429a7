/*
 * Works the settings screen with the pointer and keys a player would use, and checks its labels,
 * the saved settings and the live bindings. Title starts the title screen and OpenFromOptions goes
 * on from there, while the last test comes in from the pause menu. Click and Tap send the input
 * and run the frames it needs before the result is read. Most choices go to a settings store kept
 * apart from host.Prefs; reduced graphics goes to host.Prefs, where the options panel keeps it.
 * Objects are found by path, so the tests depend on the names in the screen's layout.
 */
using Nightpark.Engine.App;
using Nightpark.Engine.Audio;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;
using Nightpark.Game.Tests.Screens;

namespace Nightpark.Game.Tests.Options;

public class SettingsScreenTests
{
    /// <summary>
    /// Both paths end in a slash so that a child's path can be added directly.
    /// </summary>
    private const string Panel = "SettingsCanvas/Panel/";
    private const string Rows = Panel + "ControlsPage/ScrollView/Content/";

    /// <summary>
    /// Pass a store to read back what the screen saved; without one the host gets an empty store
    /// and so starts from the defaults.
    /// </summary>
    private static GameHost Title(MemoryPreferenceStore? settings = null, SystemLanguage language = SystemLanguage.English)
    {
        var host = TestHost.Create(new MemoryPreferenceStore(), language, settings: settings ?? new MemoryPreferenceStore());
        host.LoadScene("Main");
        host.RunFrames(3);
        return host;
    }

    /// <summary>Opens the options panel, then the settings screen from it, as a player clicks.</summary>
    private static UI_SettingsController OpenFromOptions(GameHost host)
    {
        Assert.True(host.ClickButton("btnOptions"));
        host.RunFrames(2);
        Assert.True(host.ClickButton("btnSettings"));
        host.RunFrames(2);
        var screen = host.FindComponent<UI_SettingsController>()!;
        Assert.True(screen.IsOpen);
        Assert.True(host.Find("SettingsCanvas")!.GetComponent<Canvas>()!.Enabled);
        return screen;
    }

    /// <summary>
    /// CanPress is asserted first, so a blocked button is reported by its path and not as a missing
    /// effect further on.
    /// </summary>
    private static void Click(GameHost host, string path)
    {
        var b = ScreenFixtures.ButtonAt(host, path);
        Assert.True(UiSystem.CanPress(b), path + " cannot be pressed");
        // Through the pointer, at the button's middle, as a player clicks.
        var r = b.Owner.GetComponent<RectTransform>()!.ScreenRect;
        // Down and up need a step each: set both before a single step and the pointer would seem
        // never to have been pressed.
        host.Input.SetPointer(r.CenterX, r.CenterY, true);
        host.Step(1 / 60f);
        host.Input.SetPointer(r.CenterX, r.CenterY, false);
        host.Step(1 / 60f);
        host.Step(1 / 60f); // lay out what the click showed before anything reads where it is
    }

    /// <summary>
    /// The key is held for one whole step so that the press is seen, and the two frames after the
    /// release let the screen react.
    /// </summary>
    private static void Tap(GameHost host, Key key)
    {
        host.Input.PressKey(key);
        host.Step(1 / 60f);
        host.Input.ReleaseKey(key);
        host.RunFrames(2);
    }

    /// <summary>
    /// Climbs the parents starting from the object itself, so an object counts as beneath itself.
    /// Running out of parents means it lies elsewhere.
    /// </summary>
    private static bool IsBeneath(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.Owner == root) return true;
        return false;
    }

    private static string Text(GameHost host, string path) => host.ActiveScene!.FindPath(path)!.GetComponent<Label>()!.Text;
    /// <summary>
    /// The digit in a slot's name is its index in the binding: btnKeyboard1 is an action's second
    /// key. The text sits on the slot's Label child, while the colour that marks a conflict is on
    /// the slot's own image.
    /// </summary>
    private static string SlotText(GameHost host, string action, string slot) => Text(host, Rows + "row_" + action + "/" + slot + "/Label");
    private static Color SlotColour(GameHost host, string action, string slot) => host.ActiveScene!.FindPath(Rows + "row_" + action + "/" + slot)!.GetComponent<Image>()!.Color;

    [Fact]
    public void Volumes_step_within_their_range_reach_the_audio_at_once_and_are_saved()
    {
        var settings = new MemoryPreferenceStore();
        var host = Title(settings);
        OpenFromOptions(host);
        // Each click takes off 10 points, so two bring the music from 100 to 80, heard as a level
        // of 0.8. Effects stay at 1, which shows that the channels are separate.
        Click(host, Panel + "GeneralPage/row_music/btnLess");
        Click(host, Panel + "GeneralPage/row_music/btnLess");
        Assert.Equal("80%", Text(host, Panel + "GeneralPage/row_music/txtValue"));
        Assert.Equal(0.8f, host.Audio.LevelOf(AudioChannel.Music), 3);
        Assert.Equal(1f, host.Audio.LevelOf(AudioChannel.Effects));
        Assert.Equal(80, settings.GetInt(PlayerSettings.MusicVolumeKey));
        Assert.True(settings.SaveCount > 0);
        // Effects already stand at 100, so three more clicks must leave them there.
        for (int i = 0; i < 3; i++) Click(host, Panel + "GeneralPage/row_sfx/btnMore");
        Assert.Equal(100, PlayerSettings.EffectsVolume(settings));
        // Clicks enough to reach the top of the scale, where the value has to stop at MaxUiScale.
        for (int i = 0; i < 20; i++) Click(host, Panel + "GeneralPage/row_uiscale/btnMore");
        Assert.Equal(PlayerSettings.MaxUiScale, PlayerSettings.UiScale(settings));
        Assert.Equal("150%", Text(host, Panel + "GeneralPage/row_uiscale/txtValue"));
    }

    [Fact]
    public void Display_switches_and_reduced_graphics_flip_their_stores()
    {
        var settings = new MemoryPreferenceStore();
        var host = Title(settings);
        OpenFromOptions(host);
        // One click each from the defaults: full screen starts off, while vertical sync and the
        // ghost start on, so the checks below expect one true and two false.
        Click(host, Panel + "GeneralPage/row_fullscreen/btnToggle");
        Click(host, Panel + "GeneralPage/row_vsync/btnToggle");
        Click(host, Panel + "GeneralPage/row_lowgfx/btnToggle");
        Click(host, Panel + "GeneralPage/row_ghost/btnToggle");
        Assert.True(PlayerSettings.FullScreen(settings));
        Assert.False(GhostCar.Shown(settings));
        Assert.False(PlayerSettings.VSync(settings));
        Assert.Equal(1, host.Prefs.GetInt(GlobalVariables.keylowgraphics)); // the options switch's own key
        Assert.Equal("ON", Text(host, Panel + "GeneralPage/row_fullscreen/btnToggle/Label"));
        Assert.Equal("OFF", Text(host, Panel + "GeneralPage/row_vsync/btnToggle/Label"));
        Assert.Equal("OFF", Text(host, Panel + "GeneralPage/row_ghost/btnToggle/Label"));
    }

    [Fact]
    public void Choosing_a_language_overrides_the_system_one_and_the_title_comes_back_in_it()
    {
        var settings = new MemoryPreferenceStore();
        var host = Title(settings, SystemLanguage.English);
        OpenFromOptions(host);
        Click(host, Panel + "GeneralPage/row_language/btnToggle"); // system -> English
        Click(host, Panel + "GeneralPage/row_language/btnToggle"); // -> Portuguese
        Assert.Equal("pt", PlayerSettings.Language(settings));
        Assert.Equal(SystemLanguage.Portuguese, host.App.Language);
        Assert.Equal("CONFIGURAÇÕES", Text(host, Panel + "txtSettingsTitle"));
        // Closing the screen is what brings the title back in the new language, so the title is
        // checked only after this.
        Tap(host, Key.Escape);
        host.RunFrames(3);
        Assert.Null(host.FindComponent<UI_SettingsController>()); // the title screen started afresh
        // The button is compared with the shared text and the next line pins that text to
        // Portuguese; the first check alone would also pass with both still in English.
        Assert.Equal(GlobalVariables.TXT_PLAY, host.Find("btnPlay")!.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("JOGAR", GlobalVariables.TXT_PLAY);
    }

    [Fact]
    public void A_slot_takes_the_next_key_pressed_which_then_drives_and_is_saved()
    {
        var settings = new MemoryPreferenceStore();
        var host = Title(settings);
        var screen = OpenFromOptions(host);
        Click(host, Panel + "btnTabControls");
        Assert.True(screen.ControlsPageShown);
        Assert.Equal("Space", SlotText(host, GameActions.Handbrake, "btnKeyboard0"));
        Click(host, Rows + "row_Handbrake/btnKeyboard0");
        Assert.Equal(GameActions.Handbrake, screen.CapturingAction);
        Assert.Contains("Press a key", Text(host, Panel + "txtSettingsStatus"));
        // B lands in the waiting slot and ends the capture. It replaces Space, since both belong
        // to the first keyboard slot.
        Tap(host, Key.B);
        Assert.Null(screen.CapturingAction);
        Assert.Equal("B", SlotText(host, GameActions.Handbrake, "btnKeyboard0"));
        Assert.Equal("B", settings.GetString("controls.Handbrake.keys"));
        Assert.True(screen.IsOpen); // the key went to the slot, not to the menus

        // A pad slot waits through keyboard keys for a pad input.
        Click(host, Rows + "row_Handbrake/btnGamepad1");
        Tap(host, Key.K);
        Assert.Equal(GameActions.Handbrake, screen.CapturingAction);
        var pad = new GamepadState();
        // Pulls the left trigger fully and leaves the right one at rest; an analogue pull fills
        // the slot just as a button would.
        pad.SetTriggers(1f, 0f);
        host.Input.SetGamepad(pad);
        host.RunFrames(2);
        // A state with nothing pressed lets the trigger go, so the pad cannot be what holds the
        // handbrake in the checks below.
        host.Input.SetGamepad(new GamepadState());
        host.RunFrames(2);
        Assert.Equal("LT", SlotText(host, GameActions.Handbrake, "btnGamepad1"));

        // The new key must work and the replaced one must not. B is released before Space goes
        // down, or B itself would keep the action on.
        host.Input.PressKey(Key.B);
        host.RunFrames(2);
        Assert.True(host.Input.GetAction(GameActions.Handbrake));
        host.Input.ReleaseKey(Key.B);
        host.Input.PressKey(Key.Space);
        host.RunFrames(2);
        Assert.False(host.Input.GetAction(GameActions.Handbrake));
    }

    [Fact]
    public void Escape_cancels_a_capture_first_and_Delete_clears_a_slot()
    {
        var host = Title();
        var screen = OpenFromOptions(host);
        Click(host, Panel + "btnTabControls");
        Click(host, Rows + "row_Gear/btnKeyboard1");
        // While a slot is waiting, Escape ends only the capture: the slot keeps R and the screen
        // stays open.
        Tap(host, Key.Escape);
        Assert.Null(screen.CapturingAction);
        Assert.True(screen.IsOpen);
        Assert.Equal("R", SlotText(host, GameActions.Gear, "btnKeyboard1"));
        Click(host, Rows + "row_Gear/btnKeyboard1");
        // Delete empties the waiting slot and is not bound as a key. The action keeps G from its
        // first slot, so it can still be used.
        Tap(host, Key.Delete);
        Assert.Equal("—", SlotText(host, GameActions.Gear, "btnKeyboard1"));
        Assert.Equal("G", host.Input.Bindings.Describe(GameActions.Gear, InputDevice.Keyboard));
        // With no capture running, the same key now closes the screen.
        Tap(host, Key.Escape);
        Assert.False(screen.IsOpen);
    }

    [Fact]
    public void A_key_bound_twice_shows_in_red_with_a_line_naming_it_and_reset_clears_it()
    {
        var host = Title();
        OpenFromOptions(host);
        Click(host, Panel + "btnTabControls");
        Click(host, Rows + "row_Gear/btnKeyboard1");
        // W is already the second key of Accelerate, so binding it to Gear as well makes the
        // clash.
        Tap(host, Key.W);
        // Red marks the slots that clash and not whole rows: both slots holding W share the
        // colour, while the other Accelerate slot keeps its own.
        var red = SlotColour(host, GameActions.Gear, "btnKeyboard1");
        Assert.Equal(red, SlotColour(host, GameActions.Accelerate, "btnKeyboard1"));
        Assert.NotEqual(red, SlotColour(host, GameActions.Accelerate, "btnKeyboard0"));
        // The line uses the names shown to the player, so Accelerate appears as Forward.
        Assert.Equal("W is bound to both Forward and Gear (D / R).", Text(host, Panel + "txtSettingsStatus"));
        // The menus' Up shares a key with Forward without a conflict: they are never live together.
        Assert.NotEqual(red, SlotColour(host, "MenuUp", "btnKeyboard0"));

        // Reset puts R back into the slot, which ends the clash, so the red goes with it and the
        // status line changes to the reset message.
        Click(host, Panel + "btnResetControls");
        Assert.Empty(host.Input.Bindings.Conflicts());
        Assert.Equal("R", SlotText(host, GameActions.Gear, "btnKeyboard1"));
        Assert.NotEqual(red, SlotColour(host, GameActions.Gear, "btnKeyboard1"));
        Assert.Equal("Controls reset to the defaults.", Text(host, Panel + "txtSettingsStatus"));
    }

    [Fact]
    public void The_pause_menu_opens_the_screen_above_itself_and_Escape_returns_to_the_pause_menu()
    {
        var (host, level, _) = ScreenFixtures.LevelHost();
        // The flag is set directly to pause the level, and the frames after it let the pause menu
        // come up before its button is clicked.
        level.gameIsPaused = true;
        host.RunFrames(2);
        Assert.True(host.ClickButton("btnOptions"));
        host.RunFrames(2);
        Assert.True(host.ClickButton("btnSettings"));
        host.RunFrames(2);
        var screen = host.FindComponent<UI_SettingsController>()!;
        Assert.True(screen.IsOpen);
        // The settings canvas is the top one, so the menu keys move within it.
        Tap(host, Key.Down);
        Assert.True(IsBeneath(host.Ui.FocusedButton!.Owner, host.Find("SettingsCanvas")!));
        Tap(host, Key.Escape);
        Assert.False(screen.IsOpen);
        Assert.True(level.gameIsPaused);
        Assert.True(host.Find("PauseMenuCanvas")!.GetComponent<Canvas>()!.Enabled);
        // One Escape closes one layer: the options panel the screen was opened from is still there.
        Assert.NotNull(host.Find("btnSettings"));
        // The second Escape closes the options panel, and the level must stay paused behind it.
        Tap(host, Key.Escape);
        Assert.Null(host.Find("btnSettings"));
        Assert.True(level.gameIsPaused);
    }
}
