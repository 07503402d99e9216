using System.Diagnostics;
using PitLark.Desktop;
using PitLark.Desktop.Diagnostics;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Protocol;

var sinceLaunch = Stopwatch.StartNew();
WindowsConsole.AttachToParent();
DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (OptionsException e)
{
    Console.Error.WriteLine($"PitLark: {e.Message}");
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}

if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
if (options.Version)
{
    Console.WriteLine($"Pit Lark {BuildVersion.Full}");
    return 0;
}
if (options.CrashReport is { } reportFile)
{
    return CrashWindow.Show(CrashReport.Read(reportFile), options.IsAutomated, options.ScreenshotFile) ? 0 : 1;
}
if (options.ListScreens)
{
    DesktopHost.RegisterScreens();
    foreach (var name in ScreenManager.RegisteredScreens.Order(StringComparer.Ordinal)) Console.WriteLine(name);
    return 0;
}

// The start waits for the store before anything else: its library loads while the log opens.
_ = Task.Run(SqliteKeyValueStore.Preload);
using var log = LogFile.Start(DataFolder.Resolve(options.DataDir), DateTime.UtcNow);
// An error on a thread of its own ends the process; its report is written on the way out.
AppDomain.CurrentDomain.UnhandledException += (_, e) =>
{
    if (e.ExceptionObject is Exception error) CrashReport.Write(error, refusal: false, log, log.Folder, DateTime.UtcNow);
};

Exception? failure = null;
var host = new DesktopHost(options, sinceLaunch);
try
{
    host.Start();
    host.Run();
}
catch (OptionsException e)
{
    Console.Error.WriteLine($"PitLark: {e.Message}");
    host.Dispose();
    return 2;
}
catch (Exception e)
{
    failure = e;
}
try
{
    host.Dispose();
}
catch (Exception e) when (failure != null)
{
    Log.Warn($"Closing after the error failed too: {e.Message}");
}
if (failure is null) return host.ScreenshotFailed ? 1 : 0;

// A refusal (no store, a second copy, no window) is a known condition with a message of its own; anything else is
// a fault, logged with its stack.
bool refusal = failure is StoreUnavailableException or RefusalException;
if (refusal) Log.Error($"PitLark cannot start: {failure.Message}");
else Log.Error($"PitLark stopped: {failure}");
var report = CrashReport.Write(failure, refusal, log, log.Folder, DateTime.UtcNow);
if (report.FilePath != null) Log.Info($"Crash report written to {report.FilePath}");
CrashWindow.ShowAfterFailure(report, options.IsAutomated, options.ScreenshotFile, host.WindowWasOpened);
return 1;
