namespace Tavrel.Platform;

public sealed partial class Engine
{
    // The draw order walks the hierarchy without the list that GetRoots makes.
    internal int RootSlotCount => _roots.Count;

    internal SceneObject? RootAt(int slot) => _roots[slot];
}
