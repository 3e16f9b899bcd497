using System.Numerics;
using Tavrel.Platform;

namespace Tavrel.Game.Tests;

/// <summary>
/// A bare world frame for gameplay pieces: a main camera at (0, 4) with half-height 5, objects
/// committed one by one, pools by name, and counters of the signals the pieces raise.
/// </summary>
internal sealed class Arena : IDisposable
{
    private readonly GameEvents.OnHealthUpdateHandler _health;
    private readonly GameEvents.OnShieldHitHandler _shield;
    private readonly Action _gameOver;

    public Arena(bool camera = true, int seed = 7)
    {
        SharedRandom.Seed(seed);
        if (camera)
        {
            Add<Camera>("Camera", c => { c.IsMain = true; c.OrthographicSize = WorldFrame.CameraHalfHeight; }, WorldFrame.CameraPosition);
        }
        _health = hp => { HealthReports.Add(hp); Order.Add($"health {hp}"); };
        _shield = () => ShieldHits++;
        _gameOver = () => { GameOvers++; Order.Add("game over"); };
        GameEvents.onHealthUpdate += _health;
        GameEvents.onShieldHit += _shield;
        GameActions.onGameOver += _gameOver;
    }

    public HeadlessHost Host { get; } = new();
    public Engine Engine => Host.Engine;
    public List<int> HealthReports { get; } = [];
    public List<string> Order { get; } = [];
    public int ShieldHits { get; private set; }
    public int GameOvers { get; private set; }

    public T Add<T>(string name, Action<T>? configure = null, Vector3 at = default, string tag = "Untagged", Transform? parent = null)
        where T : Component, new()
    {
        var obj = Engine.Author(name, parent);
        obj.Tag = tag;
        obj.Transform.LocalPosition = at;
        var component = obj.AddComponent(configure);
        Engine.Commit(obj);
        return component;
    }

    public ObjectPool Pool(string name) => Add<ObjectPool>(name, p => p.poolName = name);

    /// <summary>The pools the gameplay templates name, plus a game speed and a score keeper in a live run.</summary>
    public (ObjectPool Bullets, ObjectPool Enemies, ObjectPool Effects, ObjectPool Sounds, ObjectPool Boosts) GamePools() =>
        (Pool(GameplayPools.BulletPool), Pool(GameplayPools.EnemyPool), Pool(GameplayPools.EffectPool), Pool(GameplayPools.SfxPool), Pool(GameplayPools.BoostPool));

    public GameSpeed Speed() => Add<GameSpeed>("Game Speed");

    public PlayerScore LiveScore()
    {
        var score = Add<PlayerScore>("Player Score");
        score.GameStart();
        return score;
    }

    public PlayerHealth Health(int max = 100) => Add<PlayerHealth>("Health", h => h.maxHealth = max);

    /// <summary>A trigger collider with a tag, standing still.</summary>
    public BoxCollider2D Wall(string tag, Vector3 at, Vector2 size) => Add<BoxCollider2D>(tag, c => c.Size = size, at, tag);

    public void Step(int steps = 1) => Host.Step(steps);

    public void Seconds(float seconds) => Host.StepFor(seconds);

    public void Dispose()
    {
        GameEvents.onHealthUpdate -= _health;
        GameEvents.onShieldHit -= _shield;
        GameActions.onGameOver -= _gameOver;
    }
}

/// <summary>A template whose every hand-out is counted (and its step kept), for what pools spawn.</summary>
internal sealed class Counted
{
    public Counted(string name, Action<SceneObject>? build = null) =>
        Template = new Template(name, o =>
        {
            build?.Invoke(o);
            o.AddComponent<CountOnEnable>(c => c.owner = this);
        });

    public Template Template { get; }
    public int Count => Steps.Count;
    public List<long> Steps { get; } = [];
    public List<SceneObject> Objects { get; } = [];

    internal sealed class CountOnEnable : Component
    {
        public Counted owner = null!;

        protected override void OnEnable()
        {
            owner.Steps.Add(Engine.Time.StepCount);
            owner.Objects.Add(SceneObject);
        }
    }
}
