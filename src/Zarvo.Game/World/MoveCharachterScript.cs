using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>Keeps a shadow under its carrier: the carrier's x, the shadow's own height, depth 0.</summary>
public sealed class MoveCharachterScript : Component
{
    public GameObject? shadowRef;

    protected override void Update()
    {
        var shadow = shadowRef!.Transform;
        var position = new Vector3(Transform.Position.X, shadow.Position.Y, 0f);
        shadow.Position = position;
        Log("shadowRef.transform.position " + Mathx.Format1(shadow.Position));
    }
}
