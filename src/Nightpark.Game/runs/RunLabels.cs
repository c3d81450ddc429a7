using System.Globalization;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>Times as "0:31.4", each made once (labels update ten times a second without new strings).</summary>
internal static class TimeTexts
{
    private static readonly string?[] Cache = new string?[10 * 60 * 30];

    public static string Of(float seconds)
    {
        int tenths = (int)MathF.Round(Math.Max(0f, seconds) * 10f);
        if (tenths >= Cache.Length) return BestRuns.FormatTime(seconds);
        return Cache[tenths] ??= BestRuns.FormatTime(tenths / 10f);
    }

    private static readonly Dictionary<(string, string), string> Joined = new();

    /// <summary>Two texts joined by a separator, made once per pair.</summary>
    public static string Join(string a, string b)
    {
        if (b.Length == 0) return a;
        if (!Joined.TryGetValue((a, b), out var s)) Joined[(a, b)] = s = a + "   " + b;
        return s;
    }
}

/// <summary>The run screens' texts in the player's language (from the autoplay texts file).</summary>
internal static class RunTexts
{
    /// <summary>"best 0:31.4" in the host's language.</summary>
    public static string Best(GameHost host, float seconds) => AutoplayTexts.Of(host, "best").Replace("{time}", TimeTexts.Of(seconds), StringComparison.Ordinal);
}

/// <summary>HUD: the time driven so far in this attempt, and the row's best.</summary>
public sealed class RunClockLabel : Component
{
    private Label? _label;
    private string _best = "";
    private LanguageSeen _language;

    protected override void OnStart() => _label = Owner.GetComponent<Label>();

    protected override void OnFrame()
    {
        if (_label == null) return;
        if (_language.Changed(Host))
        {
            var best = Runs.Best.Get(ZVQLevelmanager.loaded_level_index);
            _best = best == null ? "" : RunTexts.Best(Host, best.Seconds);
        }
        var rec = Runs.Recorder;
        if (rec == null || !rec.Recording) { _label.Text = ""; return; }
        _label.Text = TimeTexts.Join(TimeTexts.Of(rec.DriveSeconds), _best);
    }
}

/// <summary>Complete screen: the run's time, and "new best!" or the best it did not beat.</summary>
public sealed class RunResultLabel : Component
{
    private Label? _label;
    // What the text was last made for: it is made again only when the completion or the row changes.
    private Runs.Completion? _shownFor;
    private int _shownRow = int.MinValue;
    private LanguageSeen _language;

    protected override void OnStart() => _label = Owner.GetComponent<Label>();

    protected override void OnFrame()
    {
        if (_label == null) return;
        var c = Runs.LastCompletion;
        int row = ZVQLevelmanager.loaded_level_index;
        if (!_language.Changed(Host) && ReferenceEquals(c, _shownFor) && row == _shownRow) return;
        _shownFor = c;
        _shownRow = row;
        if (c == null || c.Row != row) { _label.Text = ""; return; }
        string time = TimeTexts.Of(c.Seconds);
        _label.Text = c.NewBest ? TimeTexts.Join(time, AutoplayTexts.Of(Host, "new_best"))
            : c.PreviousBest != null ? TimeTexts.Join(time, RunTexts.Best(Host, c.PreviousBest.Seconds)) : time;
    }
}

/// <summary>Level list card: the row's best time under its stars (the card's name carries its number).</summary>
public sealed class CardBestTime : Component
{
    private LanguageSeen _language;

    protected override void OnStart() => PutText();

    protected override void OnFrame()
    {
        if (_language.Changed(Host)) PutText();
    }

    private void PutText()
    {
        _language.Changed(Host);
        var label = Owner.GetComponent<Label>();
        if (label == null) return;
        label.Text = "";
        var best = Runs.Best.Get(CardRow(Owner));
        if (best != null) label.Text = RunTexts.Best(Host, best.Seconds);
    }

    /// <summary>The row of the level card this object sits in ("LevelCard_N"), or -1.</summary>
    internal static int CardRow(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var name = t.Owner.Name;
            if (!name.StartsWith("LevelCard_", StringComparison.Ordinal)) continue;
            return int.TryParse(name.AsSpan("LevelCard_".Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n - 1 : -1;
        }
        return -1;
    }
}

/// <summary>Level list card: plays the row's best run as a replay; hidden while there is none.</summary>
public sealed class WatchBestButton : Component
{
    protected override void OnStart()
    {
        int row = CardBestTime.CardRow(Owner);
        var best = Runs.Best.Get(row);
        if (best == null) { Owner.SetActive(false); return; }
        Owner.GetComponent<Button>()?.AddClickListener(() =>
        {
            string source = $"the best run of level {row + 1}";
            try { Runs.Replays.Watch(RunRecord.FromBytes(best.Record, source), source); }
            catch (RunRecordException e) { Runs.Replays.Refuse(e.Message); }
        });
    }
}

/// <summary>A button that plays the run just finished as a replay.</summary>
public sealed class WatchReplayButton : Component
{
    private Button? _button;
    private LanguageSeen _language;

    protected override void OnStart()
    {
        _button = Owner.GetComponent<Button>();
        _button?.AddClickListener(() => Runs.Replays.WatchLast());
    }

    protected override void OnFrame()
    {
        if (_language.Changed(Host) && Owner.GetComponentInChildren<Label>() is { } label) label.Text = AutoplayTexts.Of(Host, "watch_replay");
        // Only when there is a run to watch (the director plays it from the next frame).
        if (_button != null) _button.Interactable = Runs.Recorder != null && !Runs.Replays.Active;
    }
}
