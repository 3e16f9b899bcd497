using System.Numerics;
using Tavrel.Platform;

/// <summary>The numbers of one kind of enemy, shared by every enemy of that kind.</summary>
public sealed class EnemySO
{
    /// <summary>The drop roll marks this many of ten slots; more than ten would leave no free slot to find.</summary>
    public const int MaxDropChance = 10;

    private int _dropChance;

    public int maxHealth;
    public int damage;
    public int points;
    public float maxhpbarLength;
    public float hpBarHeight;
    public string birthPoolName = "";
    public float speedMultiplier;
    public Template? deathFX;
    public AudioClip? deathClip;
    public Template? deathSound;
    public Vector2 pitchRange = new(0.6f, 0.8f);
    public string deathFXPoolName = "";
    public string deathSfxPoolname = "sfx";
    public Template? drop;

    /// <summary>Chance of a drop in tenths, 0 (never) to 10 (always); a larger value is kept at 10.</summary>
    public int dropChance
    {
        get => _dropChance;
        set => _dropChance = Math.Min(value, MaxDropChance);
    }
}
