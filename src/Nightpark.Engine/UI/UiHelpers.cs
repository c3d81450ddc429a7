using Nightpark.Engine.Animation;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.UI;

/// <summary>
/// Wiring for a button written in content instead of code: on click it shows, hides or toggles
/// objects, sets or toggles an animator parameter and sets a label's text. Paths are relative to
/// this object ("../Panel", "Child/X"); a leading "/" starts at the scene root.
/// </summary>
public sealed class ClickActions : Component
{
    public string[] Show { get; set; } = Array.Empty<string>();
    public string[] Hide { get; set; } = Array.Empty<string>();
    public string[] Toggle { get; set; } = Array.Empty<string>();
    /// <summary>Object whose animator gets <see cref="Bool"/> or <see cref="Trigger"/>.</summary>
    public string AnimatorPath { get; set; } = "";
    public string Bool { get; set; } = "";
    /// <summary>"true", "false" or "toggle".</summary>
    public string BoolValue { get; set; } = "toggle";
    public string Trigger { get; set; } = "";
    public string LabelPath { get; set; } = "";
    public string LabelText { get; set; } = "";

    protected internal override void OnStart() => Owner.GetComponent<Button>()?.AddClickListener(Run);

    public void Run()
    {
        foreach (var p in Show) Resolve(p)?.SetActive(true);
        foreach (var p in Hide) Resolve(p)?.SetActive(false);
        foreach (var p in Toggle) { var o = Resolve(p); o?.SetActive(!o.ActiveSelf); }
        if (AnimatorPath.Length > 0 && Resolve(AnimatorPath)?.GetComponent<Animator>() is { } anim)
        {
            if (Bool.Length > 0)
                anim.SetBool(Bool, BoolValue switch { "true" => true, "false" => false, _ => !anim.GetBool(Bool) });
            if (Trigger.Length > 0) anim.SetTrigger(Trigger);
        }
        if (LabelPath.Length > 0 && Resolve(LabelPath)?.GetComponent<Label>() is { } label) label.Text = LabelText;
    }

    /// <summary>An object by a path relative to this one, with ".." for a parent; "/A/B" from the scene root; "." itself.</summary>
    public SceneObject? Resolve(string path)
    {
        if (path.StartsWith('/')) return Scene.FindPath(path[1..]);
        var t = Owner.Transform;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") { t = t.Parent!; if (t == null) return null; continue; }
            t = t.Find(part)!;
            if (t == null) return null;
        }
        return t.Owner;
    }
}

/// <summary>Fills its object with copies of a template when the scene starts, numbering a label in each.</summary>
public sealed class UiRepeater : Component
{
    public SceneTemplate? Template { get; set; }
    public int Count { get; set; }
    /// <summary>Path beneath each copy of a label that shows its number (from 1), or empty.</summary>
    public string NumberLabel { get; set; } = "";

    protected internal override void OnStart()
    {
        if (Template == null) return;
        for (int i = 0; i < Count; i++)
        {
            var copy = Scene.Instantiate(Template, Transform);
            copy.Name = $"{copy.Name}{i + 1}";
            if (NumberLabel.Length > 0 && copy.Find(NumberLabel)?.GetComponent<Label>() is { } label) label.Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
