using System.Reflection;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.Resources;

/// <summary>
/// Text resources by name ("classic/12", "AndroidBuildSetting"), embedded in registered assemblies as
/// "content/&lt;name&gt;" with an optional .txt or .json extension. Tests may override a name.
/// </summary>
public static class TextResources
{
    private static readonly List<Assembly> Assemblies = new();
    private static readonly Dictionary<string, string?> Cache = new(StringComparer.Ordinal);
    // Embedded resources are the same for every world; overrides belong to the engine that set them.
    private static readonly EngineLocal<Dictionary<string, string>> OverridesLocal = new(() => new Dictionary<string, string>(StringComparer.Ordinal));
    private static Dictionary<string, string> Overrides => OverridesLocal.Value;
    private static readonly string[] Extensions = { "", ".txt", ".json" };

    public static void AddAssembly(Assembly assembly)
    {
        lock (Cache)
        {
            if (!Assemblies.Contains(assembly)) Assemblies.Add(assembly);
            Cache.Clear();
        }
    }

    /// <summary>The text, or null when no such resource exists.</summary>
    public static string? Load(string name)
    {
        lock (Cache)
        {
            if (Overrides.TryGetValue(name, out var o)) return o;
            if (Cache.TryGetValue(name, out var cached)) return cached;
            string? text = null;
            foreach (var asm in Assemblies)
            {
                foreach (var ext in Extensions)
                {
                    using var stream = asm.GetManifestResourceStream("content/" + name + ext);
                    if (stream is null) continue;
                    using var reader = new StreamReader(stream);
                    text = reader.ReadToEnd();
                    break;
                }
                if (text is not null) break;
            }
            Cache[name] = text;
            return text;
        }
    }

    public static bool Exists(string name) => Load(name) is not null;

    /// <summary>
    /// The resource's bytes as stored, for readers that decode strictly; an override gives its text in UTF-8.
    /// Null when no such resource exists.
    /// </summary>
    public static byte[]? LoadBytes(string name)
    {
        Assembly[] assemblies;
        lock (Cache)
        {
            if (Overrides.TryGetValue(name, out var o)) return System.Text.Encoding.UTF8.GetBytes(o);
            assemblies = Assemblies.ToArray();
        }
        foreach (var asm in assemblies)
        {
            foreach (var ext in Extensions)
            {
                using var stream = asm.GetManifestResourceStream("content/" + name + ext);
                if (stream is null) continue;
                var bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
                return bytes;
            }
        }
        return null;
    }

    /// <summary>Replaces (or, with null, removes the replacement of) a resource.</summary>
    public static void Override(string name, string? text)
    {
        lock (Cache)
        {
            if (text is null) Overrides.Remove(name);
            else Overrides[name] = text;
        }
    }

    public static void ClearOverrides()
    {
        lock (Cache) Overrides.Clear();
    }

    public static IEnumerable<string> Names()
    {
        foreach (var asm in Assemblies)
            foreach (var n in asm.GetManifestResourceNames())
                if (n.StartsWith("content/", StringComparison.Ordinal)) yield return n["content/".Length..];
    }
}
