using Tavrel.Platform;

/// <summary>Keeps the first star field alive through every scene; a later copy switches itself off.</summary>
public sealed class Stars : Component
{
    public static Stars? stars;

    protected override void OnCreate()
    {
        if (stars is { IsAlive: true } other && other != this)
        {
            SceneObject.SetActive(false);
            return;
        }
        stars = this;
        SceneObject.SurviveLoads();
    }
}
