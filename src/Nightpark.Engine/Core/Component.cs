using System.Collections;
using Nightpark.Engine.Input;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;
using Nightpark.Engine.UI;

namespace Nightpark.Engine.Core;

/// <summary>
/// Base of everything attached to a scene object. The engine calls the virtual hooks at fixed
/// moments of the frame (see <see cref="FrameLoop"/>); a hook runs only while the component is
/// enabled and its object is active in the hierarchy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool created;
    internal bool started;

    public SceneObject Owner { get; private set; } = null!;
    public Transform Transform => Owner.Transform;
    public Scene Scene => Owner.Scene;
    public GameHost Host => Owner.Scene.Host;
    public GameTime Time => Owner.Scene.Host.Time;
    public InputState Input => Owner.Scene.Host.Input;
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
            if (value && Owner != null) Scene.OnComponentEnabled(this);
        }
    }

    /// <summary>Enabled, not destroyed, and the object is active.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Owner != null && Owner.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => Owner = owner;

    /// <summary>When the component is created (its object first active), before any scene start.</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>When the scene starts, before the component's first frame or physics step.</summary>
    protected internal virtual void OnStart() { }
    /// <summary>Every frame.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>After every frame's updates and sequences.</summary>
    protected internal virtual void OnAfterFrame() { }
    /// <summary>Every fixed physics step, before the world steps.</summary>
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionBegin(Collision collision) { }
    /// <summary>Before a camera on this object culls.</summary>
    protected internal virtual void OnBeforeCull(Camera camera) { }
    /// <summary>Before a camera on this object renders.</summary>
    protected internal virtual void OnBeforeRender(Camera camera) { }
    /// <summary>After a camera on this object has rendered.</summary>
    protected internal virtual void OnAfterRender(Camera camera) { }
    protected internal virtual void OnPointerPress(PointerEvent e) { }
    protected internal virtual void OnPointerRelease(PointerEvent e) { }
    /// <summary>When the object or component is destroyed or its scene unloaded.</summary>
    protected internal virtual void OnDestroyed() { }
    protected virtual void OnEnabledChanged() { }

    /// <summary>Starts a timed sequence; it runs up to its first wait at once.</summary>
    public Sequence StartSequence(IEnumerator routine) => Scene.Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Calls an action after a first delay and then every period, in game time.</summary>
    public RepeatingTimer StartRepeating(Action action, float firstDelay, float period)
        => Scene.Timers.Start(this, action, firstDelay, period);

    /// <summary>The one component of a type in this scene (first found), or null.</summary>
    public T? FindComponent<T>() where T : Component => Scene.FindComponent<T>();

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
}
