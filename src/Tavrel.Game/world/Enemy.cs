using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// An enemy's life between its pool handing it out and taking it back: health with a bar, hits,
/// death with effect, sound, points and a drop roll, and the health it takes from the ship when it
/// touches the shield or gets past the bottom. Its collider stays off until it is first visible.
/// </summary>
public class Enemy : Component
{
    /// <summary>Below this local height (relative to the spawner) the enemy has got past the ship.</summary>
    public const float EscapeY = -5f;

    private readonly int[] _slots = new int[10];

    public EnemySO data = new();
    public SpriteRenderer? hpBar;
    public int CurrentHealth { get; set; }
    public ObjectPool? birthPool;
    public ObjectPool? fxPool;
    public ObjectPool? sfxPool;
    public float movementSpeed;
    public Vector2 movementDirection;
    public Collider2D? col;
    public string boostPoolName = "BoostPool";
    public ObjectPool? boostPool;

    protected override void OnEnable()
    {
        ResolvePools();
        InitializeEnemy();
    }

    public void InitializeEnemy()
    {
        CurrentHealth = data.maxHealth;
        if (col is not null) col.Enabled = false;
        movementSpeed = data.speedMultiplier * (GameSpeed.main is { IsAlive: true } gs ? gs.currentGameSpeed : 0f);
        UpdateHealthBar();
    }

    protected override void OnBecameVisible()
    {
        if (col is not null) col.Enabled = true;
    }

    /// <summary>Base behaviour of every frame: the escape check. Kinds that move run this first.</summary>
    protected override void OnUpdate()
    {
        if (Transform.LocalPosition.Y >= EscapeY) return;
        PlayerHealth.main?.ReduceHp(data.damage);
        GameEvents.RaiseOnEnemyEscaped();
        if (birthPool is not null && birthPool.IsSpawned(SceneObject)) birthPool.Despawn(SceneObject);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag("Shield")) return;
        PlayerHealth.main?.ReduceHp(data.damage);
        GameEvents.RaiseOnShieldHit();
        DestroyEnemy(false);
    }

    public void Hit(int damage)
    {
        CurrentHealth = Math.Clamp(CurrentHealth - damage, 0, data.maxHealth);
        UpdateHealthBar();
        if (CurrentHealth == 0) DestroyEnemy(true);
    }

    /// <summary>
    /// The is-spawned test makes every death after the first in one life a no-op, so points,
    /// effects and drops come at most once however many hits land in one frame.
    /// </summary>
    public void DestroyEnemy(bool byPlayer)
    {
        ResolvePools();
        if (birthPool is null || !birthPool.IsSpawned(SceneObject)) return;

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (fxPool is not null && data.deathFX is not null) fxPool.Spawn(data.deathFX, position, rotation);

        if (sfxPool is not null && data.deathSound is not null)
        {
            var sound = sfxPool.Spawn(data.deathSound, Vector3.Zero, Quaternion.Identity, sfxPool.Transform);
            if (sound.GetComponent<AudioSource>() is { } source)
            {
                source.Pitch = CosmeticRandom.Range(data.pitchRange.X, data.pitchRange.Y);
                source.Volume = 0.4f;
                source.PlayOneShot(data.deathClip);
            }
        }

        if (byPlayer && PlayerScore.main is { IsAlive: true } score) score.AddScore(data.points);

        if (RollDrop() && boostPool is not null && data.drop is not null) boostPool.Spawn(data.drop, position, rotation);

        birthPool.Despawn(SceneObject);
    }

    /// <summary>
    /// Marks <c>dropChance</c> distinct slots of ten, then draws one: a drop in dropChance of ten. The
    /// player's draw: on a daily run it comes from the session, not the shared pattern.
    /// </summary>
    private bool RollDrop()
    {
        Array.Clear(_slots);
        int marks = Math.Min(data.dropChance, _slots.Length);
        for (int i = 0; i < marks; i++)
        {
            int slot = SharedRandom.PlayerRange(0, 10);
            while (_slots[slot] == 1) slot = SharedRandom.PlayerRange(0, 10);
            _slots[slot] = 1;
        }
        return _slots[SharedRandom.PlayerRange(0, 10)] == 1;
    }

    /// <summary>Only missing references are looked up, in this order; a held one is kept.</summary>
    private void ResolvePools()
    {
        fxPool ??= Pools.Get(data.deathFXPoolName);
        sfxPool ??= Pools.Get(data.deathSfxPoolname);
        birthPool ??= Pools.Get(data.birthPoolName);
        boostPool ??= Pools.Get(boostPoolName);
    }

    private void UpdateHealthBar()
    {
        if (hpBar is null || data.maxHealth == 0) return;
        hpBar.Size = new Vector2(data.maxhpbarLength * CurrentHealth / data.maxHealth, data.hpBarHeight);
    }

    /// <summary>Straight movement relative to the enemy's own orientation.</summary>
    protected void MoveStraight()
    {
        float step = movementSpeed * Time.DeltaTime;
        Transform.TranslateSelf(new Vector3(step * movementDirection.X, step * movementDirection.Y, 0));
    }
}
