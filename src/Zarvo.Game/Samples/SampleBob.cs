using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Samples;

/// <summary>Floats its object up and down and turns it a little, for pickups in the sample scene.</summary>
public sealed class SampleBob : Component
{
    public float height = 0.15f;
    public float period = 1.6f;
    public float phase;
    public float sway = 8f;

    private Vector3 _home;

    protected override void Start() => _home = Transform.LocalPosition;

    protected override void Update()
    {
        var a = (Time.Time / MathF.Max(0.05f, period) + phase) * MathF.Tau;
        Transform.LocalPosition = _home + new Vector3(0, MathF.Sin(a) * height, 0);
        Transform.LocalRotation = Mathx.RotationZ(MathF.Sin(a * 0.5f) * sway);
    }
}
