/*
 * Inspects the finished game and server archives and runs the Linux ones. The shared Builds
 * fixture supplies the archive paths and a working folder. Linux archives are unpacked once by
 * Unpack and started with an almost empty environment, so anything they need but do not carry
 * shows up as a failure. The Windows and Mac archives are only read as zip files, with their
 * program headers checked byte by byte. Run starts a program that ends by itself, while the server
 * test handles its own process because it must talk to it while it runs.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;
using System.Xml.Linq;
using PitLark.Desktop.Tests.Window;
using PitLark.Protocol;

namespace PitLark.Package.Tests;

/// <summary>The archives to hand out: what is in them, and the Linux ones run on a machine with nothing else installed.</summary>
[Collection(BuildsCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ArchiveTests(Builds builds)
{
    /// <summary>
    /// Tests compare with (mode &amp; Exec) == Exec, so all three bits must be set. One of them
    /// alone is not enough.
    /// </summary>
    private const UnixFileMode Exec = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    [SkippableFact]
    public void The_linux_build_plays_a_classic_level_with_nothing_installed_and_keeps_its_log()
    {
        var display = XDisplay.Require();
        var top = Unpack(builds.LinuxGame, $"pitlark-{Repository.Version}-linux-x64");
        // Paths are made relative to the unpacked top folder, so the names below read as they
        // stand in the archive.
        var names = Directory.GetFiles(top, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(top, f)).ToList();
        Assert.Contains("pitlark.desktop", names);
        Assert.Contains("icons/hicolor/256x256/apps/pitlark.png", names);
        Assert.Contains("licenses/THIRD-PARTY-NOTICES.txt", names);
        Assert.Contains("licenses/OFL-Noto.txt", names);
        Assert.DoesNotContain(names, n => n.EndsWith(".pdb", StringComparison.Ordinal) || n.EndsWith(".dbg", StringComparison.Ordinal));
        Assert.DoesNotContain(names, n => n.StartsWith("PitLark.Server", StringComparison.Ordinal));
        Assert.DoesNotContain(names, n => n.EndsWith(".dll", StringComparison.Ordinal)); // one program file, natives beside it
        Assert.True((File.GetUnixFileMode(Path.Combine(top, "PitLark")) & Exec) == Exec);
        var desktop = File.ReadAllText(Path.Combine(top, "pitlark.desktop"));
        Assert.Contains("Exec=PitLark", desktop);
        Assert.Contains("Icon=pitlark", desktop);

        // A bare environment: no SDK or runtime on the path, no fonts for fontconfig to find.
        var home = Path.Combine(builds.Root, "home");
        Directory.CreateDirectory(home);
        var fonts = Path.Combine(builds.Root, "no-fonts.conf");
        // The file names a cache folder but no font folder, so fontconfig finds no fonts and the
        // game has to bring its own.
        File.WriteAllText(fonts, $"<?xml version=\"1.0\"?><fontconfig><cachedir>{Path.Combine(home, "fc")}</cachedir></fontconfig>");
        var bare = new Dictionary<string, string>
        {
            ["DISPLAY"] = display, ["HOME"] = home, ["PATH"] = "/nonexistent", ["DOTNET_ROOT"] = "/nonexistent",
            ["FONTCONFIG_FILE"] = fonts,
        };
        // A display that wants a key (xvfb-run's, a desktop session's) is no use without it.
        if (Environment.GetEnvironmentVariable("XAUTHORITY") is { Length: > 0 } xauthority) bare["XAUTHORITY"] = xauthority;
        var program = Path.Combine(top, "PitLark");

        var version = Run(program, ["--version"], bare);
        Assert.Equal(0, version.ExitCode);
        Assert.Equal($"Pit Lark {BuildVersion.Full}", version.Output.Trim());

        var data = Path.Combine(builds.Root, "data");
        var shot = Path.Combine(builds.Root, "end.png");
        // The run ends by itself after 3,800 frames, having saved a picture and a list of the
        // widgets on screen. The checks below read that list instead of the picture.
        var play = Run(program, [
            "--data-dir", data, "--screen", "Classic", "--window-size", "1280x720", "--frames", "3800",
            "--screenshot", shot, "--report-widgets",
            "--script", "wait:215,key:Space,wait:300,key:Space,wait:300,key:Space,wait:300,key:Space,wait:300,key:Space",
        ], bare);
        Assert.True(play.ExitCode == 0, $"exit code {play.ExitCode}:\n{play.Output}");
        Assert.Contains("Fonts: every script has a font; texts use \"Comfortaa\".", play.Output);

        // The level's clock ran out with money caught, and the window said so.
        var widgets = File.ReadAllText(Path.ChangeExtension(shot, null) + ".widgets.json");
        Assert.Contains("\"Text\": \"Out of Time!\"", widgets);
        Assert.DoesNotContain("\"Text\": \"$\\u00A00\"", widgets);

        // Assert.Single fails on no log as well as on two, so the run must have written exactly
        // one.
        var log = File.ReadAllLines(Assert.Single(Directory.GetFiles(Path.Combine(data, "logs"), "pitlark-*.log")));
        Assert.Contains($"Pit Lark {BuildVersion.Full} on ", log[0]);
        Assert.DoesNotContain(log, l => l.Contains("[error]", StringComparison.Ordinal));
    }

    [Fact]
    public void The_windows_build_is_a_windowed_program_with_the_game_icon_and_no_symbol_files()
    {
        using var zip = ZipFile.OpenRead(builds.WindowsGame);
        // Zip entry names use forward slashes on every system, so names are joined by hand and not
        // with Path.Combine.
        var top = $"pitlark-{Repository.Version}-win-x64/";
        var names = zip.Entries.Select(e => e.FullName).ToList();
        Assert.All(names, n => Assert.StartsWith(top, n));
        Assert.DoesNotContain(names, n => n.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(names, n => n.Contains("PitLark.Server", StringComparison.Ordinal) || n.EndsWith("aspnetcorev2_inprocess.dll", StringComparison.Ordinal));
        foreach (var native in new[] { "raylib.dll", "libSkiaSharp.dll", "libHarfBuzzSharp.dll", "e_sqlite3.dll" })
            Assert.Contains(top + native, names);

        var exe = Read(zip, top + "PitLark.exe");
        // In a Windows program the four bytes at 0x3C give the position of the PE header, which
        // begins with the signature checked next.
        int pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        Assert.Equal("PE\0\0"u8.ToArray(), exe[pe..(pe + 4)]);
        const int WindowsGui = 2;
        // The subsystem field lies 68 bytes into the optional header, which follows the 4-byte
        // signature and the 20-byte file header, hence 24 + 68. The value 2 means a windowed
        // program, which opens no console.
        Assert.Equal(WindowsGui, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 24 + 68)));

        // Each picture of the icon file is in the program's resources.
        var ico = File.ReadAllBytes(Path.Combine(Repository.Root, "src", "PitLark.Desktop", "Package", "pitlark.ico"));
        // An icon file starts with a 6-byte header whose last two bytes hold the number of
        // pictures.
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.True(count >= 5);
        for (int i = 0; i < count; i++)
        {
            // Directory entries of 16 bytes follow the header, so entry 2 starts at 6 + 32 = 38.
            // Within an entry the picture's length is at byte 8 and its position in the file at
            // byte 12.
            var entry = ico.AsSpan(6 + 16 * i);
            int size = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            // Windows resources hold the picture bytes unchanged, so a plain search of the whole
            // program finds them.
            Assert.True(exe.AsSpan().IndexOf(ico.AsSpan(offset, size)) > 0, $"icon picture {i} is not in PitLark.exe");
        }
    }

    [Fact]
    public void The_mac_build_is_an_app_bundle_whose_info_names_its_executable_program_and_icon()
    {
        using var zip = ZipFile.OpenRead(builds.MacGame);
        const string contents = "Pit Lark.app/Contents/";
        var plist = XDocument.Parse(Encoding.UTF8.GetString(Read(zip, contents + "Info.plist")));
        Assert.Equal("plist", plist.Root!.Name.LocalName);
        var dict = plist.Root.Element("dict")!.Elements().ToList();
        // A plist dictionary lists its keys and values as neighbours, so a key's value is the
        // element right after it.
        string Value(string key) => (string)dict[dict.FindIndex(e => e.Name == "key" && e.Value == key) + 1];

        // The program's path is built from what Info.plist says, so a wrong name there fails here
        // even if the program itself is in the bundle.
        var executable = zip.GetEntry(contents + "MacOS/" + Value("CFBundleExecutable"));
        Assert.NotNull(executable);
        // Zip entries made for Unix keep the file mode in the upper 16 bits, and 0x1FF keeps its
        // nine permission bits. A mode of 0x81ED, for instance, becomes 0x1ED, which is 755 in
        // octal.
        var mode = (UnixFileMode)((executable.ExternalAttributes >> 16) & 0x1FF);
        Assert.True((mode & Exec) == Exec, $"mode {mode}");
        // A 64-bit Arm Mach-O program.
        var head = Read(zip, executable.FullName).AsSpan(0, 8);
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(head));
        // The processor type is 12 for Arm with the 64-bit flag 0x01000000 added.
        Assert.Equal(0x0100000Cu, BinaryPrimitives.ReadUInt32LittleEndian(head[4..]));

        Assert.NotNull(zip.GetEntry(contents + "Resources/" + Value("CFBundleIconFile") + ".icns"));
        Assert.Equal("APPL", Value("CFBundlePackageType"));
        Assert.Equal(Repository.Version, Value("CFBundleShortVersionString"));
        Assert.NotNull(zip.GetEntry(contents + "MacOS/libraylib.dylib"));
        Assert.NotNull(zip.GetEntry(contents + "Resources/licenses/LICENSE.txt"));
        Assert.DoesNotContain(zip.Entries, e => e.FullName.EndsWith(".pdb", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_linux_server_runs_on_its_own_and_reports_its_version()
    {
        var top = Unpack(builds.LinuxServer, $"pitlark-server-{Repository.Version}-linux-x64");
        var program = Path.Combine(top, Packager.ServerProgram);
        Assert.True((File.GetUnixFileMode(program) & Exec) == Exec);
        Assert.True(File.Exists(Path.Combine(top, "appsettings.json")));
        Assert.True(File.Exists(Path.Combine(top, "licenses", "LICENSE.txt")));

        // The port is picked here because the server's address and the client's must agree before
        // the server starts.
        int port = FreePort();
        var start = new ProcessStartInfo(program)
        {
            ArgumentList = { "--urls", $"http://127.0.0.1:{port}", "--data-folder", Path.Combine(builds.Root, "server-data") },
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // The child would otherwise inherit the test's environment, and with it a path to an
        // installed runtime.
        start.Environment.Clear();
        start.Environment["HOME"] = builds.Root;
        start.Environment["PATH"] = "/nonexistent";
        var output = new StringBuilder();
        using var server = Process.Start(start)!;
        // Output arrives on other threads, so each access to the builder here takes the lock.
        server.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        server.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        // Both streams are drained while the server runs. If they were not, a full pipe would
        // block the server in the middle of a write.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(5) };
            string? health = null;
            // The loop ends at the first answer, after 60 seconds, or as soon as the server has
            // exited, so a crash at start does not use up the whole wait.
            for (var deadline = DateTime.UtcNow.AddSeconds(60); health is null && DateTime.UtcNow < deadline && !server.HasExited;)
            {
                try { health = await http.GetStringAsync("health"); }
                // Refused while it starts, or slow to answer on a loaded machine: ask again until the deadline.
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { await Task.Delay(200); }
            }
            Assert.True(health != null, $"the server did not answer:\n{output}");
            Assert.Contains($"\"version\":\"{BuildVersion.Full}\"", health);
            Assert.Contains("\"status\":\"Healthy\"", health);
            lock (output) Assert.Contains($"Pit Lark server {BuildVersion.Full} listening on http://127.0.0.1:{port}", output.ToString());
        }
        finally
        {
            // In a finally block, so a failed check does not leave a server running and holding
            // its port.
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
    }

    [Fact]
    public void The_windows_server_is_one_program_named_pitlark_server()
    {
        using var zip = ZipFile.OpenRead(builds.WindowsServer);
        var top = $"pitlark-server-{Repository.Version}-win-x64/";
        var names = zip.Entries.Select(e => e.FullName).ToList();
        Assert.Contains(top + "pitlark-server.exe", names);
        Assert.Contains(top + "appsettings.json", names);
        // The && binds tighter than the ||: symbol files are ruled out entirely, and libraries are
        // too unless their name contains sqlite.
        Assert.DoesNotContain(names, n => n.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase) || n.EndsWith(".dll", StringComparison.Ordinal) && !n.Contains("sqlite", StringComparison.Ordinal));
        var exe = Read(zip, top + "pitlark-server.exe");
        int pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        const int WindowsConsole = 3;
        // Same field as in the game's program, but 3 means a console program, which fits a server
        // that writes its log to the terminal.
        Assert.Equal(WindowsConsole, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 24 + 68)));
    }

    /// <summary>
    /// Extracts a .tar.gz into a folder named after the archive and returns its single top folder.
    /// A folder that already exists is used again without extracting. Extraction restores the Unix
    /// modes stored in the tar, which the tests on the execute bits rely on.
    /// </summary>
    private string Unpack(string archive, string top)
    {
        var into = Path.Combine(builds.Root, "unpacked", Path.GetFileName(archive));
        if (!Directory.Exists(into))
        {
            Directory.CreateDirectory(into);
            using var file = File.OpenRead(archive);
            using var gzip = new GZipStream(file, CompressionMode.Decompress);
            TarFile.ExtractToDirectory(gzip, into, overwriteFiles: true);
        }
        // The archive must hold exactly one entry at its top, so that unpacking it does not
        // scatter files into the player's folder.
        Assert.Equal([top], Directory.GetFileSystemEntries(into).Select(Path.GetFileName));
        return Path.Combine(into, top);
    }

    /// <summary>
    /// Copies the whole entry into memory, because the header checks jump to positions and a
    /// decompressing stream only reads forward. A missing entry throws with its name.
    /// </summary>
    private static byte[] Read(ZipArchive zip, string name)
    {
        var entry = zip.GetEntry(name) ?? throw new FileNotFoundException(name);
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The listener is closed on return,
    /// which leaves the port for the server to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Output holds standard output and standard error together, in the order in which their lines
    /// arrived.
    /// </summary>
    private sealed record Result(int ExitCode, string Output);

    /// <summary>
    /// Runs a program to its end with exactly the given environment variables and collects what it
    /// prints. The exit code is returned unjudged, so callers must check it themselves.
    /// </summary>
    private static Result Run(string program, string[] args, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Clear();
        foreach (var (k, v) in environment) start.Environment[k] = v;
        var output = new StringBuilder();
        using var process = Process.Start(start)!;
        // A null line marks the end of the stream and is not output.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Three minutes is the limit. After that the whole process tree is killed and the output
        // so far goes into the exception.
        if (!process.WaitForExit(180_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish:\n{output}");
        }
        // The wait with a time limit can return before the last lines have been delivered. This
        // one, without a limit, also waits for both streams to end, so the result holds the
        // complete output.
        process.WaitForExit();
        lock (output) return new Result(process.ExitCode, output.ToString());
    }
}
