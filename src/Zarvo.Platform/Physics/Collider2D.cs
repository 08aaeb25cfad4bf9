namespace Zarvo.Platform;

/// <summary>A 2D collider or, with <see cref="isTrigger"/>, a trigger area that reports without pushing.</summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;
}
