using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// A boss: it comes down to <see cref="holdY"/>, sways across the top and fires in three phases
/// by its remaining health, each with its own pattern and tint: aimed triples; wide aimed fans; a sweeping
/// stream with aimed shots between; escorts come from its pool throughout. If it is not beaten
/// within <see cref="patience"/> seconds it dives at the ship, and ramming the shield or getting past
/// costs the ship its damage as for any enemy. Its death is an enemy's: points, effect and its drop.
/// </summary>
public sealed class EnemyBoss : Enemy
{
    public float holdY = 7.3f;
    public float enterSpeed = 1.3f;
    public float swayHalfWidth = 1.4f;
    /// <summary>Sideways speed in each phase, world units a second.</summary>
    public float[] swaySpeeds = [0.6f, 0.9f, 1.2f];
    public float patience = 45f;
    public float diveSpeed = 2.4f;
    public Template? bulletTemplate;
    public string bulletPoolName = "";
    public ObjectPool? bulletPool;
    public float bulletSpeed = 3f;
    public Template? shotSound;
    public AudioClip? shotClip;
    public string sfxPoolName = "";
    public ObjectPool? shotSfxPool;
    /// <summary>Seconds between volleys in each phase.</summary>
    public float[] volleyIntervals = [2f, 2.4f, 0.5f];
    /// <summary>Launched in pairs from the boss's own pool, more often from the second phase on.</summary>
    public Template? escortTemplate;
    public float escortInterval = 6f;
    /// <summary>The body's tint in each phase, and while diving.</summary>
    public SpriteRenderer? body;
    public Color[] phaseTints = [Color.White, new(1f, 0.75f, 0.55f), new(1f, 0.5f, 0.5f)];
    public Color diveTint = new(1f, 0.25f, 0.3f);

    public bool IsHolding;
    public bool IsDiving;
    public float aliveFor;
    public int volleys;

    /// <summary>Where a pair of escorts leaves, sideways from the boss.</summary>
    private static readonly float[] EscortSides = [-0.9f, 0.9f];

    private float _volley, _aimed, _escort, _sweep, _sweepStep = 1f, _swayDir = 1f;

    /// <summary>1 above two thirds of its health, 2 above one third, 3 below.</summary>
    public int Phase => CurrentHealth * 3 > data.maxHealth * 2 ? 1 : CurrentHealth * 3 > data.maxHealth ? 2 : 3;

    protected override void OnEnable()
    {
        base.OnEnable();
        bulletPool ??= Pools.Get(bulletPoolName);
        shotSfxPool ??= Pools.Get(sfxPoolName);
        IsHolding = IsDiving = false;
        aliveFor = 0f;
        volleys = 0;
        _volley = 1.2f;
        _aimed = 1.5f;
        _escort = escortInterval * 0.5f;
        _sweep = 0f;
        _sweepStep = 1f;
        _swayDir = SharedRandom.Range(0, 2) == 0 ? -1f : 1f;
        if (body is not null) body.Color = phaseTints[0];
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!IsActiveAndEnabled) return; // got past this step
        float dt = Time.DeltaTime;
        aliveFor += dt;
        var p = Transform.Position;
        if (IsDiving)
        {
            Transform.Position = new Vector3(p.X, p.Y - diveSpeed * dt, p.Z);
            return;
        }
        if (aliveFor >= patience)
        {
            IsDiving = true;
            if (body is not null) body.Color = diveTint;
            return;
        }
        if (!IsHolding)
        {
            float y = MathF.Max(holdY, p.Y - enterSpeed * dt);
            Transform.Position = new Vector3(p.X, y, p.Z);
            IsHolding = y <= holdY;
            return;
        }

        int phase = Phase;
        if (body is not null) body.Color = phaseTints[Math.Min(phase, phaseTints.Length) - 1];
        float x = p.X + _swayDir * swaySpeeds[Math.Min(phase, swaySpeeds.Length) - 1] * dt;
        if (x >= swayHalfWidth) { x = swayHalfWidth; _swayDir = -1f; }
        else if (x <= -swayHalfWidth) { x = -swayHalfWidth; _swayDir = 1f; }
        Transform.Position = new Vector3(x, p.Y, p.Z);

        _volley -= dt;
        if (_volley <= 0f)
        {
            _volley += volleyIntervals[Math.Min(phase, volleyIntervals.Length) - 1];
            Volley(phase);
        }
        _escort -= dt;
        if (_escort <= 0f)
        {
            // Closer together once it is hurt.
            _escort += phase >= 2 ? escortInterval * 0.7f : escortInterval;
            Escort();
        }
        if (phase == 3)
        {
            _aimed -= dt;
            if (_aimed <= 0f)
            {
                _aimed += 2f;
                Shoot(EnemyFire.AtShip(Muzzle), 1, 0f);
            }
        }
    }

    private Vector3 Muzzle => Transform.Position + new Vector3(0, -0.6f, 0);

    private void Volley(int phase)
    {
        volleys++;
        // The stream's shots come fast: one sound for every few.
        if (phase < 3 || volleys % 4 == 0) EnemyFire.PlayShot(shotSfxPool, shotSound, shotClip);
        switch (phase)
        {
            case 1:
                Shoot(EnemyFire.AtShip(Muzzle), 3, 40f);
                break;
            case 2:
                Shoot(EnemyFire.AtShip(Muzzle), 5, 100f);
                break;
            default:
                // A stream that sweeps from side to side across the lower half-circle.
                _sweep += 20f * _sweepStep;
                if (_sweep >= 60f || _sweep <= -60f) _sweepStep = -_sweepStep;
                Shoot(EnemyFire.Rotate(new Vector2(0, -1), _sweep), 1, 0f);
                break;
        }
    }

    private void Shoot(Vector2 direction, int count, float spread) =>
        EnemyFire.Volley(bulletPool, bulletTemplate, Muzzle, direction, bulletSpeed, count, spread);

    private void Escort()
    {
        if (birthPool is null || escortTemplate is null) return;
        var p = Transform.Position;
        foreach (float side in EscortSides)
        {
            float x = Math.Clamp(p.X + side, -2.2f, 2.2f);
            birthPool.Spawn(escortTemplate, new Vector3(x, p.Y - 0.3f, 0), Quaternion.Identity, Transform.Parent);
        }
    }
}
