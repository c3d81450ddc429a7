/*
 * Plays a controller's states by writing sampled track values to scene objects. EnsureStarted
 * builds one LayerState per controller layer and enters its entry state, again whenever Controller
 * has changed. OnFrame then calls Advance, where PickTransition chooses a next state from the time
 * spent, the bools and the triggers; Enter records targets and starting values, and Apply samples
 * the tracks and writes them. Read and Write must pack a property into a Vector4 in the same way.
 * Bools and triggers are shared by the layers, which run in index order, so a trigger used by one
 * layer is gone for those after it.
 */
using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;
using Nightpark.Engine.UI;

namespace Nightpark.Engine.Animation;

/// <summary>
/// Runs an animator controller on its object: bool and trigger parameters, and per layer a current
/// state whose tracks are applied every frame, in game time unless told to use unscaled time.
/// A trigger stays set until a transition uses it.
/// </summary>
public class Animator : Component
{
    /// <summary>
    /// Holds only values that were set; GetBool falls back to the controller's default for the
    /// rest. Neither this nor the triggers are cleared when the controller changes.
    /// </summary>
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    /// <summary>
    /// Runs parallel to _running.Layers: the same index means the same layer.
    /// </summary>
    private LayerState[] _layers = Array.Empty<LayerState>();
    /// <summary>
    /// The controller that _layers was built for; it lags behind Controller until EnsureStarted
    /// notices the difference.
    /// </summary>
    private AnimatorController? _running;

    private sealed class LayerState
    {
        /// <summary>
        /// Index into the layer's States, -1 until Enter has run.
        /// </summary>
        public int State = -1;
        /// <summary>
        /// Seconds since the state was entered. It keeps growing through loops; only Apply wraps
        /// it.
        /// </summary>
        public float Time;
        /// <summary>Per track of the current state: the value when the state was entered.</summary>
        public Vector4[] Start = Array.Empty<Vector4>();
        /// <summary>Per track of the current state: its target object.</summary>
        public SceneObject?[] Targets = Array.Empty<SceneObject?>();
    }

    public AnimatorController? Controller { get; set; }
    /// <summary>Advance in unscaled time (menus that animate while the game is paused); the controller can ask for it too.</summary>
    public bool UnscaledTime { get; set; }
    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    public virtual void SetBool(string name, bool value) => _bools[name] = value;
    /// <summary>
    /// A set value wins, then the controller's default; an unknown name is false.
    /// </summary>
    public virtual bool GetBool(string name)
    {
        if (_bools.TryGetValue(name, out var v)) return v;
        return (Controller?.FindParameter(name)?.Default) ?? false;
    }
    /// <summary>
    /// Triggers are a set, so setting one twice before it is used still fires only one transition.
    /// </summary>
    public virtual void SetTrigger(string name) => _triggers.Add(name);
    public virtual void ResetTrigger(string name) => _triggers.Remove(name);
    public virtual bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Name of the current state of a layer ("" when there is none).</summary>
    public virtual string GetCurrentStateName(int layer = 0)
    {
        // Makes the answer right straight after Controller is assigned, but it may thereby enter
        // the entry states and write their tracks.
        EnsureStarted();
        var c = _running;
        if (c == null || layer < 0 || layer >= _layers.Length || _layers[layer].State < 0) return "";
        return c.Layers[layer].States[_layers[layer].State].Name;
    }

    /// <summary>Seconds spent in the current state of a layer.</summary>
    public float GetCurrentStateTime(int layer = 0) => layer >= 0 && layer < _layers.Length ? _layers[layer].Time : 0f;

    protected internal override void OnStart() => EnsureStarted();

    protected internal override void OnFrame()
    {
        EnsureStarted();
        // Either flag is enough to keep the animation running while game time stands still.
        bool unscaled = UnscaledTime || (_running?.UnscaledTime ?? false);
        Advance((unscaled ? Time.UnscaledDelta : Time.Delta) * Speed);
    }

