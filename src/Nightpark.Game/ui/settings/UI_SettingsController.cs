/*
 * Fills a template's panel with rows made in code and keeps them in step with the settings store,
 * the progress store and the input bindings. OnStart builds the rows once; from then on Refresh
 * redraws every text, value and slot from those sources, so a handler changes the source first and
 * refreshes after. Most General page clicks run through Step, Flip or NextLanguage into Changed,
 * which applies, saves and redraws. A click on a key slot starts a capture, which OnFrame polls
 * through FollowCapture until a key arrives or the capture is cancelled. Open may come before
 * OnStart and is then remembered.
 */
using System.Numerics;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// The settings screen (Prefabs/UI/SettingsScreen): a General page with the volumes, reduced
/// graphics, full screen, vertical sync, interface size and language, and a Controls page where
/// every action's two keyboard keys and two pad inputs are rebound by clicking a slot and pressing
/// the new key. Keys bound twice within a group are shown in red with a line naming them; a reset
/// puts the defaults back. Every change is saved at once; Back (Escape, pad B) closes the screen.
/// </summary>
public class UI_SettingsController : ScreenController
{
    public const string TemplatePath = "Prefabs/UI/SettingsScreen";

    /// <summary>
    /// Distance from one row to the next on the General and Controls pages. The boxes in a row are
    /// a few units lower than this, which leaves the gap between rows.
    /// </summary>
    private const float RowHeight = 40f, SlotRowHeight = 30f;
    private static readonly Color SlotColor = Color.FromBytes(30, 41, 59, 255);
    private static readonly Color SlotConflictColor = Color.FromBytes(185, 28, 28, 255);
    private static readonly Color SlotCaptureColor = Color.FromBytes(202, 138, 4, 255);
    private static readonly Color TabOn = Color.FromBytes(37, 99, 235, 255);
    private static readonly Color TabOff = Color.FromBytes(30, 41, 59, 255);

    /// <summary>
    /// One key button on the Controls page. Action, Device and Index (0 to InputBindings.Slots - 1)
    /// say which binding it shows; the image and label are what Refresh repaints.
    /// </summary>
    private sealed class Slot
    {
        public string Action = "";
        public InputDevice Device;
        public int Index;
        public Image Image = null!;
        public Label Label = null!;
        public Button Button = null!;
    }

    private readonly List<Slot> _slots = new();
    /// <summary>
    /// Labels that show a value, under the key Refresh uses in SetValue. A row whose key is not set
    /// there stays blank.
    /// </summary>
    private readonly Dictionary<string, Label> _values = new();
    /// <summary>
    /// Labels with a fixed text and its key. Refresh looks each one up again, which is how a new
    /// language reaches rows already built.
    /// </summary>
    private readonly List<(Label Label, string Key)> _texts = new();
    /// <summary>
    /// The slot waiting for a key, null at other times. It must be set and cleared together with
    /// the input's own capture.
    /// </summary>
    private Slot? _capture;
    /// <summary>
    /// _openWanted carries an Open that came before the rows existed over to OnStart.
    /// _languageChanged puts off the scene reload until the screen closes.
    /// </summary>
    private bool _built, _openWanted, _open, _languageChanged;
    /// <summary>
    /// The bindings version last drawn. OnFrame compares it with the current one to notice changes
    /// made outside this screen.
    /// </summary>
    private int _bindingsVersion = -1;
    /// <summary>
    /// A prompt or message for the status line. While it is empty, the line is free to report a key
    /// conflict.
    /// </summary>
    private string _status = "";
    private bool _padShown;

    public bool IsOpen => _open;
    public bool ControlsPageShown { get; private set; }
    /// <summary>The action and slot waiting for a key, or null.</summary>
    public string? CapturingAction => _capture?.Action;

    /// <summary>The screen in this scene, made from its template when the scene has none yet.</summary>
    public static UI_SettingsController? Find(Scene scene)
    {
        var existing = scene.FindComponent<UI_SettingsController>();
        if (existing != null) return existing;
        var t = scene.Host.Resources.Load<SceneTemplate>(TemplatePath);
        // Null when the template cannot be loaded, so callers have to check.
        return t == null ? null : scene.Instantiate(t).GetComponent<UI_SettingsController>();
    }

