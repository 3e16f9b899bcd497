using System.Numerics;
using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// Stretches its element vertically with one band of <see cref="AudioBands.bands"/>: a tenth of the
/// way from its starting height toward that height plus four times the band, fresh every frame.
/// A <see cref="randId"/> of -1 picks a band from 0 to 6 once, when first active.
/// </summary>
public sealed class RandomAudioJump : Component
{
    public int randId;
    public Vector3 originalScale;

    protected override void OnStart()
    {
        if (randId == -1) randId = CosmeticRandom.Range(0, 7);
        originalScale = Transform.LocalScale;
    }

    protected override void OnUpdate()
    {
        float from = originalScale.Y;
        float y = from + (from + 4f * AudioBands.bands[randId] - from) * 0.1f;
        Transform.LocalScale = new Vector3(originalScale.X, y, originalScale.Z);
    }
}