    /// <summary>Moves every layer on by some seconds: time, then at most one transition, then the tracks.</summary>
    public void Advance(float seconds)
    {
        EnsureStarted();
        var c = _running;
        if (c == null) return;
        for (int li = 0; li < _layers.Length; li++)
        {
            var ls = _layers[li];
            var layer = c.Layers[li];
            // Negative steps count as zero, so a negative Speed holds the state's time instead of
            // rewinding it.
            ls.Time += Math.Max(0f, seconds);
            int next = PickTransition(layer, ls);
            // Enter applies the new state itself at time 0; time beyond the exit point is not
            // carried over. Where two layers write the same property, the later layer wins.
            if (next >= 0) Enter(li, next);
            else Apply(li);
        }
    }

    private void EnsureStarted()
    {
        // Cheap exit for the usual call: same controller, same number of layers.
        if (_running == Controller && (_running == null || _layers.Length == _running.Layers.Length)) return;
        _running = Controller;
        // Without a controller nothing is animated, and objects keep the values last written to
        // them.
        if (_running == null) { _layers = Array.Empty<LayerState>(); return; }
        // Room for every parameter now, so setting one later (often in the middle of play) allocates nothing.
        _bools.EnsureCapacity(_running.Parameters.Length);
        _triggers.EnsureCapacity(_running.Parameters.Length);
        _layers = new LayerState[_running.Layers.Length];
        for (int i = 0; i < _layers.Length; i++) { _layers[i] = new LayerState(); Enter(i, _running.Layers[i].Entry); }
    }

    /// <summary>
    /// Returns the index of the state to go to, or -1 to stay. The first transition in list order
    /// that qualifies wins, so order is priority.
    /// </summary>
    private int PickTransition(AnimatorController.Layer layer, LayerState ls)
    {
        var state = layer.States[ls.State];
        foreach (var t in layer.Transitions)
        {
            if (t.From >= 0 && t.From != ls.State) continue;
            // A negative From means from any state, but not into the state already running, which
            // would otherwise restart every frame while its conditions hold.
            if (t.From < 0 && t.To == ls.State) continue;
            if (t.ExitTime is { } exit)
            {
                // Exit time is a multiple of the duration: in a 2 second state, 0.5 is met at 1
                // second and 1.5 at 3 seconds, in the second loop. A state without duration counts
                // as finished as soon as any time has passed.
                float normalized = state.Duration > 0f ? ls.Time / state.Duration : (ls.Time > 0f ? float.MaxValue : 0f);
                if (normalized < exit || (exit > 0f && ls.Time <= 0f)) continue;
            }
            bool ok = true;
            foreach (var cond in t.Conditions)
            {
                // All conditions must hold; a transition with none depends on its exit time alone.
                if (cond.IsTrigger ? !_triggers.Contains(cond.Parameter) : GetBool(cond.Parameter) != cond.Is) { ok = false; break; }
            }
            if (!ok) continue;
            // Triggers are used up only now that the whole transition has passed, so one that
            // failed on another condition leaves them set.
            foreach (var cond in t.Conditions) if (cond.IsTrigger) _triggers.Remove(cond.Parameter);
            return t.To;
        }
        return -1;
    }

    private void Enter(int layerIndex, int stateIndex)
    {
        var ls = _layers[layerIndex];
        var state = _running!.Layers[layerIndex].States[stateIndex];
        ls.State = stateIndex;
        ls.Time = 0f;
        // The arrays only grow and are reused, so entries past the current state's track count are
        // leftovers; loop by Tracks.Length, not by array length.
        if (ls.Start.Length < state.Tracks.Length) { ls.Start = new Vector4[state.Tracks.Length]; }
        if (ls.Targets.Length < state.Tracks.Length) { ls.Targets = new SceneObject?[state.Tracks.Length]; }
        for (int i = 0; i < state.Tracks.Length; i++)
        {
            var tr = state.Tracks[i];
            // An empty path means the animator's own object. The lookup happens only on entry, and
            // a path that finds nothing leaves null, which Apply skips.
            var target = tr.Target.Length == 0 ? Owner : Owner.Find(tr.Target);
            ls.Targets[i] = target;
            // Keys without a value start from this, so a state can blend on from wherever the last
            // one left the object. All reads come before Apply, or they would pick up this state's
            // own writes.
            ls.Start[i] = target != null ? Read(target, tr.Property) : default;
        }
        Apply(layerIndex);
    }

