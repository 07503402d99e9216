using System.Xml.Linq;

namespace PitLark.Package;

/// <summary>The repository this tool was built from, and the version it declares.</summary>
public static class Repository
{
    public static string Root { get; } = Find();

    /// <summary>The <c>Version</c> of Directory.Build.props, which every program of the build carries.</summary>
    public static string Version { get; } = ReadVersion();

    private static string Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "PitLark.sln"))) return dir.FullName;
        }
        throw new PackageException("not inside the Pit Lark repository (no PitLark.sln above here)");
    }

    private static string ReadVersion()
    {
        var props = XDocument.Load(Path.Combine(Root, "Directory.Build.props"));
        return props.Descendants("Version").Select(v => v.Value.Trim()).FirstOrDefault(v => v.Length > 0)
            ?? throw new PackageException("Directory.Build.props names no Version");
    }
}

public sealed class PackageException(string message) : Exception(message);
