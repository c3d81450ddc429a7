/*
 * Checks the input bindings from end to end: the shipped table, rebinding, conflicts, saving, key
 * capture, gamepad input and errors in a controls file. Some tests drive a host, where pressed
 * keys and pad states are seen once a frame has run. Others work on InputBindings alone, starting
 * from its Fallback table, from a preference store or from files in temporary folders. An action
 * has a fixed number of slots for each device, and slot 0 is the one the shipped table must fill.
 */
using Nightpark.Engine.Content;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;

namespace Nightpark.Engine.Tests;

public class BindingsTests
{
    [Fact]
    public void The_shipped_table_has_no_conflicts_and_every_action_has_a_key_and_a_pad_input()
    {
        var (host, _) = TestHost.WithEmptyScene();
        var b = host.Input.Bindings;
        Assert.Empty(b.Conflicts());
        foreach (var a in b.Actions)
        {
            // Only slot 0 is required; the other slot may be empty.
            Assert.NotEqual(Key.None, a.Get(InputDevice.Keyboard, 0));
            Assert.NotEqual(Key.None, a.Get(InputDevice.Gamepad, 0));
        }
        foreach (var name in new[] { InputActions.MenuUp, InputActions.MenuDown, InputActions.MenuLeft, InputActions.MenuRight, InputActions.Confirm, InputActions.Back })
            Assert.NotNull(b.Find(name));
    }

    [Fact]
    public void A_rebound_key_drives_the_axis_and_the_old_key_no_longer_does()
    {
        var (host, _) = TestHost.WithEmptyScene();
        var input = host.Input;
        // The action's name is read from the axis, so the test does not depend on what the table
        // calls it.
        var axisUp = input.Bindings.axes.Single(x => x.Name == "Vertical").Positive.Name;
        input.Bindings.Bind(axisUp, InputDevice.Keyboard, 0, Key.I);
        input.PressKey(Key.Up);
        // Thirty frames pass before each reading, so the test holds for the settled value and says
        // nothing of how fast the axis gets there.
        host.RunFrames(30);
        Assert.Equal(0f, input.GetAxis("Vertical"));
        input.ReleaseKey(Key.Up);
        input.PressKey(Key.I);
        host.RunFrames(30);
        Assert.Equal(1f, input.GetAxis("Vertical"));
        Assert.True(input.GetAction(axisUp));
    }

    [Fact]
    public void Conflicts_are_found_within_a_group_only_and_go_away_on_reset()
    {
        var (host, _) = TestHost.WithEmptyScene();
        var b = host.Input.Bindings;
        // The first and last actions of one group are used, so that group must hold at least two
        // actions.
        var driving = b.Actions.Where(a => a.Group == b.Actions[0].Group).ToList();
        var first = driving[0];
        var other = driving[^1];
        var key = first.Get(InputDevice.Keyboard, 0);
        // The same key in another group (menus) is no conflict; in the same group it is.
        Assert.Contains(b.Actions, a => a.Group != first.Group && a.IsBoundTo(key));
        // Slot 1 is used so that the other action keeps its main key and exactly one conflict
        // arises.
        b.Bind(other.Name, InputDevice.Keyboard, 1, key);
        var c = Assert.Single(b.Conflicts());
        // The conflict names the action that comes first in the table first. ConflictsOf leaves
        // out the action it is asked about and returns only the others.
        Assert.Equal(new BindingConflict(key, first.Name, other.Name), c);
        Assert.Equal(new[] { other.Name }, b.ConflictsOf(first.Name, key));
        // Pad inputs are checked as keys are, so sharing one adds a second conflict to the first.
        b.Bind(other.Name, InputDevice.Gamepad, 1, first.Get(InputDevice.Gamepad, 0));
        Assert.Equal(2, b.Conflicts().Count);
        b.ResetToDefaults();
        Assert.Empty(b.Conflicts());
        Assert.Equal(key, first.Get(InputDevice.Keyboard, 0));
    }

    [Fact]
    public void Binding_the_other_slots_key_moves_it_and_a_key_of_the_wrong_device_is_refused()
    {
        var b = InputBindings.Fallback();
        // W moves to slot 0 and leaves slot 1 empty. It is not a swap: the key that was in slot 0
        // is dropped.
        b.Bind("Up", InputDevice.Keyboard, 0, Key.W); // W was slot 1
        Assert.Equal(Key.W, b.Find("Up")!.Get(InputDevice.Keyboard, 0));
        Assert.Equal(Key.None, b.Find("Up")!.Get(InputDevice.Keyboard, 1));
        Assert.Throws<ArgumentException>(() => b.Bind("Up", InputDevice.Keyboard, 0, Key.PadA));
        Assert.Throws<ArgumentException>(() => b.Bind("Up", InputDevice.Gamepad, 0, Key.W));
    }