    /// <summary>
    /// Before OnStart this only records the wish, since there are no rows to show yet.
    /// </summary>
    public void Open()
    {
        _openWanted = true;
        if (_built) Show(true);
    }

    /// <summary>
    /// Does nothing when the screen is not open, so a second call neither saves nor reloads again.
    /// The capture ends first, or the input would go on waiting for a key behind a hidden screen.
    /// </summary>
    public void Close()
    {
        if (!_open) return;
        CancelCapture();
        PlayerSettings.Save(Host);
        Show(false);
        // The title screen puts its texts up when it starts: a new language shows from a fresh start.
        if (_languageChanged && Host.Scenes.ActiveSceneName == "Main") Host.LoadScene("Main");
        _languageChanged = false;
    }

    protected override void OnStart()
    {
        // Has to come before Show, which refreshes the labels that Build registers.
        Build();
        _built = true;
        Show(_openWanted);
    }

    /// <summary>
    /// Opening starts on the General page, whichever page was up when the screen was last closed.
    /// </summary>
    private void Show(bool on)
    {
        _open = on;
        _openWanted = on;
        SetCanvas(on);
        if (on) { ShowPage(controls: false); Refresh(); }
    }

    protected override void OnFrame()
    {
        if (!_open) return;
        // Comes before the Back check, so that Escape during a capture cancels the capture and
        // leaves the screen open.
        if (_capture != null) { FollowCapture(); return; }
        // Back presses the close button through the panel's focus scope; this covers a screen without one.
        if (Input.GetActionDown(InputActions.Back) && !Host.Ui.BackHandled) { Close(); return; }
        // Catches a pad plugged in or pulled out, and bindings changed elsewhere, without
        // redrawing on every frame.
        if (_bindingsVersion != Host.Input.Bindings.Version || _padShown != Input.GamepadConnected) Refresh();
    }

    // ---- building ----

