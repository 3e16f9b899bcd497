using Tavrel.Platform;

/// <summary>Damages every enemy it touches; it stays where it is.</summary>
public sealed class Bomb : Component
{
    public int damage;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.CompareTag("Enemy") && other.SceneObject.GetComponent<Enemy>() is { } enemy) enemy.Hit(damage);
    }
}
