using System.Runtime.InteropServices;

namespace Fivefold.Engine;

/// <summary>
/// Gives the native heap's freed memory back to the system. The window's drawing library, the font
/// rasteriser and SQLite allocate large blocks at start-up (a font's glyph sheet before it becomes
/// a texture, a server's start) and free them; the C library keeps such memory in the process
/// unless asked. On Linux with the GNU C library, large blocks are then mapped on their own (so a
/// free returns them at once) and a freed heap top is returned past a small size; <see cref="Trim"/>
/// returns the free pages inside the heap as well. Elsewhere both do nothing.
/// </summary>
public static partial class NativeHeap
{
    // mallopt's parameter numbers (malloc.h).
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>Blocks of this size or more get a mapping of their own, returned when freed.</summary>
    private const int OwnMappingBytes = 256 * 1024;

    private static int _available = OperatingSystem.IsLinux() ? 1 : 0;

    /// <summary>
    /// Sets the C library to map large blocks on their own and to return a free heap top past
    /// <see cref="OwnMappingBytes"/> (its default lets both grow to tens of megabytes). Once, early.
    /// </summary>
    public static void Configure()
    {
        if (Volatile.Read(ref _available) == 0) return;
        Call(() =>
        {
            mallopt(M_MMAP_THRESHOLD, OwnMappingBytes);
            mallopt(M_TRIM_THRESHOLD, OwnMappingBytes);
        });
    }

    /// <summary>Returns the heap's free pages to the system (a millisecond or so; not every frame).</summary>
    public static void Trim()
    {
        if (Volatile.Read(ref _available) == 0) return;
        Call(() => malloc_trim(0));
    }

    /// <summary>
    /// A frame service that trims on a worker thread (never on the frame) at 3 s and 10 s of real
    /// time after it is made, when start-up has freed what it loaded, and then once a minute.
    /// </summary>
    public static Action<float, float> Trimmer()
    {
        var made = System.Diagnostics.Stopwatch.GetTimestamp();
        var next = 0;
        double[] first = [3, 10];
        const double every = 60;
        return (_, _) =>
        {
            var at = next < first.Length ? first[next] : first[^1] + every * (next - first.Length + 1);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(made).TotalSeconds < at) return;
            next++;
            ThreadPool.UnsafeQueueUserWorkItem(static _ => Trim(), null);
        };
    }

    /// <summary>A C library without these calls (musl) is left as it is, and not asked again.</summary>
    private static void Call(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Volatile.Write(ref _available, 0);
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
