using System.Collections;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;

namespace Nightpark.Game;

/// <summary>A floor piece that drops away shortly after anything has left it, and is then removed.</summary>
public class FloorFallController : Component
{
    private Rigidbody? rbody;
    // Made once: a car leaving the piece then allocates nothing.
    private DelayedCall? drop, remove;

    protected override void OnStart()
    {
        rbody = Owner.GetComponentInChildren<Rigidbody>(includeInactive: true);
        drop = new DelayedCall(this, Drop);
        remove = new DelayedCall(this, () => Scene.Destroy(Owner));
    }

    /// <summary>The first leaving sets the piece off; later ones would only repeat what it does.</summary>
    protected override void OnTriggerExit(Collider other)
    {
        if (drop == null || drop.IsRunning || remove!.IsRunning) return;
        drop.Start(0.5f);
    }

    /// <summary>Lets physics take the piece, and removes it 5 s later.</summary>
    private void Drop()
    {
        if (rbody != null && !rbody.IsDestroyed) rbody.IsKinematic = false;
        remove!.Start(5f);
    }

    /// <summary>Waits half a second, lets physics take the piece, and removes it 5 s later.</summary>
    public IEnumerator DropFloor()
    {
        yield return new WaitSeconds(0.5f);
        if (rbody != null && !rbody.IsDestroyed) rbody.IsKinematic = false;
        yield return new WaitSeconds(5f);
        Scene.Destroy(Owner);
    }
}