    private void Apply(int layerIndex)
    {
        var ls = _layers[layerIndex];
        var state = _running!.Layers[layerIndex].States[ls.State];
        float time = ls.Time;
        // With a duration of 2, time 5 samples at 1, and exactly 2 samples at 0. A state that does
        // not loop holds its last keys.
        if (state.Loop && state.Duration > 0f) time %= state.Duration;
        for (int i = 0; i < state.Tracks.Length; i++)
        {
            var target = ls.Targets[i];
            // The object may have been destroyed since the state was entered.
            if (target == null || target.IsDestroyed) continue;
            var tr = state.Tracks[i];
            Write(target, tr.Property, Sample(tr, time, ls.Start[i]));
        }
    }

    /// <summary>The track's value at a time; a key without a value stands for the value at state entry.</summary>
    public static Vector4 Sample(AnimatorController.Track tr, float time, Vector4 start)
    {
        // Needs at least one key, with times in ascending order. Before the first key and after
        // the last, the end value holds.
        var keys = tr.Keys;
        if (time <= keys[0].Time || keys.Length == 1) return keys[0].Value ?? start;
        for (int k = 1; k < keys.Length; k++)
        {
            if (time > keys[k].Time) continue;
            var a = keys[k - 1]; var b = keys[k];
            float span = b.Time - a.Time;
            // Between keys at 0 s (value 0) and 2 s (value 10), time 0.5 gives u = 0.25: 2.5
            // unshaped, about 1.56 with Smooth. The curve is applied anew between each pair of
            // keys, not over the whole track.
            float u = span > 0f ? (time - a.Time) / span : 1f;
            var va = a.Value ?? start; var vb = b.Value ?? start;
            return Vector4.Lerp(va, vb, Ease(tr.Ease, u));
        }
        return keys[^1].Value ?? start;
    }

