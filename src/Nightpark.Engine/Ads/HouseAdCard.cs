/*
 * Shows a house ad and tells its AdsService how it ended. HouseAdProvider.Show calls Build, which
 * lays out the objects under one root, adds this component and fills its fields. From then on
 * OnFrame adds up time and Refresh turns it into the button's state and the texts. The end comes
 * by payout, by a close click or by teardown with the scene, and the shared _finished flag lets
 * just the first of them report.
 */
using System.Globalization;
using System.Numerics;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.UI;

namespace Nightpark.Engine.Ads;

/// <summary>
/// The full-screen card of a house ad: a canvas above everything that swallows the pointer. An
/// interstitial closes with its button, Escape or the pad's B (after its delay, if the provider sets
/// one); a rewarded one counts down, pays out at the end, and can be closed early without the reward.
/// </summary>
public sealed class HouseAdCard : Component
{
    public const int CardSortOrder = 30000;
    /// <summary>
    /// Names the button object and also ends the FocusScope's Back path, so Escape and the pad's B
    /// depend on both using this constant.
    /// </summary>
    public const string CloseButtonName = "btnAdClose";

    private Ad? _ad;
    private HouseAdProvider? _provider;
    /// <summary>
    /// Seconds on screen, counted in unscaled time.
    /// </summary>
    private float _elapsed;
    /// <summary>
    /// Set once the outcome has been reported; it stops the clock and blocks a second report.
    /// </summary>
    private bool _finished;
    private Label? _countdown;
    private Image? _progress;
    private Button? _close;
    private Label? _closeLabel;

    public float Elapsed => _elapsed;

    internal static HouseAdCard Build(Scene scene, Ad ad, HouseAdProvider provider, int variant)
    {
        var root = scene.CreateObject("HouseAdCard");
        root.AddComponent(new Canvas { SortOrder = CardSortOrder });
        root.AddComponent(new CanvasGroup { Alpha = 1f, Interactable = true, BlocksInput = true });
        // Back (Escape, pad B) presses the close button and never reaches the screen under the card.
        root.AddComponent(new FocusScope { Back = "Panel/" + CloseButtonName, Modal = true });
        Stretch(root.AddComponent<RectTransform>());

        var backdrop = Child(scene, root, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        backdrop.AddComponent(new Image { Color = new Color(0.01f, 0.01f, 0.03f, 0.92f), RaycastTarget = true });

        var panel = Child(scene, root, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(640, 380));
        panel.AddComponent(new Image { Shape = ImageShape.RoundedRectangle, CornerRadius = 18f, Color = new Color(0.07f, 0.09f, 0.18f, 1f) });

        var messages = provider.Messages;
        // Messages take turns by remainder: with 3 messages, variant 4 shows index 1. An empty
        // list gives blank texts, which also avoids a remainder by zero.
        var (headline, line) = messages.Count > 0 ? messages[variant % messages.Count] : new HouseAdMessage("", "");
        AddLabel(scene, panel, "Badge", "AD", 16f, new(-290, -165), new(50, 24), new Color(1f, 0.8f, 0.2f, 1f));
        var icon = Child(scene, panel, "Icon", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -90), new(120, 80));
        icon.AddComponent(new Image { Shape = "Car", Color = new Color(0.99f, 0.66f, 0f, 1f), RaycastTarget = false });
        AddLabel(scene, panel, "Headline", headline, 44f, new(0, 0), new(600, 56), Color.White).Bold = true;
        AddLabel(scene, panel, "Tagline", line, 20f, new(0, 48), new(600, 30), new Color(0.8f, 0.85f, 1f, 1f));

        var card = root.AddComponent<HouseAdCard>();
        card._ad = ad;
        card._provider = provider;
        card._countdown = AddLabel(scene, panel, "Countdown", "", 18f, new(0, 92), new(600, 26), new Color(0.7f, 0.75f, 0.9f, 1f));

        var bar = Child(scene, panel, "Progress", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 118), new(520, 8));
        card._progress = bar.AddComponent(new Image { Shape = ImageShape.Rectangle, Color = new Color(0.99f, 0.66f, 0f, 1f), Fill = 0f, RaycastTarget = false }) as Image;
        // An interstitial has nothing to fill, so its bar is switched off.
        bar.SetActive(ad.Kind == AdKind.Rewarded);