    private void Build()
    {
        // These buttons belong to the template. Listen and Text pass over a path that is not
        // there, so a template without one of them still works.
        Listen("Panel/btnCloseSettings", Close);
        Listen("Panel/btnTabGeneral", () => ShowPage(controls: false));
        Listen("Panel/btnTabControls", () => ShowPage(controls: true));
        Listen("Panel/btnResetControls", ResetControls);
        Text(Owner.Find("Panel/txtSettingsTitle"), "title");
        Text(Owner.Find("Panel/btnTabGeneral")?.Find("Label"), "general");
        Text(Owner.Find("Panel/btnTabControls")?.Find("Label"), "controls");
        Text(Owner.Find("Panel/btnResetControls")?.Find("Label"), "reset");

        var general = Owner.Find("Panel/GeneralPage");
        if (general != null)
        {
            // The running offset of the next row. Each Stepper or Toggle call moves it on by
            // RowHeight, so the order of the calls is the order on screen.
            float y = 0;
            Stepper(general, "music", ref y, () => Step(PlayerSettings.MusicVolumeKey, -PlayerSettings.VolumeStep, 0, 100), () => Step(PlayerSettings.MusicVolumeKey, PlayerSettings.VolumeStep, 0, 100));
            Stepper(general, "sfx", ref y, () => Step(PlayerSettings.EffectsVolumeKey, -PlayerSettings.VolumeStep, 0, 100), () => Step(PlayerSettings.EffectsVolumeKey, PlayerSettings.VolumeStep, 0, 100));
            Toggle(general, "lowgfx", ref y, ToggleLowGraphics);
            Toggle(general, "fullscreen", ref y, () => Flip(PlayerSettings.FullScreenKey, PlayerSettings.FullScreen(Host.Settings)));
            Toggle(general, "vsync", ref y, () => Flip(PlayerSettings.VSyncKey, PlayerSettings.VSync(Host.Settings)));
            Stepper(general, "uiscale", ref y, () => Step(PlayerSettings.UiScaleKey, -PlayerSettings.UiScaleStep, PlayerSettings.MinUiScale, PlayerSettings.MaxUiScale), () => Step(PlayerSettings.UiScaleKey, PlayerSettings.UiScaleStep, PlayerSettings.MinUiScale, PlayerSettings.MaxUiScale));
            // Laid out as a toggle, but a click moves on through the list of languages.
            Toggle(general, "language", ref y, NextLanguage);
            Toggle(general, "camswing", ref y, () => Flip(CameraSettings.ReverseSwingKey, CameraSettings.ReverseSwing(Host.Settings)));
            Toggle(general, "camzoom", ref y, () => Flip(CameraSettings.TopDownZoomOutKey, CameraSettings.TopDownZoomOut(Host.Settings)));
            Toggle(general, "ghost", ref y, () => Flip(GhostCar.SettingKey, GhostCar.Shown(Host.Settings)));
        }

        var header = Owner.Find("Panel/ControlsPage/Header");
        if (header != null)
        {
            // Each header spans both slots of its device: 2 * 112 + 4 = 228 units.
            var kb = Box(header, "hdrKeyboard", SlotX(0, 0), 0, 2 * SlotWidth + SlotGap, 26);
            _values["hdr.keyboard"] = AddLabel(kb, "", 16, TextAlign.Center);
            var pad = Box(header, "hdrGamepad", SlotX(1, 0), 0, 2 * SlotWidth + SlotGap, 26);
            _values["hdr.gamepad"] = AddLabel(pad, "", 16, TextAlign.Center);
        }
        var content = Owner.Find("Panel/ControlsPage/ScrollView/Content");
        if (content != null)
        {
            float y = 0;
            string group = "";
            foreach (var a in Host.Input.Bindings.Actions)
            {
                // A heading is added whenever the group differs from the previous action's, so the
                // actions of one group must stand together in the list; a group split in two would
                // get its heading twice.
                if (a.Group != group)
                {
                    group = a.Group;
                    var g = Box(content, "grp_" + group, 0, y + 4, 290, SlotRowHeight - 4);
                    _texts.Add((AddLabel(g, "", 15, TextAlign.Left, bold: true, color: Color.FromBytes(148, 163, 184, 255)), "group." + group));
                    y += SlotRowHeight;
                }
                var row = Box(content, "row_" + a.Name, 0, y, 760, SlotRowHeight - 2);
                var name = Box(row, "txtAction", 8, 0, SlotX(0, 0) - 12, SlotRowHeight - 2);
                // The action's name doubles as its text key; without an entry in the tables the
                // bare name is shown.
                _texts.Add((AddLabel(name, "", 17, TextAlign.Left), a.Name));
                for (int d = 0; d < 2; d++)
                    for (int s = 0; s < InputBindings.Slots; s++)
                    {
                        var device = d == 0 ? InputDevice.Keyboard : InputDevice.Gamepad;
                        // Made before its button because the click handler needs it, and anew in
                        // each pass so that every button captures its own slot.
                        var slot = new Slot { Action = a.Name, Device = device, Index = s };
                        var (b, img, lbl) = AddButton(row, $"btn{device}{s}", SlotX(d, s), 0, SlotWidth, SlotRowHeight - 3, 14, () => StartCapture(slot));
                        slot.Button = b; slot.Image = img; slot.Label = lbl;
                        _slots.Add(slot);
                    }
                y += SlotRowHeight;
            }
            // Gives the scrolled content the summed height of all headings and rows, so that its
            // size reaches down to the last one.
            if (content.GetComponent<RectTransform>() is { } crt) crt.SizeDelta = new Vector2(0, y);
        }
    }

    /// <summary>
    /// Fed into SlotX, these put the keyboard slots at 250 and 366 and the pad slots at 492 and
    /// 608. The last one ends at 720, inside the 760-wide row; wider slots or a third one per
    /// device would need a wider row.
    /// </summary>
    private const float SlotWidth = 112f, SlotGap = 4f, DeviceGap = 14f, FirstSlotX = 250f;

    /// <summary>Left edge of a key slot: device 0 keyboard, 1 pad; two slots each.</summary>
    private static float SlotX(int device, int slot) => FirstSlotX + device * (2 * SlotWidth + SlotGap + DeviceGap) + slot * (SlotWidth + SlotGap);

