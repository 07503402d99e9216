/*
 * Checks which log files `LogFile.Prune` deletes and where `LogFile.FolderFor` puts logs. The
 * tests work on real files in a temporary folder that the constructor creates and `Dispose`
 * removes, with a GUID in its name so that cases do not see each other's files.
 */
using PitLark.Desktop.Diagnostics;

namespace PitLark.Desktop.Tests.Host;

public sealed class LogFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pitlark-logs-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(3, 5, new[] { "a", "b", "c" })]
    [InlineData(7, 5, new[] { "c", "d", "e", "f", "g" })]
    [InlineData(7, 1, new[] { "g" })]
    public void Only_the_newest_runs_are_kept(int runs, int kept, string[] left)
    {
        // The day in the name rises with the letter at its end, so `a` is the oldest. Seven runs
        // with five kept lose `a` and `b`, and the last letter alone tells which files are left.
        for (int i = 0; i < runs; i++)
            File.WriteAllText(Path.Combine(_folder, $"pitlark-2027010{i + 1}-120000-{(char)('a' + i)}.log"), "");
        File.WriteAllText(Path.Combine(_folder, "crash-20270101-120000-1.txt"), "");

        LogFile.Prune(_folder, "pitlark-*.log", kept);

        var names = Directory.GetFiles(_folder, "pitlark-*.log").Select(f => Path.GetFileNameWithoutExtension(f)[^1..]).Order();
        Assert.Equal(left, names);
        Assert.True(File.Exists(Path.Combine(_folder, "crash-20270101-120000-1.txt")), "a crash report is no log");
    }

    [Fact]
    public void The_file_a_run_writes_is_kept_even_when_older_ones_sort_after_it()
    {
        var current = Path.Combine(_folder, "pitlark-20270101-120000-1.log");
        File.WriteAllText(current, "");
        for (int i = 2; i <= 4; i++) File.WriteAllText(Path.Combine(_folder, $"pitlark-2027010{i}-120000-1.log"), "");
        // The current file has the oldest name, so the limit of 1 alone would delete it. The
        // newest file fills that limit and `keep` spares the current one as well, hence two files.
        LogFile.Prune(_folder, "pitlark-*.log", 1, keep: current);
        Assert.True(File.Exists(current));
        Assert.Equal(2, Directory.GetFiles(_folder, "pitlark-*.log").Length);
    }

    [Fact]
    public void A_data_folder_that_cannot_hold_logs_sends_them_to_the_temporary_folder()
    {
        // A plain file stands where the data folder should be, so no log folder can be made
        // beneath it.
        var file = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(file, "");
        Assert.Equal(Path.Combine(Path.GetTempPath(), "PitLark", LogFile.FolderName), LogFile.FolderFor(file));
        Assert.Equal(Path.Combine(_folder, LogFile.FolderName), LogFile.FolderFor(_folder));
    }
}
