/*
 * Polls the state of a running level: outside code changes public counters and flags, and each
 * frame's pass compares them with the scene and reacts. A parking spot raises completedGoalCount
 * and a collision report lowers playerLives. When either reaches its end value a delayed call
 * starts, and when that sets isCompleted or isFailed, later frames take control away, show the
 * matching canvas and hold the car. Obstacle hits run beside this: a struck obstacle sits in
 * collidedObjects, blinking and costing nothing more, until its pooled timer expires. Creation
 * must come before start, because the starting lives are read from the level row chosen there.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// The referee of one level: dresses the scene for the current level row, keeps lives, goals and
/// special items, drives the HUD, turns the end conditions into completion or failure one second
/// later, and keeps the obstacle impact bookkeeping.
/// </summary>
public class levelController : Component
{
    /// <summary>
    /// Set by failLater when its wait ends, not when the last life goes. goalController also reads
    /// it and stops checking its spot once it is true.
    /// </summary>
    public bool isFailed;
    public bool isCompleted;
    public float collectedspecialitemcount;
    public float totalspecialitemcount;
    public int initialPlayerLives;
    public int playerLives;
    /// <summary>
    /// Raised by goalController.setGoalComplete, once for each spot that completes.
    /// </summary>
    public int completedGoalCount;
    public bool gameIsPaused;
    private Material? obstacleImpactMaterial;
    private float totalgoalcount;
    /// <summary>
    /// Seconds for which a struck obstacle cannot cost another life.
    /// </summary>
    private float timeToCollideAgain = 15f;
    /// <summary>
    /// Obstacles inside their grace time. Being in this list is what blocks a second charge, and
    /// EndGrace takes the entry out.
    /// </summary>
    private readonly List<SceneObject> collidedObjects = new(8);
    private readonly int[] cameraAngles = { 90, 180, 270, 0 };
    private int cameraAnglesPos;
    private readonly string[] musicList = { "Music_01", "Music_02" };
    private int musicPos;
    public Level? thisLevel;
    private int qualitylevel;

    internal static readonly Color StarGold = Color.FromBytes(255, 228, 0, 255);
    internal static readonly Color StarGrey = Color.FromBytes(111, 111, 111, 255);

    // Each end wait is started once: later starts would only set the same flag at a later time.
    private bool completionPending;
    /// <summary>
    /// Each pending flag blocks both waits from starting, so at most one outcome is ever scheduled
    /// here. Neither flag is cleared again in this class.
    /// </summary>
    private bool failurePending;

    // Last values written to the HUD labels, so unchanged text is not rebuilt every frame.
    private int shownGoals = -1, shownTotalGoals = -1, shownItems = -1, shownTotalItems = -1, shownLives = int.MinValue;
    /// <summary>
    /// Starts outside the 0 to 3 range so that the first pass always paints the stars.
    /// </summary>
    private int shownStars = -1;

    internal IReadOnlyList<SceneObject> CollidedObjects => collidedObjects;
    internal Material? ObstacleImpactMaterial => obstacleImpactMaterial;
    internal float TotalGoalCount => totalgoalcount;

    protected override void OnCreate()
    {
        applyGraphicsSettings();
        applyWorldSettings();
    }

    private const string HitEffect = "Prefabs/Particles/hitpow";

    protected override void OnStart()
    {
        // Both calls must exist before the first frame, since CheckCompleteLevel and
        // CheckLifeCount use them without a null check.
        completeLater = new DelayedCall(this, () => isCompleted = true);
        failLater = new DelayedCall(this, () => isFailed = true);
        // Four obstacles can be in grace at once from this stock. A fifth makes a new GraceTime,
        // which joins the stack when it expires.
        for (int i = 0; i < 4; i++) spareGraces.Push(new GraceTime(this));
        // Made now, so the first hit while driving allocates nothing.
        if (Host.Resources.Load<SceneTemplate>(HitEffect) is { } hit) Scene.Prewarm(hit, 2);
        // Even level indexes play the second track and odd ones the first: index 0 gives position
        // 1, "Music_02".
        musicPos = ZVQLevelmanager.loaded_level_index % 2 == 0 ? 1 : 0;
        FindComponent<AudioManager>()?.Play(musicList[musicPos]);

        completedGoalCount = 0;
        isFailed = false;
        isCompleted = false;
        collectedspecialitemcount = 0;
        setPlayerLives();

        // These totals are taken once and feed the labels and the star score. CheckCompleteLevel
        // counts the goals afresh instead of using this number.
        totalgoalcount = Scene.CountWithTag("goal");
        totalspecialitemcount = Scene.CountWithTag("specialitem");
        collidedObjects.Clear();

        hideUIParkingProgressBar();
        GlobalVariables.setUIText();
        // The result is dropped because the indicator is written next in either case.
        _language.Changed(Host);
        putLevelIndicator();

        obstacleImpactMaterial = Host.Resources.Load<Material>("Materials/obstacle_impact");
        StartRepeating(BlinkCollidedObjects, 0.25f, 0.25f);
        addBtnListeners();
    }

    private LanguageSeen _language;

    /// <summary>
    /// The index counts from zero, so index 0 in a list of 20 levels reads "1 / 20".
    /// </summary>
    private void putLevelIndicator()
    {
        if (!GlobalVariables.showCurrentLevel) return;
        var label = FindLabel("txtCurrentLevel");
        if (label != null)
            label.Text = GlobalVariables.TXT_LEVEL_INDICATOR + ": "
                + (ZVQLevelmanager.loaded_level_index + 1).ToString(CultureInfo.InvariantCulture)
                + " / " + ZVQLevelmanager.LevelList.Length.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Completion is checked before lives. If the last goal and the last life fall in the same
    /// frame, completionPending is already set when CheckLifeCount runs, and the level completes.
    /// </summary>
    protected override void OnFrame()
    {
        // A language picked in the pause menu's settings shows at once.
        if (_language.Changed(Host)) putLevelIndicator();
        applyGraphicsSettings();
        CheckEnableControllerCanvas();
        CheckFailedLevel();
        CheckCompleteLevel();
        SetUIText();
        CheckLifeCount();
    }

    // ---- creation ----

    private void applyGraphicsSettings()
    {
        // Runs every frame, so a changed preference takes effect without a restart. A stored 1
        // means quality level 0 and a stored 0 means level 1; other values leave the quality
        // alone. The level is assigned only when it differs.
        var quality = Host.Quality;
        qualitylevel = quality.Level;
        var prefs = Host.Prefs;
        if (prefs.GetInt(GlobalVariables.keylowgraphics) == 1 && qualitylevel != 0) quality.Level = 0;
        if (prefs.GetInt(GlobalVariables.keylowgraphics) == 0 && qualitylevel != 1) quality.Level = 1;
    }

    private void applyWorldSettings()
    {
        var rows = ZVQLevelmanager.LevelList;
        int index = ZVQLevelmanager.loaded_level_index;
        // An index outside the list leaves thisLevel null. The scene and flipCamera then stay as
        // they are, and setPlayerLives uses the default count.
        thisLevel = index >= 0 && index < rows.Length ? rows[index] : null;
        if (thisLevel == null) return;

        var world = thisLevel.world;
        if (world != null)
        {
            var sky = Host.Resources.Load<Material>("Materials/skyboxes/" + world.skyboxname);
            if (sky != null) Scene.Render.Skybox = sky;
            var rig = Host.Resources.Load<SceneTemplate>("Prefabs/LevelLights/" + world.lightname);
            if (rig != null)
            {
                var copy = Scene.Instantiate(rig);
                copy.Transform.LocalRotation = MathUtil.Euler(0f, thisLevel.globalLightRotation, 0f);
            }
        }
        // Outside the world block on purpose of order: a row without a world still sets the camera
        // flip.
        GlobalVariables.flipCamera = thisLevel.flipCamera;
    }

    private void setPlayerLives()
    {
        // A row with fewer than one life, such as 0, counts as unset. Starting at 0 would make
        // CheckLifeCount schedule failure on the first frame.
        int lives = thisLevel != null && thisLevel.initiallives >= 1 ? thisLevel.initiallives : GlobalVariables.defaultPlayerLives;
        initialPlayerLives = lives;
        playerLives = lives;
    }

    private void addBtnListeners()
    {
        Scene.Find("btnPause")?.GetComponent<Button>()?.AddClickListener(btnPauseClick);
        Scene.Find("btnRotateView")?.GetComponent<Button>()?.AddClickListener(btnRotateViewClick);
    }

    // ---- every frame ----

    private void CheckEnableControllerCanvas()
    {
        // The canvas follows isControlEnabled, so code that wants the controls shown or hidden
        // sets that flag rather than the canvas. The trigger is set again on every frame while
        // control is enabled.
        var obj = Scene.Find("carControlCanvas");
        if (obj == null) return;
        bool enabled = GlobalVariables.isControlEnabled;
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null) canvas.Enabled = enabled;
        if (enabled) obj.GetComponent<Animator>()?.SetTrigger("showCanvas");
    }

    private void CheckFailedLevel()
    {
        // Once the flag is up the rest repeats every frame, so control stays off even if other
        // code switches it back on.
        if (!isFailed) return;
        GlobalVariables.isControlEnabled = false;
        FindComponent<UI_LevelFailedController>()?.ShowCanvas();
        FreezeCar();
    }

    /// <summary>
    /// The wait starts when the completed count exactly equals the number of objects tagged "goal"
    /// at that moment. A scene with none matches at 0 == 0 and begins completing on its first
    /// frame.
    /// </summary>
    private void CheckCompleteLevel()
    {
        // The first outcome wins: a level already failing does not complete, and the other way round.
        if (completedGoalCount == Scene.CountWithTag("goal") && !completionPending && !failurePending)
        {
            completionPending = true;
            completeLater!.Start(1.0f);
        }
        if (!isCompleted) return;
        GlobalVariables.isControlEnabled = false;
        FindComponent<UI_LevelCompleteController>()?.ShowCanvas();
        FreezeCar();
    }

    /// <summary>Holds the car where it stands and silences its engine.</summary>
    private void FreezeCar()
    {
        var car = Scene.FindWithTag(GlobalVariables.mainVehicleTagName);
        var body = car?.GetComponent<Rigidbody>() ?? car?.GetComponentInChildren<Rigidbody>();
        // A kinematic body no longer responds to forces or collisions, so the car stays put while
        // the result canvas is up.
        if (body != null) body.IsKinematic = true;
        FindComponent<AudioManager>()?.Stop("Car_Acc");
    }

    /// <summary>
    /// The shown values are stored only after a label was found and written. A label that is
    /// missing now is looked up again next frame and still gets its text.
    /// </summary>
    private void SetUIText()
    {
        int goals = completedGoalCount, total = Whole(totalgoalcount);
        if (goals != shownGoals || total != shownTotalGoals)
        {
            var l = FindLabel("txtLevelObjectives");
            if (l != null) { l.Text = Fraction(goals, total); shownGoals = goals; shownTotalGoals = total; }
        }
        int items = Whole(collectedspecialitemcount), totalItems = Whole(totalspecialitemcount);
        if (items != shownItems || totalItems != shownTotalItems)
        {
            var l = FindLabel("txtSpecialItems");
            if (l != null) { l.Text = Fraction(items, totalItems); shownItems = items; shownTotalItems = totalItems; }
        }
        if (playerLives != shownLives)
        {
            var l = FindLabel("txtPlayerLife");
            if (l != null) { l.Text = Count(playerLives); shownLives = playerLives; }
        }
        SetStarScorePanel();
    }

    private void SetStarScorePanel()
    {
        // GetLevelScore returns 4 for a full collection without a lost life, but the panel has
        // three stars, so 4 is capped to 3.
        int stars = Math.Min(GetLevelScore(), 3);
        if (stars == shownStars) return;
        var panel = Scene.Find("PanelStarsScore");
        if (panel == null) return;
        for (int i = 0; i < 3; i++)
        {
            var image = panel.Find(StarNames[i])?.GetComponent<Image>();
            if (image != null) image.Color = i < stars ? StarGold : StarGrey;
        }
        shownStars = stars;
    }

    private static readonly string[] StarNames = { "star1", "star2", "star3" };

    private void CheckLifeCount()
    {
        // Testing for exactly zero is enough for hits, because addObstacleCollision stops lowering
        // the count there.
        if (playerLives == 0 && !failurePending && !completionPending)
        {
            failurePending = true;
            failLater!.Start(1.0f);
        }
    }

    // ---- operations ----

    public void pause()
    {
        // Besides stopping sound and game time, this drops isControlEnabled, which makes
        // CheckEnableControllerCanvas hide the driving controls on its next pass.
        Host.Audio.Paused = true;
        Host.Time.TimeScale = 0f;
        gameIsPaused = true;
        GlobalVariables.isControlEnabled = false;
    }

    public void resume()
    {
        Host.Audio.Paused = false;
        Host.Time.TimeScale = 1f;
        gameIsPaused = false;
        // Back to how it was before the pause: a tooltip, cut-away or swing still under way keeps control.
        ControlGate.Release(Scene);
    }

    public void btnPauseClick() => pause();

    public void btnRotateViewClick()
    {
        var target = Scene.Find("CameraLookTarget");
        // The angle replaces the target's rotation rather than adding to it. Presses give 90, 180,
        // 270, 0 and then 90 again.
        if (target != null) target.Transform.LocalRotation = MathUtil.Euler(0f, cameraAngles[cameraAnglesPos], 0f);
        cameraAnglesPos = cameraAnglesPos >= cameraAngles.Length - 1 ? 0 : cameraAnglesPos + 1;
    }

    /// <summary>0 to 3 stars for the share of special items collected; 4 adds the medal for losing no life.</summary>
    public int GetLevelScore()
    {
        // With 5 items, 1 or 2 collected give one star, 3 or 4 give two (the half mark is 2.5) and
        // 5 give three or four. A level without items has 0 == 0 and so scores at least 3.
        float c = collectedspecialitemcount, t = totalspecialitemcount;
        if (c == t) return playerLives == initialPlayerLives ? 4 : 3;
        if (c >= t * 0.5f) return 2;
        if (c >= 1f) return 1;
        return 0;
    }

    public void showUIParkingProgressBar(float currentVal, float maxVal, byte color_r, byte color_g, byte color_b)
    {
        var group = Scene.Find("ProgressBar")?.GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = 1f;
        var fill = Scene.Find("ProgressBarFill");
        var image = fill?.GetComponent<Image>();
        if (image != null) image.Color = Color.FromBytes(color_r, color_g, color_b, 255);
        var bg = Scene.Find("ProgressBarBG")?.GetComponent<RectTransform>();
        var fillRect = fill?.GetComponent<RectTransform>();
        if (bg == null || fillRect == null) return;
        float share = maxVal != 0f ? currentVal / maxVal : 0f;
        // The fill is a rounded share of the background's width: 1.5 of 3 seconds on a bar 200
        // wide gives 100. A zero maximum gives an empty bar instead of a division by zero.
        fillRect.SetWidth(MathF.Round(share * bg.Width, MidpointRounding.AwayFromZero));
    }

    public void hideUIParkingProgressBar()
    {
        var group = Scene.Find("ProgressBar")?.GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = 0f;
        Scene.Find("ProgressBarFill")?.GetComponent<RectTransform>()?.SetWidth(0f);
    }

    public IEnumerator setLevelComplete(bool newval, float waitInterval)
    {
        yield return new WaitSeconds(waitInterval);
        isCompleted = newval;
    }

    public IEnumerator setLevelFailed(bool newval, float waitInterval)
    {
        yield return new WaitSeconds(waitInterval);
        isFailed = newval;
    }

    // ---- obstacle impacts ----

    /// <summary>Charges a life for a contact with an obstacle that is not inside its grace time.</summary>
    public void addObstacleCollision(Collision col)
    {
        // The touched part is resolved to its tagged obstacle first, so hitting several parts of
        // one obstacle within the grace time costs a single life.
        var obstacle = ObstacleOf(col.Other);
        if (obstacle == null || collidedObjects.Contains(obstacle)) return;

        var hit = Host.Resources.Load<SceneTemplate>(HitEffect);
        if (hit != null)
        {
            // A collision without contact points puts the effect at the obstacle's own position.
            var at = col.Contacts.Length > 0 ? col.Contacts[0].Point : obstacle.Transform.Position;
            var effect = Scene.Spawn(hit, at, Quaternion.Identity);
            (effect.GetComponent<ParticleSystem>() ?? effect.GetComponentInChildren<ParticleSystem>())?.Play();
        }

        // Lives stop at zero, but a hit during the failure wait still plays its effect and sound
        // and starts a grace time.
        if (playerLives >= 1) playerLives--;
        FindComponent<AudioManager>()?.Play("Car Impact");
        collidedObjects.Add(obstacle);
        var grace = spareGraces.Count > 0 ? spareGraces.Pop() : new GraceTime(this);
        grace.Start(obstacle, timeToCollideAgain);
    }

    // The level's ending waits and the obstacles' grace times, made at the start so that hits and
    // the finish allocate nothing while driving.
    private DelayedCall? completeLater, failLater;
    /// <summary>
    /// Holds idle timers only. One is popped for a hit and comes back in Expire, so a running timer
    /// is never handed out twice.
    /// </summary>
    private readonly Stack<GraceTime> spareGraces = new();

    /// <summary>One obstacle's grace time: when it is over the obstacle can cost a life again.</summary>
    private sealed class GraceTime
    {
        private readonly levelController _level;
        private readonly DelayedCall _call;
        private SceneObject? _obstacle;

        public GraceTime(levelController level)
        {
            _level = level;
            // The delayed call is bound to Expire once and started again for each later obstacle.
            _call = new DelayedCall(level, Expire);
        }

        public void Start(SceneObject obstacle, float seconds)
        {
            _obstacle = obstacle;
            _call.Start(seconds);
        }

        private void Expire()
        {
            // The obstacle is copied out and the field cleared before the push, so an idle timer
            // in the stack keeps no reference to it.
            var obstacle = _obstacle!;
            _obstacle = null;
            _level.spareGraces.Push(this);
            _level.EndGrace(obstacle);
        }
    }

    /// <summary>The obstacle a touched object belongs to: itself, its parent or its grandparent.</summary>
    private static SceneObject? ObstacleOf(SceneObject? touched)
    {
        // Steps up at most twice from the touched object. A part nested deeper than a grandchild
        // of the tagged object yields null and costs no life.
        var t = touched?.Transform;
        for (int level = 0; level < 3 && t != null; level++, t = t.Parent)
            if (t.Owner.Tag == "obstacle") return t.Owner;
        return null;
    }

    private void EndGrace(SceneObject GOtoRemove)
    {
        for (int i = 0; i < collidedObjects.Count; i++)
        {
            if (!ReferenceEquals(collidedObjects[i], GOtoRemove)) continue;
            // The entry goes before the material is taken off, so the next blink cannot put it
            // back. Stepping the index back keeps the element that slid into this place from being
            // skipped.
            collidedObjects.RemoveAt(i);
            i--;
            if (SceneObject.Exists(GOtoRemove)) setImpactMaterial(GOtoRemove, true);
        }
    }

    public void BlinkCollidedObjects()
    {
        // An obstacle destroyed during its grace time is passed over here and stays listed until
        // EndGrace removes it.
        for (int i = 0; i < collidedObjects.Count; i++)
            if (SceneObject.Exists(collidedObjects[i])) setImpactMaterial(collidedObjects[i], false);
    }

    /// <summary>
    /// Scratch list reused by setImpactMaterial, which empties it before and after use so that it
    /// holds no objects between calls.
    /// </summary>
    private readonly List<SceneObject> _impactParts = new();

    /// <summary>Toggles the impact material on the obstacle's mesh renderers; with forceRemove only takes it off.</summary>
    public void setImpactMaterial(SceneObject obstacleGO, bool forceRemove)
    {
        _impactParts.Clear();
        _impactParts.Add(obstacleGO);
        CollectActiveDescendants(obstacleGO.Transform, _impactParts);
        foreach (var part in _impactParts)
        {
            var renderer = part.GetComponent<MeshRenderer>();
            if (renderer == null || renderer.Materials.Count == 0) continue;
            // Works on a copy and assigns it back whole. Only the last material is examined, so
            // the impact material must stay at the end: [wood] becomes [wood, obstacle_impact],
            // and the next call restores [wood].
            var list = new List<Material>(renderer.Materials);
            if (list[^1].Name.Contains("obstacle_impact", StringComparison.Ordinal)) list.RemoveAt(list.Count - 1);
            else if (!forceRemove && obstacleImpactMaterial != null) list.Add(obstacleImpactMaterial);
            else continue;
            renderer.Materials = list;
        }
        _impactParts.Clear();
    }

    /// <summary>
    /// Adds descendants but not the root, which callers put in the list themselves. An inactive
    /// child is skipped together with everything below it. goalController uses this for the car's
    /// test points too.
    /// </summary>
    internal static void CollectActiveDescendants(Transform root, List<SceneObject> into)
    {
        foreach (var child in root.Children)
        {
            if (!child.Owner.ActiveSelf) continue;
            into.Add(child.Owner);
            CollectActiveDescendants(child, into);
        }
    }

    // ---- helpers ----

    private Label? FindLabel(string name) => Scene.Find(name)?.GetComponent<Label>();

    private static int Whole(float v) => (int)MathF.Round(v);

    private static string Count(int v) => v.ToString(CultureInfo.InvariantCulture);

    // "2 / 3" made once per pair, so a counter ticking while driving allocates nothing.
    private static readonly Dictionary<long, string> Fractions = new();
    private static string Fraction(int a, int b)
    {
        // Packs both numbers into one key, the first in the upper 32 bits: 2 and 3 give
        // 8589934595. The uint cast keeps a negative second number from overwriting the upper
        // half.
        long key = ((long)a << 32) | (uint)b;
        if (!Fractions.TryGetValue(key, out var text)) Fractions[key] = text = Count(a) + " / " + Count(b);
        return text;
    }
}