    /// <summary>
    /// Registers the name label for translation and the middle label for its value under the same
    /// key. The "-" and "+" are set once, as they need no translation.
    /// </summary>
    private void Stepper(SceneObject page, string key, ref float y, Action down, Action up)
    {
        var row = Box(page, "row_" + key, 0, y, 740, RowHeight - 6);
        _texts.Add((AddLabel(Box(row, "txtName", 10, 0, 400, RowHeight - 6), "", 20, TextAlign.Left), key));
        AddButton(row, "btnLess", 440, 0, 52, RowHeight - 6, 22, down).Label.Text = "-";
        _values[key] = AddLabel(Box(row, "txtValue", 496, 0, 120, RowHeight - 6), "", 20, TextAlign.Center, bold: true);
        AddButton(row, "btnMore", 620, 0, 52, RowHeight - 6, 22, up).Label.Text = "+";
        y += RowHeight;
    }

    /// <summary>
    /// Unlike a stepper, the button's own label shows the value, such as ON or OFF.
    /// </summary>
    private void Toggle(SceneObject page, string key, ref float y, Action click, float width = 232f)
    {
        var row = Box(page, "row_" + key, 0, y, 740, RowHeight - 6);
        _texts.Add((AddLabel(Box(row, "txtName", 10, 0, 400, RowHeight - 6), "", 20, TextAlign.Left), key));
        var (_, _, lbl) = AddButton(row, "btnToggle", 440, 0, width, RowHeight - 6, 18, click);
        _values[key] = lbl;
        y += RowHeight;
    }

    /// <summary>
    /// With both anchors and the pivot at zero, x and y count from one corner of the parent and
    /// SizeDelta is the plain size.
    /// </summary>
    private SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = Scene.CreateObject(name, parent.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.Zero; rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return o;
    }

    private static Label AddLabel(SceneObject o, string text, float size, TextAlign align, bool bold = false, Color? color = null)
    {
        var l = o.AddComponent<Label>();
        l.Text = text; l.FontSize = size; l.Align = align; l.Bold = bold;
        l.Color = color ?? Color.FromBytes(226, 232, 240, 255);
        return l;
    }

    private (Button Button, Image Image, Label Label) AddButton(SceneObject parent, string name, float x, float y, float w, float h, float fontSize, Action click)
    {
        var o = Box(parent, name, x, y, w, h);
        var img = o.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRectangle; img.CornerRadius = 8; img.Color = SlotColor;
        var b = o.AddComponent<Button>();
        b.AddClickListener(click);
        var text = Scene.CreateObject("Label", o.Transform);
        var rt = text.AddComponent<RectTransform>();
        // Anchors from zero to one stretch the label over its button; the -6 makes it 6 units
        // narrower, which keeps text off the edges.
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = new Vector2(-6, 0);
        var l = AddLabel(text, "", fontSize, TextAlign.Center, bold: true);
        return (b, img, l);
    }

    private void Listen(string path, Action click) => Owner.Find(path)?.GetComponent<Button>()?.AddClickListener(click);

    private void Text(SceneObject? o, string key)
    {
        var l = o?.GetComponent<Label>();
        if (l != null) _texts.Add((l, key));
    }

    // ---- pages and values ----

    private void ShowPage(bool controls)
    {
        // A slot must not go on waiting for a key on a page that is about to be hidden.
        CancelCapture();
        ControlsPageShown = controls;
        Owner.Find("Panel/GeneralPage")?.SetActive(!controls);
        Owner.Find("Panel/ControlsPage")?.SetActive(controls);
        Owner.Find("Panel/btnResetControls")?.SetActive(controls);
        if (Owner.Find("Panel/btnTabGeneral")?.GetComponent<Image>() is { } g) g.Color = controls ? TabOff : TabOn;
        if (Owner.Find("Panel/btnTabControls")?.GetComponent<Image>() is { } c) c.Color = controls ? TabOn : TabOff;
        // CancelCapture clears the status only when a capture was running, so a message such as
        // the one after a reset is cleared here.
        _status = "";
        Refresh();
    }

    private string T(string key) => SettingsTexts.Get(key, Host.App.Language);

