using System.Runtime.InteropServices;

namespace PitLark.Desktop;

/// <summary>
/// The C library's heap. glibc gives each thread that allocates its own arena, up to eight per core; the start's
/// painting, text and sound workers would each keep one, megabytes held for the rest of the run. Two arenas serve
/// a game whose native work is short bursts.
/// </summary>
internal static class NativeHeap
{
    private const int M_ARENA_MAX = -8;
    private const int Arenas = 2;

    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { mallopt(M_ARENA_MAX, Arenas); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
