using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>Turns an object about its parent's vertical axis and lets it bob gently, in game time (collectibles, markers).</summary>
public class SpecialItemSpin : Component
{
    /// <summary>Degrees per second.</summary>
    public float spinSpeed = 90f;
    /// <summary>Height of the bob above and below the rest position, in metres.</summary>
    public float bobHeight = 0.12f;
    /// <summary>Bobs per second.</summary>
    public float bobRate = 0.6f;

    private Vector3 _rest;
    private float _phase;

    protected override void OnStart() => _rest = Transform.LocalPosition;

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        if (dt <= 0f) return;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spinSpeed * dt * MathUtil.Deg2Rad) * Transform.LocalRotation;
        _phase = (_phase + bobRate * dt) % 1f;
        Transform.LocalPosition = _rest + new Vector3(0f, bobHeight * MathF.Sin(_phase * MathF.Tau), 0f);
    }
}
