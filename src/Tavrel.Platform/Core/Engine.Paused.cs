namespace Tavrel.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// Whether a frame at time scale 0 would still move something that later steps can see, so that
    /// it must be run: a scene load, starts or destructions waiting, a timed task waiting on a frame,
    /// on real time or on a condition, a tween that ignores the time scale (the interface's own
    /// motion, which moves what a pointer may press), or a sound that can end (a pooled one returns
    /// to its pool when it falls silent). With none of these, a frame at scale 0 whose input is the
    /// frame before's moves only what nothing in a run reads: looping music, and backdrop layers,
    /// animations, particles and fades that keep real time.
    /// </summary>
    public bool HasWorkAtZeroScale =>
        Scenes.IsLoadPending || _pendingStarts.Count > 0 || _destroyQueue.Count > 0
        || Tasks.HasWorkAtZeroScale || Tweens.HasWorkAtZeroScale || Audio.HasEndingVoices;
}