    /// <summary>
    /// Maps progress 0 to 1 onto a curve that also begins at 0 and ends at 1.
    /// </summary>
    public static float Ease(AnimEase ease, float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        switch (ease)
        {
            case AnimEase.Smooth: return u * u * (3f - 2f * u);
            case AnimEase.EaseIn: return u * u * u;
            case AnimEase.EaseOut: { float v = 1f - u; return 1f - v * v * v; }
            // Both halves meet at 0.5.
            case AnimEase.EaseInOut: return u < 0.5f ? 4f * u * u * u : 1f - MathF.Pow(-2f * u + 2f, 3f) / 2f;
            case AnimEase.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float v = u - 1f;
                // Passes the goal before settling: u = 0.5 gives about 1.09, so values briefly go
                // beyond the later key.
                return 1f + c3 * v * v * v + c1 * v * v;
            }
            // Holds the earlier key until the next key's time, then jumps.
            case AnimEase.Step: return u >= 1f ? 1f : 0f;
            default: return u;
        }
    }

    /// <summary>
    /// Packs the property's present value, from X onwards with zeros for the rest. Where the
    /// component is missing, a neutral value is used, such as alpha 1 or offset zero.
    /// </summary>
    private static Vector4 Read(SceneObject o, AnimProperty p)
    {
        switch (p)
        {
            case AnimProperty.Alpha:
                if (o.GetComponent<CanvasGroup>() is { } g) return new Vector4(g.Alpha, 0, 0, 0);
                if (o.GetComponent<Graphic>() is { } gr) return new Vector4(gr.Color.A, 0, 0, 0);
                if (o.GetComponent<SpriteRenderer>() is { } sr) return new Vector4(sr.Color.A, 0, 0, 0);
                return new Vector4(1, 0, 0, 0);
            case AnimProperty.Scale:
                var s = o.Transform.LocalScale;
                return new Vector4(s.X, s.Y, 0, 0);
            case AnimProperty.Offset:
                var off = o.GetComponent<RectTransform>()?.Offset ?? Vector2.Zero;
                return new Vector4(off.X, off.Y, 0, 0);
            case AnimProperty.Color:
                var c = o.GetComponent<Graphic>()?.Color ?? Nightpark.Engine.Core.Color.White;
                return new Vector4(c.R, c.G, c.B, c.A);
            case AnimProperty.Active:
                return new Vector4(o.ActiveSelf ? 1 : 0, 0, 0, 0);
            case AnimProperty.Enabled:
                // The ?? binds before the ?:, so an object without a Graphic reads as 0.
                return new Vector4(o.GetComponent<Graphic>()?.Enabled ?? false ? 1 : 0, 0, 0, 0);
            case AnimProperty.Fill:
                return new Vector4(o.GetComponent<Image>()?.Fill ?? 1f, 0, 0, 0);
            case AnimProperty.Interactive:
                return new Vector4(o.GetComponent<CanvasGroup>()?.Interactable ?? true ? 1 : 0, 0, 0, 0);
        }
        return default;
    }

    /// <summary>
    /// The reverse of Read; a property whose component is missing is left alone.
    /// </summary>
    private static void Write(SceneObject o, AnimProperty p, Vector4 v)
    {
        var comps = o.Components;
        switch (p)
        {
            case AnimProperty.Alpha:
                // A group's alpha is used in place of the object's own colours, in the same order
                // of preference as in Read.
                if (o.GetComponent<CanvasGroup>() is { } g) { g.Alpha = v.X; return; }
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is Graphic gr) gr.Color = gr.Color.WithAlpha(v.X);
                    else if (comps[i] is SpriteRenderer sr) sr.Color = sr.Color.WithAlpha(v.X);
                }
                return;
            case AnimProperty.Scale:
                var s = o.Transform.LocalScale;
                if (s.X == v.X && s.Y == v.Y) return;
                // 3D objects keep their depth in proportion to x.
                float z = o.GetComponent<RectTransform>() != null ? s.Z : s.X != 0f ? s.Z * v.X / s.X : v.X;
                // Scale (2, 2, 4) set to x = 1 gets z = 2. From x = 0 there is no ratio to keep,
                // so z takes the new x; UI objects keep their z.
                o.Transform.LocalScale = new Vector3(v.X, v.Y, z);
                return;
            case AnimProperty.Offset:
                if (o.GetComponent<RectTransform>() is { } rt) rt.Offset = new Vector2(v.X, v.Y);
                return;
            case AnimProperty.Color:
                for (int i = 0; i < comps.Count; i++) if (comps[i] is Graphic gc) gc.Color = new Nightpark.Engine.Core.Color(v.X, v.Y, v.Z, v.W);
                return;
            case AnimProperty.Active:
                // On and off are blended as 1 and 0, so without a curve the switch falls halfway
                // between the two keys.
                o.SetActive(v.X >= 0.5f);
                return;
            case AnimProperty.Enabled:
                for (int i = 0; i < comps.Count; i++) if (comps[i] is Graphic ge) ge.Enabled = v.X >= 0.5f;
                return;
            case AnimProperty.Fill:
                if (o.GetComponent<Image>() is { } img) img.Fill = v.X;
                return;
            case AnimProperty.Interactive:
                // Both flags move together, though Read looks only at Interactable: a group faded
                // out of use also stops catching input.
                if (o.GetComponent<CanvasGroup>() is { } cg) { cg.Interactable = v.X >= 0.5f; cg.BlocksInput = v.X >= 0.5f; }
                return;
        }
    }
}
