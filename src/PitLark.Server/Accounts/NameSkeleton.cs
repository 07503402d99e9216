using System.Runtime.InteropServices;
using System.Text;

namespace PitLark.Server.Accounts;

/// <summary>
/// One form of a user name for every comparison: NFC, then case-folded (<see cref="Key"/>); and its look-alike
/// skeleton (<see cref="Of"/>), Unicode's confusable skeleton computed by ICU's spoof checker, equal for names
/// that read alike ("Admin", Cyrillic "Аdmin", full-width "Ａdmin"). Where no ICU with its spoof checker is found
/// (a system without one), a small built-in table stands in (<see cref="BuiltInSkeleton"/>) and the server says so
/// when it starts (<see cref="Problem"/>).
/// </summary>
public static class NameSkeleton
{
    /// <summary>The name as it is compared: trimmed, NFC, lower case.</summary>
    public static string Key(string username) => username.Trim().Normalize(NormalizationForm.FormC).ToLowerInvariant();

    /// <summary>
    /// The skeleton of the name's compatibility form in lower case: full-width and other compatibility letters
    /// become the letters they stand for first, which the confusable data alone leaves.
    /// </summary>
    public static string Of(string username)
    {
        var key = username.Trim().Normalize(NormalizationForm.FormKC).ToLowerInvariant();
        if (Loaded.Value.Checker is not { } spoof) return BuiltInSkeleton(key);
        Span<char> stack = stackalloc char[256];
        int status = 0;
        int length = spoof.GetSkeleton(spoof.Checker, 0, key, key.Length, ref MemoryMarshal.GetReference(stack), stack.Length, ref status);
        if (status == BufferOverflow)
        {
            var buffer = new char[length];
            status = 0;
            length = spoof.GetSkeleton(spoof.Checker, 0, key, key.Length, ref buffer[0], buffer.Length, ref status);
            Check(status);
            return new string(buffer, 0, length);
        }
        Check(status);
        return new string(stack[..length]);
    }

    private const int BufferOverflow = 15; // U_BUFFER_OVERFLOW_ERROR

    private static void Check(int status)
    {
        if (status > 0) throw new InvalidOperationException($"ICU's spoof checker failed (error {status}).");
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr OpenFn(ref int status);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Unicode)]
    private delegate int GetSkeletonFn(IntPtr checker, uint type, [MarshalAs(UnmanagedType.LPWStr)] string id, int length, ref char dest,
        int capacity, ref int status);

    private sealed record SpoofChecker(IntPtr Checker, GetSkeletonFn GetSkeleton);

    /// <summary>Why ICU's spoof checker could not be used, or null when it is.</summary>
    public static string? Problem => Loaded.Value.Problem;

    /// <summary>
    /// ICU's i18n library as icu.net finds it (the system's on Linux, the packaged or the system's one elsewhere);
    /// its functions carry the major version as a suffix where ICU was built so.
    /// </summary>
    private static readonly Lazy<SpoofChecker> Spoof = new(() =>
    {
        Icu.Wrapper.Init();
        var major = Icu.Wrapper.IcuVersion.Split('.')[0];
        string[] libraries = OperatingSystem.IsWindows() ? [$"icuin{major}.dll", "icu.dll"]
            : OperatingSystem.IsMacOS() ? ["libicucore.dylib", $"libicui18n.{major}.dylib"]
            : [$"libicui18n.so.{major}", "libicui18n.so"];
        foreach (var name in libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            foreach (var suffix in new[] { "_" + major, "" })
            {
                if (!NativeLibrary.TryGetExport(library, "uspoof_open" + suffix, out var open)
                    || !NativeLibrary.TryGetExport(library, "uspoof_getSkeleton" + suffix, out var skeleton))
                    continue;
                int status = 0;
                var checker = Marshal.GetDelegateForFunctionPointer<OpenFn>(open)(ref status);
                Check(status);
                return new SpoofChecker(checker, Marshal.GetDelegateForFunctionPointer<GetSkeletonFn>(skeleton));
            }
        }
        throw new DllNotFoundException($"ICU {Icu.Wrapper.IcuVersion}'s spoof checker (uspoof_getSkeleton) was not found.");
    });

    private static readonly Lazy<(SpoofChecker? Checker, string? Problem)> Loaded = new(() =>
    {
        try
        {
            return (Spoof.Value, null);
        }
        catch (Exception e)
        {
            // Whatever the binding throws where no ICU is installed (a missing library, a missing function, a failed open).
            return (null, e.Message);
        }
    });

    /// <summary>
    /// Without ICU: the lower-case compatibility form with the Cyrillic and Greek letters that look like Latin
    /// ones replaced by those, and the few Latin pairs that read alike joined. Far less than Unicode's confusable
    /// data, but the common tricks ("Аdmin", "Αdmin", "Ａdmin", "adrnin", "I" for "l") are caught.
    /// </summary>
    public static string BuiltInSkeleton(string key)
    {
        var sb = new StringBuilder(key.Length);
        foreach (char ch in key.Normalize(NormalizationForm.FormKC).ToLowerInvariant())
            sb.Append(LookAlike.TryGetValue(ch, out var latin) ? latin : ch);
        return sb.Replace("rn", "m").Replace("vv", "w").ToString();
    }

    private static readonly Dictionary<char, char> LookAlike = new()
    {
        // Cyrillic
        ['а'] = 'a', ['в'] = 'b', ['е'] = 'e', ['ё'] = 'e', ['к'] = 'k', ['м'] = 'm', ['н'] = 'h', ['о'] = 'o', ['р'] = 'p',
        ['с'] = 'c', ['т'] = 't', ['у'] = 'y', ['х'] = 'x', ['і'] = 'l', ['ї'] = 'l', ['ј'] = 'j', ['ѕ'] = 's', ['һ'] = 'h',
        ['ԁ'] = 'd', ['ԛ'] = 'q', ['ԝ'] = 'w', ['ɡ'] = 'g',
        // Greek
        ['α'] = 'a', ['β'] = 'b', ['ε'] = 'e', ['η'] = 'n', ['ι'] = 'l', ['κ'] = 'k', ['ν'] = 'v', ['ο'] = 'o', ['ρ'] = 'p',
        ['τ'] = 't', ['υ'] = 'u', ['χ'] = 'x', ['ζ'] = 'z',
        // Latin letters and digits that read alike
        ['i'] = 'l', ['1'] = 'l', ['|'] = 'l', ['0'] = 'o',
    };
}
