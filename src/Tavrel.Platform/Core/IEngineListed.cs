namespace Tavrel.Platform;

/// <summary>Components that a system keeps its own list of (colliders, renderers, sources).</summary>
internal interface IEngineListed
{
    void OnListed(bool listed);
}
