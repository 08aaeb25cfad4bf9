using System.Numerics;
using Zarvo.Game.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>
/// A shooting enemy: faces the hero every frame and fires when its shooting animation calls
/// <c>AIFire</c>; its dying animation removes it through <c>destroySelf</c>. Its art faces left at
/// horizontal scale 1 and is mirrored to face right at -1.
/// </summary>
public sealed class AIShoot : Component
{
    /// <summary>The shot template; it carries a <see cref="MoveObject"/>.</summary>
    public GameObject? shot;
    public Transform? shotMudastra;

    /// <summary>The hero the enemy faces.</summary>
    public GameObject? Zarvo;

    private bool facingRight = true;

    // The shot template's mover, reached every frame.
    [NonCopied] private ComponentLookup<MoveObject> _shotMover;

    protected override void Update()
    {
        if (Transform.Position.X < Zarvo!.Transform.Position.X) FLip(-1);
        else FLip(1);
    }

    public void FLip(float flipValue)
    {
        // Written only when it changes: a crowd facing the same way leaves its memory clean.
        var right = flipValue != 1;
        if (facingRight != right) facingRight = right;
        _shotMover.Get(shot!)!.FacingDirection(facingRight);
        var scale = Transform.LocalScale;
        var h = flipValue == 1 ? 1f : flipValue;
        var mirrored = new Vector3(h, scale.Y, scale.Z);
        Transform.LocalScale = mirrored;
        // The template is changed in place: shots made from now on start mirrored like the enemy.
        shot!.Transform.LocalScale = mirrored;
    }

    private void AIFire()
    {
        _shotMover.Get(shot!)!.FacingDirection(facingRight);
        Instantiate(shot!, shotMudastra!.Position, shotMudastra.Rotation);
    }

    private void destroySelf() => Destroy(GameObject);
}
