/*
 * Turns a platform name into finished archives by running dotnet publish and packing what it
 * leaves. Game and Server follow the same path: Publish empties the output folder and runs the
 * build, the expected program is checked, an Archive is filled from the folder plus licences, and
 * the archive is written. The platform's prefix (linux, win or osx) decides the program's file
 * name, the archive's suffix and the layout inside. A failed build or a missing file ends in a
 * PackageException.
 */
using System.Diagnostics;
using System.Text;

namespace PitLark.Package;

/// <summary>
/// Publishes the game and the server for one platform, self-contained, and packs each into one archive in the
/// output folder: a folder with a .desktop file and icons on Linux, a folder on Windows, an .app bundle on macOS.
/// </summary>
public sealed class Packager(string outDir, bool readyToRun = true)
{
    public static readonly IReadOnlyList<string> Platforms = ["linux-x64", "win-x64", "osx-arm64", "osx-x64"];

    public const string GameProgram = "PitLark";
    public const string ServerProgram = "pitlark-server";
    public const string AppBundle = "Pit Lark.app";

    /// <summary>
    /// Made absolute against the caller's current directory, because the build runs with the
    /// repository root as its own and would resolve a relative path there.
    /// </summary>
    public string OutDir { get; } = Path.GetFullPath(outDir);
    private static string PackageFiles => Path.Combine(Repository.Root, "src", "PitLark.Desktop", "Package");

    public string GameArchive(string rid) => Path.Combine(OutDir, $"pitlark-{Repository.Version}-{rid}{Extension(rid)}");
    public string ServerArchive(string rid) => Path.Combine(OutDir, $"pitlark-server-{Repository.Version}-{rid}{Extension(rid)}");

    /// <summary>The folder the game was published into for the platform (kept after packing, for checks).</summary>
    public string GamePublishFolder(string rid) => Path.Combine(OutDir, "build", rid, "game");
    public string ServerPublishFolder(string rid) => Path.Combine(OutDir, "build", rid, "server");

    /// <summary>
    /// Archive.Write chooses its format by this suffix, so the two must agree: linux-x64 gives
    /// .tar.gz, win-x64 and osx-arm64 give .zip.
    /// </summary>
    private static string Extension(string rid) => rid.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip";

    /// <summary>Publishes and packs the game; returns the archive's path.</summary>
    public string Game(string rid)
    {
        var published = GamePublishFolder(rid);
        Publish("src/PitLark.Desktop/PitLark.Desktop.csproj", rid, published, []);
        var archive = new Archive(Repository.Version, rid);
        var exe = rid.StartsWith("win", StringComparison.Ordinal) ? GameProgram + ".exe" : GameProgram;
        // Checked before packing, so that a publish which succeeded under another program name
        // doesn't yield an archive without its program.
        if (!File.Exists(Path.Combine(published, exe))) throw new PackageException($"the publish made no {exe} in {published}");

        if (rid.StartsWith("osx", StringComparison.Ordinal))
        {
            // The bundle layout macOS expects: programs in Contents/MacOS, the icon in
            // Contents/Resources and Info.plist directly in Contents.
            var contents = AppBundle + "/Contents/";
            // Besides the program, the native libraries get the execute bits; other files stay
            // plain.
            archive.AddFolder(published, contents + "MacOS/", executable: name => name == GameProgram || name.EndsWith(".dylib", StringComparison.Ordinal));
            archive.AddText(contents + "Info.plist", InfoPlist());
            archive.AddFile(Path.Combine(PackageFiles, "pitlark.icns"), contents + "Resources/pitlark.icns");
            AddLicences(archive, contents + "Resources/licenses/");
        }
        else
        {
            // A single top folder, so unpacking doesn't scatter files over the current directory.
            var top = $"pitlark-{Repository.Version}-{rid}/";
            // On Windows the program is PitLark.exe, which this doesn't match, so its files all
            // carry the plain mode; Windows doesn't run programs by Unix mode.
            archive.AddFolder(published, top, executable: name => name == GameProgram);
            if (rid.StartsWith("linux", StringComparison.Ordinal))
            {
                archive.AddFile(Path.Combine(PackageFiles, "pitlark.desktop"), top + "pitlark.desktop");
                archive.AddFile(Path.Combine(PackageFiles, "install-desktop-entry.sh"), top + "install-desktop-entry.sh", executable: true);
                archive.AddFile(Path.Combine(PackageFiles, "pitlark-256.png"), top + "pitlark.png");
                // The hicolor theme's layout, with the size in the folder and the same file name
                // in each: size 48 goes to icons/hicolor/48x48/apps/pitlark.png. These files come
                // from Icons.WriteAll, and a missing one stops the packing.
                foreach (var size in Icons.LinuxSizes)
                    archive.AddFile(Path.Combine(PackageFiles, $"pitlark-{size}.png"), $"{top}icons/hicolor/{size}x{size}/apps/pitlark.png");
            }
            AddLicences(archive, top + "licenses/");
        }
        var path = GameArchive(rid);
        archive.Write(path);
        return path;
    }

