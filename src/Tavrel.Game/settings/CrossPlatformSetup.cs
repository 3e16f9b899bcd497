/*
 * Writes fixed values to the engine's device in one pass, choosing shadow settings by the quality
 * level found there.
 */
using Tavrel.Platform;

namespace Velmora;

/// <summary>Applies the frame-rate, quality and screen-sleep choices once, when first active.</summary>
public sealed class CrossPlatformSetup : Component
{
    protected override void OnStart()
    {
        var device = Engine.Device;
        device.TargetFrameRate = 60;
        device.VSyncCount = 0;
        device.AntiAliasing = 0;
        // Only levels 0 and 5 set shadows; at level 3, say, cascades and distance keep the
        // device's existing values.
        if (device.QualityLevel == 0)
        {
            device.ShadowCascades = 0;
            device.ShadowDistance = 15;
        }
        else if (device.QualityLevel == 5)
        {
            device.ShadowCascades = 2;
            device.ShadowDistance = 70;
        }
        device.SleepTimeout = -1;
    }
}
