using Tavrel.Platform;

/// <summary>Keeps the first star field alive through every scene; a later copy switches itself off.</summary>
public sealed class Stars : Component
{
    public static Stars? stars;

    protected override void OnCreate()
    {
        ClaimSingleton(ref stars);
    }
}