        var btn = Child(scene, panel, CloseButtonName, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 158), new(260, 44));
        btn.AddComponent(new Image { Shape = ImageShape.RoundedRectangle, CornerRadius = 10f, Color = new Color(0.2f, 0.25f, 0.45f, 1f) });
        card._close = btn.AddComponent<Button>();
        card._close.AddClickListener(card.CloseClicked);
        card._closeLabel = AddLabel(scene, btn, "Label", "", 18f, Vector2.Zero, new(260, 44), Color.White);
        // Sets texts and button before the first frame; with no close delay an interstitial can be
        // closed at once.
        card.Refresh();
        return card;
    }

    private bool Rewarded => _ad?.Kind == AdKind.Rewarded;
    /// <summary>
    /// Read from the provider at each use, so a changed setting affects a card already up. Needs
    /// _provider, which Build sets.
    /// </summary>
    private float Length => Rewarded ? _provider!.RewardedLength : _provider!.InterstitialCloseDelay;

    protected internal override void OnFrame()
    {
        if (_finished) return;
        // AdsService sets the time scale to 0 while an ad shows, unless told not to, so scaled
        // time would leave the countdown standing still.
        _elapsed += Time.UnscaledDelta;
        // Returns without a Refresh because Finish has just destroyed the card's object.
        if (Rewarded && _elapsed >= Length) { Finish(rewarded: true); return; }
        Refresh();
    }

    private void Refresh()
    {
        // Until Build has filled the fields this leaves early, before Length would need the
        // provider.
        if (_close == null || _closeLabel == null || _countdown == null) return;
        float left = Math.Max(0f, Length - _elapsed);
        // Rounds up, so 5.2 seconds left reads 6 and the count reaches 0 only when the time is
        // over.
        string secs = Math.Ceiling(left).ToString(CultureInfo.InvariantCulture);
        if (Rewarded)
        {
            _close.Interactable = true;
            _closeLabel.Text = "CLOSE (NO REWARD)";
            _countdown.Text = "Reward in " + secs + " s";
            // A length of zero shows a full bar instead of dividing by zero.
            if (_progress != null) _progress.Fill = Length > 0f ? Math.Clamp(_elapsed / Length, 0f, 1f) : 1f;
        }
        else
        {
            // With a delay of 3 and 1.4 seconds gone, 1.6 are left: the button stays locked and
            // reads CLOSE IN 2.
            _close.Interactable = left <= 0f;
            _closeLabel.Text = _close.Interactable ? "CLOSE" : "CLOSE IN " + secs;
            _countdown.Text = "";
        }
    }

    private void CloseClicked()
    {
        // A click never pays out; the reward comes only from OnFrame reaching the full length.
        if (_close is { Interactable: true }) Finish(rewarded: false);
    }

    private void Finish(bool rewarded)
    {
        if (_finished || _ad == null) return;
        // Must be set before the destroy below, or OnDestroyed would report the same ad again,
        // without its reward.
        _finished = true;
        _ad.Service.ReportClosed(_ad, rewarded);
        Scene.Destroy(Owner);
    }

    protected internal override void OnDestroyed()
    {
        // Torn down with its scene while still up: the ad ends without a reward.
        if (!_finished && _ad != null) { _finished = true; _ad.Service.ReportClosed(_ad, rewarded: false); }
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
    }

    private static SceneObject Child(Scene scene, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var o = scene.CreateObject(name, parent.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.AnchoredPosition = pos; rt.SizeDelta = size;
        return o;
    }

    private static Label AddLabel(Scene scene, SceneObject parent, string name, string text, float size, Vector2 pos, Vector2 box, Color color)
    {
        var o = Child(scene, parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), pos, box);
        return (Label)o.AddComponent(new Label { Text = text, FontSize = size, Color = color });
    }
}