    /// <summary>Puts every text, value and key name up, and marks the conflicting slots.</summary>
    private void Refresh()
    {
        var s = Host.Settings;
        foreach (var (label, key) in _texts) label.Text = T(key);
        SetValue("music", PlayerSettings.MusicVolume(s) + "%");
        SetValue("sfx", PlayerSettings.EffectsVolume(s) + "%");
        SetValue("uiscale", PlayerSettings.UiScale(s) + "%");
        // Read from the progress store, unlike the other switches here, which live in the settings
        // store.
        SetValue("lowgfx", OnOff(Host.Prefs.GetInt(GlobalVariables.keylowgraphics) == 1));
        SetValue("fullscreen", OnOff(PlayerSettings.FullScreen(s)));
        SetValue("vsync", OnOff(PlayerSettings.VSync(s)));
        SetValue("camswing", OnOff(CameraSettings.ReverseSwing(s)));
        SetValue("camzoom", OnOff(CameraSettings.TopDownZoomOut(s)));
        SetValue("ghost", OnOff(GhostCar.Shown(s)));
        var code = PlayerSettings.Language(s);
        // With no language stored, this shows what the system's choice comes to, for example
        // "System (English)".
        SetValue("language", code.Length == 0 ? T("system") + " (" + SettingsTexts.LanguageName(SystemCode()) + ")" : SettingsTexts.LanguageName(code));
        // Recorded as it is drawn, so that OnFrame compares against what is on screen; the
        // bindings version below works the same way.
        _padShown = Input.GamepadConnected;
        SetValue("hdr.keyboard", T("keyboard"));
        SetValue("hdr.gamepad", T("gamepad") + " (" + T(_padShown ? "padon" : "padoff") + ")");

        var b = Host.Input.Bindings;
        _bindingsVersion = b.Version;
        var conflicts = b.Conflicts();
        foreach (var slot in _slots)
        {
            // Find cannot come back empty-handed as long as the actions stay the same, since the
            // slots were made from the bindings' own list.
            var key = b.Find(slot.Action)!.Get(slot.Device, slot.Index);
            slot.Label.Text = slot == _capture ? "..." : KeyInfo.DisplayName(key);
            // Empty slots share Key.None and must not count as a clash. Both the key and the
            // action have to match, so an action's other, unshared key keeps its normal colour.
            bool clash = key != Key.None && conflicts.Exists(c => c.Key == key && (c.First == slot.Action || c.Second == slot.Action));
            slot.Image.Color = slot == _capture ? SlotCaptureColor : clash ? SlotConflictColor : SlotColor;
        }
        string status = _status;
        // Only the first conflict is named; once it is solved, the next refresh names the
        // following one.
        if (status.Length == 0 && ControlsPageShown && conflicts.Count > 0)
            status = string.Format(T("conflict"), KeyInfo.DisplayName(conflicts[0].Key), T(conflicts[0].First), T(conflicts[0].Second));
        SetLabel(Owner.Find("Panel/txtSettingsStatus")?.GetComponent<Label>(), status);
    }

    /// <summary>The language the system asks for, as the game shows it (English for any other).</summary>
    private static string SystemCode() => Nightpark.Engine.App.LanguageDetector.FromEnvironment() switch
    {
        Nightpark.Engine.App.SystemLanguage.Portuguese => "pt",
        Nightpark.Engine.App.SystemLanguage.Spanish => "es",
        _ => "en",
    };

    private string OnOff(bool on) => T(on ? "on" : "off");

    private void SetValue(string key, string text)
    {
        if (_values.TryGetValue(key, out var l)) l.Text = text;
    }

    /// <summary>
    /// Starts from the checked value, so an invalid stored one steps from its default. The result
    /// is clamped: a volume of 95 goes up to 100, not 105, and then down to 90. Any key not listed
    /// in the switch is read as the interface size, so a new stepper needs its own arm.
    /// </summary>
    private void Step(string key, int by, int min, int max)
    {
        int now = key switch
        {
            PlayerSettings.MusicVolumeKey => PlayerSettings.MusicVolume(Host.Settings),
            PlayerSettings.EffectsVolumeKey => PlayerSettings.EffectsVolume(Host.Settings),
            _ => PlayerSettings.UiScale(Host.Settings),
        };
        Host.Settings.SetInt(key, Math.Clamp(now + by, min, max));
        Changed();
    }