    /// <summary>Publishes and packs the server (its program named <see cref="ServerProgram"/>); returns the archive's path.</summary>
    public string Server(string rid)
    {
        var published = ServerPublishFolder(rid);
        Publish("src/PitLark.Server/PitLark.Server.csproj", rid, published, ["--self-contained", "-p:PublishSingleFile=true"]);
        var win = rid.StartsWith("win", StringComparison.Ordinal);
        var built = Path.Combine(published, win ? "PitLark.Server.exe" : "PitLark.Server");
        var named = Path.Combine(published, win ? ServerProgram + ".exe" : ServerProgram);
        // Renamed before AddFolder, so the archive holds the new name and the executable predicate
        // matches it. Publish has emptied the folder, so a program found under the new name is
        // from this build, not left from an earlier one.
        if (File.Exists(built)) File.Move(built, named, overwrite: true);
        if (!File.Exists(named)) throw new PackageException($"the publish made no server program in {published}");

        var top = $"pitlark-server-{Repository.Version}-{rid}/";
        var archive = new Archive(Repository.Version, rid);
        archive.AddFolder(published, top, executable: name => name == ServerProgram);
        AddLicences(archive, top + "licenses/");
        var path = ServerArchive(rid);
        archive.Write(path);
        return path;
    }

    /// <summary>
    /// The folder must end in a slash, as names are joined to it directly. The font licences are
    /// found by pattern, so a new OFL-*.txt among the fonts is packed without a change here.
    /// </summary>
    private static void AddLicences(Archive archive, string folder)
    {
        archive.AddFile(Path.Combine(Repository.Root, "LICENSE"), folder + "LICENSE.txt");
        archive.AddFile(Path.Combine(Repository.Root, "THIRD-PARTY-NOTICES.md"), folder + "THIRD-PARTY-NOTICES.txt");
        foreach (var ofl in Directory.GetFiles(Path.Combine(Repository.Root, "src", "PitLark.Desktop", "Fonts"), "OFL-*.txt").Order(StringComparer.Ordinal))
            archive.AddFile(ofl, folder + Path.GetFileName(ofl));
    }

    /// <summary>
    /// CFBundleExecutable must equal the program's file name in Contents/MacOS, and
    /// CFBundleIconFile names the pitlark.icns that Game puts in Resources.
    /// </summary>
    internal static string InfoPlist()
    {
        var version = Repository.Version;
        // The closing quotes' indentation is stripped from each line, so the XML declaration
        // starts the file, as XML requires. The blank line at the end gives the last line its
        // newline.
        return $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
              <key>CFBundleName</key><string>Pit Lark</string>
              <key>CFBundleDisplayName</key><string>Pit Lark</string>
              <key>CFBundleIdentifier</key><string>org.pitlark.game</string>
              <key>CFBundleExecutable</key><string>{GameProgram}</string>
              <key>CFBundleIconFile</key><string>pitlark</string>
              <key>CFBundlePackageType</key><string>APPL</string>
              <key>CFBundleShortVersionString</key><string>{version}</string>
              <key>CFBundleVersion</key><string>{version}</string>
              <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
              <key>LSMinimumSystemVersion</key><string>13.0</string>
              <key>LSApplicationCategoryType</key><string>public.app-category.arcade-games</string>
              <key>NSHighResolutionCapable</key><true/>
            </dict>
            </plist>

            """;
    }

    private void Publish(string project, string rid, string output, string[] extra)
    {
        // AddFolder packs whatever lies in this folder, so files left from an earlier publish
        // would end up in the archive.
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        var args = new List<string>
        {
            "publish", Path.Combine(Repository.Root, project), "-c", "Release", "-r", rid, "-o", output, "--nologo",
            $"-p:PublishReadyToRun={(readyToRun ? "true" : "false")}",
        };
        args.AddRange(extra);
        Run(Dotnet(), args);
    }

    /// <summary>
    /// DOTNET_HOST_PATH is set by the dotnet command for processes it starts, so the same SDK host
    /// is used again. If it is unset or names no file, "dotnet" is looked up on the PATH.
    /// </summary>
    internal static string Dotnet()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    private static void Run(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = Repository.Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Passed one by one, so a path with spaces stays one argument without quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        // A build started from inside another (a test run) must find its own MSBuild, not the caller's.
        foreach (var name in new[] { "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH", "MSBuildLoadMicrosoftTargetsReadOnly" })
            start.Environment.Remove(name);
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        // Both streams are drained as they come; if one were left unread, its pipe could fill and
        // the build would block. The handlers run on other threads, hence the lock, and null data
        // marks a stream's end.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Without a timeout this also waits for both streams to end, so the output is complete
        // when it is read below.
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            string text;
            lock (output) text = output.ToString();
            // The text ends in a newline, so the last piece is empty and counts as one of the 40:
            // of 100 lines, 62 to 100 are shown.
            var tail = string.Join('\n', text.Split('\n').TakeLast(40));
            throw new PackageException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}):\n{tail}");
        }
    }
}
