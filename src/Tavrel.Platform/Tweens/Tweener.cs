namespace Tavrel.Platform;

/// <summary>Runs value tweens once per frame, after the timed tasks.</summary>
public sealed partial class Tweener
{
    private readonly Engine _engine;

    internal Tweener(Engine engine) => _engine = engine;

    internal void Advance()
    {
    }
}
