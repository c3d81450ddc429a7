using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// Shows messages the player must see (progress that could not be saved, a damaged file set aside)
/// in a strip at the top of whatever screen is up, for a few seconds, over every scene change.
/// The runner calls <see cref="BeforeFrame"/> before each frame; the sources are polled for new
/// messages (a preference store's TakeNotice).
/// </summary>
public sealed class NoticeBoard
{
    public const float ShowSeconds = 8f;
    public const string ObjectName = "PlayerNotice";

    private readonly Func<string?>[] _sources;
    private string? _text;
    private float _left;
    private SceneObject? _shown;

    public NoticeBoard(params Func<string?>[] sources) { _sources = sources; }

    /// <summary>The message on screen now, or null.</summary>
    public string? Showing => _left > 0f ? _text : null;

    public void BeforeFrame(GameHost host, float dt)
    {
        string? fresh = null;
        foreach (var source in _sources)
            for (var n = source(); n != null; n = source())
                fresh = fresh == null ? n : fresh + "\n" + n;
        if (fresh != null)
        {
            _text = fresh;
            _left = ShowSeconds;
            Hide();
        }
        if (_left <= 0f) return;
        _left -= dt;
        if (_left <= 0f) { Hide(); return; }
        var scene = host.ActiveScene;
        if (scene == null) return;
        if (!SceneObject.Exists(_shown) || _shown!.Scene != scene) _shown = Build(scene, _text!);
    }

    private void Hide()
    {
        if (SceneObject.Exists(_shown)) _shown!.Scene.Destroy(_shown);
        _shown = null;
    }

    private static SceneObject Build(Scene scene, string text)
    {
        var root = scene.CreateObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        canvas.Navigation = false;
        root.AddComponent<CanvasGroup>().BlocksInput = false;

        var panel = scene.CreateObject("Panel", root.Transform);
        var prt = panel.AddComponent<RectTransform>();
        prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 0f);
        prt.Pivot = new Vector2(0.5f, 0f);
        prt.AnchoredPosition = new Vector2(0f, 12f);
        prt.SizeDelta = new Vector2(820f, 30f + 22f * (1 + text.Length / 80 + text.Count(c => c == '\n')));
        var bg = panel.AddComponent<Image>();
        bg.Color = new Color(0.55f, 0.08f, 0.08f, 0.92f);
        bg.CornerRadius = 10f;
        bg.RaycastTarget = false;

        var line = scene.CreateObject("Text", panel.Transform);
        var lrt = line.AddComponent<RectTransform>();
        lrt.AnchorMin = Vector2.Zero;
        lrt.AnchorMax = Vector2.One;
        lrt.SizeDelta = new Vector2(-28f, -16f);
        var label = line.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 17f;
        label.Wrap = true;
        label.Outline = false;
        return root;
    }
}
