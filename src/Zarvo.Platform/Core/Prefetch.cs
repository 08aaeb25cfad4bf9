using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Zarvo.Platform;

/// <summary>
/// Asks the processor to start loading an object's first few cache lines while other work goes
/// on. A pass over thousands of objects that do not fit the caches otherwise waits on memory for
/// each in turn. Only a hint: nothing is read, an object the collector has since moved costs a
/// wasted load and nothing more, and where the processor has no such instruction it does nothing.
/// </summary>
internal static class Prefetch
{
    /// <summary>Hints the first <paramref name="lines"/> cache lines (up to four) of an object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? target, int lines = 3)
    {
        if (!Sse.IsSupported || target is null) return;
        var address = (byte*)Unsafe.As<object, nint>(ref target);
        Sse.Prefetch0(address);
        if (lines > 1) Sse.Prefetch0(address + 64);
        if (lines > 2) Sse.Prefetch0(address + 128);
        if (lines > 3) Sse.Prefetch0(address + 192);
    }

    /// <summary>Hints the cache line that holds one field of an object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Field<T>(ref T field)
    {
        if (!Sse.IsSupported) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref field));
    }
}
