using Zarvo.Platform;

namespace Zarvo.Game.World;

/// <summary>Removes every object tagged "Enemy" that touches it or enters its trigger area.</summary>
public sealed class DestroyerScript : Component
{
    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.GameObject.CompareTag("Enemy")) Destroy(collision.GameObject);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.CompareTag("Enemy")) Destroy(other.GameObject);
    }
}