    [Fact]
    public void Rebound_keys_survive_a_save_and_load_through_a_store()
    {
        var store = new MemoryPreferenceStore();
        var b = InputBindings.Fallback();
        b.Bind("Up", InputDevice.Keyboard, 0, Key.I);
        // An emptied slot has to survive too. The entry is then just I, and loading it must clear
        // slot 1 instead of leaving the default W there.
        b.Bind("Up", InputDevice.Keyboard, 1, Key.None);
        b.Bind("Back", InputDevice.Gamepad, 0, Key.PadBack);
        b.SaveTo(store);
        Assert.Equal("I", store.GetString("controls.Up.keys"));
        // Actions at their defaults are not written, so they follow the defaults of a later version.
        Assert.False(store.HasKey("controls.Down.keys"));
        // The two devices are stored apart, so changing the keys of Up writes no pad entry for it.
        Assert.False(store.HasKey("controls.Up.pad"));
        var loaded = InputBindings.Fallback();
        loaded.LoadFrom(store);
        foreach (var a in b.Actions)
            foreach (var d in new[] { InputDevice.Keyboard, InputDevice.Gamepad })
                for (int s = 0; s < InputBindings.Slots; s++)
                    Assert.Equal(a.Get(d, s), loaded.Find(a.Name)!.Get(d, s));
        // Saving after a reset must also remove the entries written earlier, or the next load
        // would bring the old keys back.
        b.ResetToDefaults();
        b.SaveTo(store);
        Assert.DoesNotContain(store.Snapshot().Keys, k => k.StartsWith("controls.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row damages one entry: an unknown name, an input of the wrong device, or more keys than
    /// there are slots. The row with 7 shows that a number is not taken as a key, although .NET's
    /// enum parsing accepts numeric text.
    /// </summary>
    [Theory]
    [InlineData("controls.Up.keys", "Bogus", "unknown key 'Bogus'")]
    [InlineData("controls.Up.keys", "PadA", "not a keyboard input")]
    [InlineData("controls.Up.pad", "W", "not a gamepad input")]
    [InlineData("controls.Up.keys", "I,J,K", "more than 2 keys")]
    [InlineData("controls.Up.keys", "7", "unknown key '7'")]
    public void A_damaged_stored_binding_keeps_the_defaults_and_says_which_entry(string storeKey, string value, string fault)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(storeKey, value);
        store.SetString("controls.Down.keys", "K");
        var log = new StringWriter();
        var b = InputBindings.Fallback();
        b.LoadFrom(store, log);
        // The faulty entry changes nothing, so both devices of Up keep their defaults. Loading
        // goes on, and the fault is written to the log together with the store key.
        Assert.Equal(Key.Up, b.Find("Up")!.Get(InputDevice.Keyboard, 0));
        Assert.Equal(Key.PadLStickUp, b.Find("Up")!.Get(InputDevice.Gamepad, 0));
        Assert.Equal(Key.K, b.Find("Down")!.Get(InputDevice.Keyboard, 0)); // the good entry is taken
        Assert.Contains(storeKey, log.ToString());
        Assert.Contains(fault, log.ToString());
    }

    [Fact]
    public void A_captured_key_is_reported_once_and_nothing_else_sees_it_until_released()
    {
        var (host, _) = TestHost.WithEmptyScene();
        var input = host.Input;
        input.BeginCapture();
        input.PressKey(Key.Enter);
        host.Step(1 / 60f);
        // The captured key can be read for this one frame only, while the ordinary queries, both
        // by key and by action, report nothing.
        Assert.Equal(Key.Enter, input.CapturedKey);
        Assert.False(input.GetKeyDown(Key.Enter));
        Assert.False(input.GetActionDown(InputActions.Confirm));
        host.Step(1 / 60f);
        Assert.Equal(Key.None, input.CapturedKey);
        Assert.False(input.Capturing);
        // The key is still held down here, but capture has ended. It stays hidden until it is let
        // go, and even the release is not reported, so choosing Enter for a binding cannot also
        // confirm a menu.
        Assert.False(input.GetKey(Key.Enter));
        input.ReleaseKey(Key.Enter);
        host.Step(1 / 60f);
        Assert.False(input.GetKeyUp(Key.Enter));
        // A fresh press after the release counts as normal again.
        input.PressKey(Key.Enter);
        host.Step(1 / 60f);
        Assert.True(input.GetActionDown(InputActions.Confirm));
    }

    [Fact]
    public void A_pad_drives_the_axes_with_its_triggers_and_stick_and_unplugging_it_lets_go()
    {
        var (host, _) = TestHost.WithEmptyScene();
        var input = host.Input;
        var pad = new GamepadState();
        // The second trigger pushes Vertical up and the first pulls it down, so 0.6 gives 0.6 here
        // and 0.9 gives -0.9 below.
        pad.SetTriggers(0f, 0.6f);
        pad.SetSticks(-0.1f, 0f, 0f, 0f); // inside the dead zone
        pad.SetButton(Key.PadA, true);
        input.SetGamepad(pad);
        host.Step(1 / 60f);
        Assert.Equal(0.6f, input.GetAxis("Vertical"), 3);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.True(input.GetAction(InputActions.Confirm));
        pad.SetTriggers(0.9f, 0f);
        // Outside the dead zone the stick value passes through unscaled: 0.7 stays 0.7.
        pad.SetSticks(0.7f, 0f, 0f, 0f);
        input.SetGamepad(pad);
        host.Step(1 / 60f);
        Assert.Equal(-0.9f, input.GetAxis("Vertical"), 3);
        Assert.Equal(0.7f, input.GetAxis("Horizontal"), 3);

        // PadA was still held in the last state, so unplugging must count as letting go: the axis
        // returns to zero and a key-up is reported for that frame.
        input.SetGamepad(null);
        host.Step(1 / 60f);
        Assert.False(input.GamepadConnected);
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.False(input.GetKey(Key.PadA));
        Assert.True(input.GetKeyUp(Key.PadA));
    }

    /// <summary>
    /// Each row pairs a faulty table with the place and reason the message must contain. Places
    /// count from zero, and a name defined twice is reported at its second use, actions[1].
    /// </summary>
    [Theory]
    [InlineData("""{ "actions": [ { "name": "Up", "group": "g", "keys": ["Nope"] } ] }""", "actions[0].keys: unknown key 'Nope'")]
    [InlineData("""{ "actions": [ { "name": "Up", "group": "g", "keys": ["PadA"] } ] }""", "actions[0].keys: 'PadA' is not a keyboard input")]
    [InlineData("""{ "actions": [ { "name": "Up", "group": "g" }, { "name": "Up", "group": "g" } ] }""", "actions[1]: action 'Up' is defined twice")]
    [InlineData("""{ "actions": [ { "group": "g" } ] }""", "actions[0].name: expected a non-empty string")]
    [InlineData("""{ "actions": [ { "name": "Up", "group": "g" } ], "axes": { "V": ["Up", "Down"] } }""", "axes.V: no action 'Down'")]
    [InlineData("""{ "actions": [ """, "malformed JSON")]
    public void A_bad_controls_table_is_a_content_error_naming_the_file_and_the_place(string json, string message)
    {
        var dir = Directory.CreateTempSubdirectory("nightpark-controls");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, InputBindings.ContentFile), json);
            // The faults reach the caller as a ContentException, in contrast to a damaged
            // preference entry, which is logged and skipped.
            var e = Assert.Throws<ContentException>(() => InputBindings.FromContent(new ContentRoot(dir.FullName)));
            Assert.StartsWith("controls.json: ", e.Message);
            Assert.Contains(message, e.Message);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_controls_table_in_an_overlay_folder_wins_over_the_games_and_a_bad_one_is_named_by_its_path()
    {
        var game = Directory.CreateTempSubdirectory("nightpark-controls-game");
        var overlay = Directory.CreateTempSubdirectory("nightpark-controls-overlay");
        try
        {
            File.WriteAllText(Path.Combine(game.FullName, InputBindings.ContentFile),
                """{ "actions": [ { "name": "Jump", "group": "g", "keys": ["J"] } ] }""");
            File.WriteAllText(Path.Combine(overlay.FullName, InputBindings.ContentFile),
                """{ "actions": [ { "name": "Jump", "group": "g", "keys": ["K"] } ] }""");
            var b = InputBindings.FromContent(new ContentRoot(game.FullName, overlay.FullName));
            // K comes from the overlay and J from the game's folder, so the key shows which file
            // was read.
            Assert.Equal(Key.K, b.Find("Jump")!.Get(InputDevice.Keyboard, 0));

            var overlayFile = Path.Combine(overlay.FullName, InputBindings.ContentFile);
            // The game's own table is still good, so the exception shows that a broken overlay is
            // not passed over in its favour. The message starts with the full path, as the bare
            // file name would not tell the two apart.
            File.WriteAllText(overlayFile, """{ "actions": [ { "name": "Jump", "group": "g", "keys": ["Nope"] } ] }""");
            var e = Assert.Throws<ContentException>(() => InputBindings.FromContent(new ContentRoot(game.FullName, overlay.FullName)));
            Assert.StartsWith(overlayFile + ": ", e.Message);
        }
        finally { game.Delete(true); overlay.Delete(true); }
    }
}
