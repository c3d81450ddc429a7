using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>Left on the light rigs of some scenes; it does nothing.</summary>
public class MainLightRotation : Component
{
#pragma warning disable CS0169 // kept for the scenes that carry the component; never used
    private SceneObject? carTransf;
    private Quaternion thisRotation;
#pragma warning restore CS0169
}