    /// <summary>
    /// The caller passes the value as it reads now, defaults included: vertical sync with nothing
    /// stored reads as on, so the first click stores 0.
    /// </summary>
    private void Flip(string key, bool now)
    {
        Host.Settings.SetInt(key, now ? 0 : 1);
        Changed();
    }

    private void ToggleLowGraphics()
    {
        // The same switch as the options panel's, under its own key in the progress store.
        var prefs = Host.Prefs;
        // Anything but 1 counts as off and becomes 1.
        prefs.SetInt(GlobalVariables.keylowgraphics, prefs.GetInt(GlobalVariables.keylowgraphics) == 1 ? 0 : 1);
        prefs.Save();
        Refresh();
    }

    private void NextLanguage()
    {
        var list = PlayerSettings.Languages;
        int i = Array.IndexOf(list, PlayerSettings.Language(Host.Settings));
        // Language returns only members of this list, so the index is valid. The remainder wraps
        // round: "es" at index 3 gives (3 + 1) % 4 = 0, which is "" and follows the system again.
        Host.Settings.SetString(PlayerSettings.LanguageKey, list[(i + 1) % list.Length]);
        // Needed here because Changed tells Apply to leave the language alone.
        PlayerSettings.ApplyLanguage(Host);
        GlobalVariables.setUIText();
        _languageChanged = true;
        Changed();
    }

    private void Changed()
    {
        // The flag keeps a change of volume, say, from replacing a language chosen on the command
        // line with the stored one. Apply also loads the bindings from the store, so an edit to
        // them must be saved before this runs, as ResetControls and FollowCapture do.
        PlayerSettings.Apply(Host, languageFromCommandLine: true);
        PlayerSettings.Save(Host);
        Refresh();
    }

    private void ResetControls()
    {
        CancelCapture();
        Host.Input.Bindings.ResetToDefaults();
        PlayerSettings.Save(Host);
        // Set after CancelCapture, which would clear it.
        _status = T("resetdone");
        Refresh();
    }

    // ---- rebinding ----

    private void StartCapture(Slot slot)
    {
        // Set before Refresh, so that the slot already shows "..." in the capture colour.
        _capture = slot;
        Input.BeginCapture();
        _status = string.Format(T(slot.Device == InputDevice.Keyboard ? "presskey" : "presspad"), T(slot.Action));
        Refresh();
    }

    /// <summary>
    /// Without a capture it leaves the status as it is, so callers need not check first.
    /// </summary>
    private void CancelCapture()
    {
        if (_capture == null) return;
        _capture = null;
        Input.CancelCapture();
        _status = "";
    }

    private void FollowCapture()
    {
        var slot = _capture!;
        // A click anywhere gives up the capture and leaves the binding as it was.
        if (Input.PointerPressedThisFrame) { CancelCapture(); Refresh(); return; }
        var key = Input.CapturedKey;
        if (key == Key.None) return;
        // Escape is tested before anything is bound, so it cannot be assigned on this screen.
        if (key == Key.Escape) { CancelCapture(); Refresh(); return; }
        // Delete empties the slot and so cannot be assigned either. It is let through for pad
        // slots too, although it is a keyboard key.
        bool clear = key == Key.Delete;
        bool fits = slot.Device == InputDevice.Keyboard ? KeyInfo.IsKeyboard(key) : KeyInfo.IsPad(key);
        if (!clear && !fits) { Input.BeginCapture(); return; } // a key of the other kind: keep waiting
        // A key already used elsewhere is not turned down here; Refresh marks the clash in red.
        Host.Input.Bindings.Bind(slot.Action, slot.Device, slot.Index, clear ? Key.None : key);
        // The capture has delivered its key, so only the slot is let go. This must happen before
        // Refresh, or the slot would still show "...".
        _capture = null;
        _status = "";
        PlayerSettings.Save(Host);
        Refresh();
    }
}
