using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Tavrel.Platform;

/// <summary>
/// Asks the processor to start loading an object, for walks over objects that lie scattered on the
/// heap. A hint only: the address is never read through, so an object the collector moves meanwhile
/// costs a wasted load and nothing else. A no-op without SSE.
/// </summary>
internal static unsafe class Prefetch
{
    /// <summary>The object's first two cache lines: components and transforms are 60-100 bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Object(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        var at = (byte*)Unsafe.As<object?, nint>(ref o);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + 64);
    }
}
