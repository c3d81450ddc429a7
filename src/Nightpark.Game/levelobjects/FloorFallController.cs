using System.Collections;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;

namespace Nightpark.Game;

/// <summary>A floor piece that drops away shortly after anything has left it, and is then removed.</summary>
public class FloorFallController : Component
{
    private Rigidbody? rbody;

    protected override void OnStart()
    {
        rbody = Owner.GetComponentInChildren<Rigidbody>(includeInactive: true);
    }

    protected override void OnTriggerExit(Collider other) => StartSequence(DropFloor());

    /// <summary>Waits half a second, lets physics take the piece, and removes it 5 s later.</summary>
    public IEnumerator DropFloor()
    {
        yield return new WaitSeconds(0.5f);
        if (rbody != null && !rbody.IsDestroyed) rbody.IsKinematic = false;
        yield return new WaitSeconds(5f);
        Scene.Destroy(Owner);
    }
}
