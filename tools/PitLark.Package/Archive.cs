/*
 * Collects entries and writes them as one archive. The Add methods only record a name, a function
 * that opens the content and an executable flag in _entries; no content is read until Write, which
 * picks the tar or the zip writer by the path's suffix. Both writers emit the folder entries
 * first, derived from the file names, and then the files in the order they were added.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;

namespace PitLark.Package;

/// <summary>
/// The files of one archive with their Unix modes: a .tar.gz for Linux, a .zip elsewhere (with the modes in the
/// entries' attributes, so a macOS bundle's program stays executable when unpacked).
/// </summary>
public sealed class Archive(string version, string rid)
{
    private readonly List<(string Name, Func<Stream> Open, bool Executable)> _entries = new();
    /// <summary>
    /// One time for all entries, so neither the source files' times nor the time of packing show in
    /// them.
    /// </summary>
    private static readonly DateTimeOffset Stamp = new(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public string Version { get; } = version;
    public string Rid { get; } = rid;

    public void AddFile(string source, string name, bool executable = false)
    {
        // Fails at once, not halfway through Write. The file is opened only then, so it must stay
        // in place until the archive is written.
        if (!File.Exists(source)) throw new PackageException($"missing {source}");
        _entries.Add((name, () => File.OpenRead(source), executable));
    }

    /// <summary>
    /// Encoded without a byte order mark, so the entry starts with the text's own first character.
    /// </summary>
    public void AddText(string name, string text) =>
        _entries.Add((name, () => new MemoryStream(new UTF8Encoding(false).GetBytes(text)), false));

    public void AddFolder(string folder, string prefix, Func<string, bool> executable)
    {
        // Sorted ordinally because GetFiles promises no order. Only files are listed, so an empty
        // folder gets no entry.
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Archive names use forward slashes on every platform, and Parents splits on them. The
            // prefix is joined as it stands, so it must end in a slash; the predicate sees the
            // bare file name, not the path.
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            AddFile(file, prefix + relative, executable(Path.GetFileName(file)));
        }
    }

    public void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written beside the target and moved at the end, so a failed write leaves an earlier
        // archive at this path as it was.
        var temp = path + ".part";
        if (path.EndsWith(".tar.gz", StringComparison.Ordinal)) WriteTarGz(temp);
        else WriteZip(temp);
        File.Move(temp, path, overwrite: true);
    }

    private const UnixFileMode Regular = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Executable = Regular | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>
    /// Files share parents, hence Distinct. In ordinal order a parent precedes its children, since
    /// "a/" is a prefix of "a/b/".
    /// </summary>
    private IEnumerable<string> Folders() =>
        _entries.SelectMany(e => Parents(e.Name)).Distinct().Order(StringComparer.Ordinal);

    /// <summary>
    /// Gives each folder above a name, with its trailing slash: "a/b/c.txt" yields "a/" and "a/b/",
    /// and "c.txt" yields nothing.
    /// </summary>
    private static IEnumerable<string> Parents(string name)
    {
        for (int slash = name.IndexOf('/'); slash > 0; slash = name.IndexOf('/', slash + 1))
            yield return name[..(slash + 1)];
    }

    private void WriteTarGz(string path)
    {
        using var file = File.Create(path);
        using var gzip = new GZipStream(file, CompressionLevel.Optimal);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax, leaveOpen: false);
        foreach (var folder in Folders())
            tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, folder) { Mode = Executable, ModificationTime = Stamp });
        foreach (var (name, open, executable) in _entries)
        {
            using var data = open();
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, name)
            {
                Mode = executable ? Executable : Regular,
                ModificationTime = Stamp,
                DataStream = data,
            });
        }
    }

    private void WriteZip(string path)
    {
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var folder in Folders())
        {
            var dir = zip.CreateEntry(folder);
            // The upper 16 bits hold the Unix mode with its file type: 0x4000 for a directory and
            // 0755 (0x1ED) give 0x41ED0000.
            dir.ExternalAttributes = (int)((0x4000u | (uint)Executable) << 16);
            dir.LastWriteTime = Stamp;
        }
        foreach (var (name, open, executable) in _entries)
        {
            var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
            // As for folders, but 0x8000 marks a regular file: mode 0644 (0x1A4) gives 0x81A40000,
            // which becomes a negative int.
            entry.ExternalAttributes = (int)((0x8000u | (uint)(executable ? Executable : Regular)) << 16);
            // Must be set before Open: in Create mode the entry's time can't change once writing
            // has begun.
            entry.LastWriteTime = Stamp;
            using var target = entry.Open();
            using var data = open();
            data.CopyTo(target);
        }
    }
}
