namespace Zarvo.Platform;

/// <summary>
/// A radial push from the trigger areas on its object (a burst). Every physics step, each dynamic
/// body touching one of those areas, on the layers of <see cref="colliderMask"/>, is pushed away
/// from the object's position with <see cref="forceMagnitude"/> (a negative figure pulls), as a
/// force over the step at the body's centre of mass. With <see cref="EffectorFalloff.Linear"/>
/// the push is full at the centre and fades to nothing at the farthest corner of the areas'
/// bounds; with <see cref="EffectorFalloff.None"/> it is the same everywhere. Each body is
/// pushed once per step however many of its colliders touch.
/// </summary>
public sealed class PointEffector2D : Component
{
    public float forceMagnitude;
    public EffectorFalloff falloff = EffectorFalloff.Linear;
    public LayerMask colliderMask = -1;

    protected internal override void OnEnable() => Engine.Physics.EffectorEnabled(this);
    protected internal override void OnDisable() => Engine.Physics.EffectorDisabled(this);
}
