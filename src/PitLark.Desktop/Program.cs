/*
 * Parses the command line, answers help and screen-list requests without creating a host, and
 * otherwise starts and runs the host, turning the outcome into an exit code: 0 for success, 1 for
 * a handled run failure or failed screenshot, 2 for rejected options.
 */
using System.Diagnostics;
using PitLark.Desktop;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;

// Started before parsing, so the elapsed time the host sees includes it.
var sinceLaunch = Stopwatch.StartNew();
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
if (options.ListScreens)
{
    DesktopHost.RegisterScreens();
    foreach (var name in ScreenManager.RegisteredScreens.Order(StringComparer.Ordinal)) Console.WriteLine(name);
    return 0;
}

using var host = new DesktopHost(options, sinceLaunch);
try
{
    host.Start();
    host.Run();
}
catch (OptionsException e)
{
    Console.Error.WriteLine($"PitLark: {e.Message}");
    return 2;
}
catch (StoreUnavailableException e)
{
    Console.Error.WriteLine($"PitLark: {e.Message}");
    return 1;
}
catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
{
    Log.Error($"PitLark cannot run: {e.Message}");
    return 1;
}
return host.ScreenshotFailed ? 1 : 0;
