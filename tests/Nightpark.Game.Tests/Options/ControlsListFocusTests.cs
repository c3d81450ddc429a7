/*
 * Walks the focus down the controls list and back up, once with the arrow keys and once with the
 * d-pad. The list is reached by clicks through options, settings and the controls tab, with frames
 * run after each. The expected rows come from the bindings, so each action needs a row named
 * "row_" plus its name, in the same order.
 */
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;

namespace Nightpark.Game.Tests.Options;

/// <summary>The controls list is longer than its view: keys and the pad's d-pad reach every row of it.</summary>
public class ControlsListFocusTests
{
    [Theory]
    [InlineData(Key.Down, Key.Up)]
    [InlineData(Key.PadDown, Key.PadUp)]
    public void Down_walks_every_row_scrolling_the_list_and_Up_walks_back(Key down, Key up)
    {
        var host = TestHost.Create(new MemoryPreferenceStore(), settings: new MemoryPreferenceStore());
        host.LoadScene("Main");
        host.RunFrames(3);
        Assert.True(host.ClickButton("btnOptions"));
        host.RunFrames(2);
        Assert.True(host.ClickButton("btnSettings"));
        host.RunFrames(2);
        Assert.True(host.ClickButton("btnTabControls"));
        host.RunFrames(2);

        var rows = host.Input.Bindings.Actions.Select(a => "row_" + a.Name).ToList();
        var visited = new List<string>();
        // The row is the parent of the focused button. Without one the callers record "-", which
        // matches no row and fails the comparison.
        string? Row() => host.Ui.FocusedButton?.Owner.Transform.Parent?.Owner.Name;
        void Tap(Key k)
        {
            host.Input.PressKey(k);
            host.Step(1 / 60f);
            host.Input.ReleaseKey(k);
            host.RunFrames(20); // the list scrolls the focused row in
            Assert.NotNull(host.Ui.FocusedButton);
        }

        Tap(down); // the focus comes in at the tabs
        for (int i = 0; i < rows.Count; i++)
        {
            Tap(down);
            visited.Add(Row() ?? "-");
        }
        Assert.Equal(rows, visited);

        visited.Clear();
        // The focus already rests on the last row, so the way back starts at the one before it: 10
        // rows take 9 taps. Skip(1) leaves that last row out of the expected list too.
        for (int i = rows.Count - 2; i >= 0; i--)
        {
            Tap(up);
            visited.Add(Row() ?? "-");
        }
        rows.Reverse();
        Assert.Equal(rows.Skip(1), visited);
    }
}
