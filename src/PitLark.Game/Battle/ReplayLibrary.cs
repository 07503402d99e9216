using System.Globalization;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Hosting;
using PitLark.Protocol;

namespace PitLark.Game.Battle;

/// <summary>A play kept for watching: its record and, in a battle, the opponent's trace it was played against.</summary>
public sealed record KeptPlay(PlayRecord Record, string OpponentTrace = "", string OpponentRecord = "", string OpponentName = "")
{
    public const string OPPONENT_TRACE = "opponent_trace=", OPPONENT_RECORD = "opponent_record=", OPPONENT_NAME = "opponent_name=";

    /// <summary>The file's text: the record on the first line, then what else was kept, one "name=value" a line.</summary>
    public string toText()
    {
        var text = Record.ToString() + "\n";
        if (OpponentTrace.Length > 0) text += OPPONENT_TRACE + OpponentTrace + "\n";
        if (OpponentRecord.Length > 0) text += OPPONENT_RECORD + OpponentRecord + "\n";
        if (OpponentName.Length > 0) text += OPPONENT_NAME + OpponentName.Replace('\n', ' ') + "\n";
        return text;
    }

    /// <summary>Reads a kept play's text; false with the reason for anything that is not one.</summary>
    public static bool tryRead(string? text, out KeptPlay? play, out string? problem)
    {
        play = null;
        if (string.IsNullOrEmpty(text))
        {
            problem = "the file is empty";
            return false;
        }
        if (text.Length > PlayRecord.MaxChars * 3)
        {
            problem = "the file is too large to be a kept play";
            return false;
        }
        var lines = text.Split('\n');
        if (!PlayRecord.TryRead(lines[0].TrimEnd('\r'), out var record, out problem)) return false;
        string trace = "", opponentRecord = "", name = "";
        foreach (var raw in lines.Skip(1))
        {
            var line = raw.TrimEnd('\r');
            if (line.StartsWith(OPPONENT_TRACE, StringComparison.Ordinal)) trace = line[OPPONENT_TRACE.Length..];
            else if (line.StartsWith(OPPONENT_RECORD, StringComparison.Ordinal)) opponentRecord = line[OPPONENT_RECORD.Length..];
            else if (line.StartsWith(OPPONENT_NAME, StringComparison.Ordinal)) name = line[OPPONENT_NAME.Length..];
        }
        if (trace.Length > 0 && !ReplayTraceReader.TryRead(trace, out _, out var traceProblem))
        {
            problem = "the opponent's trace: " + traceProblem;
            return false;
        }
        play = new KeptPlay(record!, trace, opponentRecord, name);
        return true;
    }
}

/// <summary>
/// The player's last plays, kept as files in the data folder's "replays" folder: the newest <see cref="KEPT"/>, one
/// file each, named by when the play ended, so the oldest go first.
/// </summary>
public static class ReplayLibrary
{
    public const int KEPT = 50;
    public const string FOLDER_NAME = "replays";
    public const string EXTENSION = ".play";
    private const string STAMP = "yyyyMMdd-HHmmss-fffffff";

    private static readonly EngineLocal<string?> FolderLocal = new();

    /// <summary>Where this world keeps its plays; none (nothing kept) until the host says.</summary>
    public static string? folder
    {
        get => FolderLocal.Value;
        set => FolderLocal.Value = value;
    }

    /// <summary>Keeps every play this world records from now on in <paramref name="dataFolder"/>/replays.</summary>
    public static void keepPlaysIn(string dataFolder)
    {
        folder = Path.Combine(dataFolder, FOLDER_NAME);
        PlayRecorder.enable(record => save(withOpponent(record)));
    }

    /// <summary>A battle's record goes with the opponent it was played against.</summary>
    private static KeptPlay withOpponent(PlayRecord record)
    {
        if (record.Mode != PlayRecord.ModeBattle || !AccountManager.instance) return new KeptPlay(record);
        var o = AccountManager.instance!.getOpponentInfo();
        return new KeptPlay(record, o.replay_data, o.play_record, o.username);
    }

    /// <summary>Writes the play to a new file and drops the oldest beyond <see cref="KEPT"/>; the file's path, or null when it could not be written.</summary>
    public static string? save(KeptPlay play)
    {
        var dir = folder;
        if (dir is null) return null;
        try
        {
            Directory.CreateDirectory(dir);
            // Named by the time to a tenth of a microsecond, one later than the newest kept, so names sort as plays ended.
            var at = DateTime.UtcNow;
            var newest = list().FirstOrDefault();
            if (newest is not null && DateTime.TryParseExact(Path.GetFileName(newest)[..STAMP.Length], STAMP, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var last) && last >= at)
                at = last.AddTicks(1);
            var path = Path.Combine(dir, $"{at.ToString(STAMP, CultureInfo.InvariantCulture)}-{modeName(play.Record.Mode)}-{play.Record.Level.ToString(CultureInfo.InvariantCulture)}{EXTENSION}");
            // Written whole to a side file and moved in, so a crash never leaves half a play under a play's name.
            var temp = path + ".tmp";
            File.WriteAllText(temp, play.toText());
            File.Move(temp, path);
            trim(dir);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"replays: the play could not be kept in {dir}: {e.Message}");
            return null;
        }
    }

    /// <summary>The kept plays' files, newest first.</summary>
    public static IReadOnlyList<string> list()
    {
        var dir = folder;
        if (dir is null || !Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, "*" + EXTENSION).OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Reads a kept play from its file; false with the reason when it cannot be read or is not one.</summary>
    public static bool tryLoad(string path, out KeptPlay? play, out string? problem)
    {
        play = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = $"no file {path}";
                return false;
            }
            if (info.Length > PlayRecord.MaxChars * 3)
            {
                problem = "the file is too large to be a kept play";
                return false;
            }
            return KeptPlay.tryRead(File.ReadAllText(path), out play, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path} cannot be read: {e.Message}";
            return false;
        }
    }

    private static void trim(string dir)
    {
        var files = Directory.GetFiles(dir, "*" + EXTENSION).OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToArray();
        for (int i = KEPT; i < files.Length; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"replays: {files[i]} could not be removed: {e.Message}"); }
        }
    }

    public static string modeName(int mode) => mode switch
    {
        PlayRecord.ModeClassic => "classic",
        PlayRecord.ModeChallenge => "challenge",
        _ => "battle",
    };
}

/// <summary>
/// Asks the front end to show a play again: the "watch" buttons put a request here and the window takes it on its
/// next frame (a host without a window leaves it for its tests to read).
/// </summary>
public static class ReplayViewer
{
    private static readonly EngineLocal<KeptPlay?> RequestLocal = new();

    public static KeptPlay? pending => RequestLocal.Value;

    /// <summary>Asks to watch <paramref name="play"/>; false when there is nothing to watch.</summary>
    public static bool request(KeptPlay? play)
    {
        if (play is null || play.Record.LastStep < 1) return false;
        RequestLocal.Value = play;
        return true;
    }

    /// <summary>The request, taken (the front end calls this once a frame).</summary>
    public static KeptPlay? take()
    {
        var play = RequestLocal.Value;
        RequestLocal.Value = null;
        return play;
    }

    /// <summary>Asks to watch the play of this screen, as recorded so far (its end panel is showing).</summary>
    public static bool watchCurrentPlay()
    {
        var record = PlayRecorder.current() ?? PlayRecorder.lastRecord;
        if (record is null) return false;
        if (record.Mode != PlayRecord.ModeBattle || !AccountManager.instance) return request(new KeptPlay(record));
        var o = AccountManager.instance!.getOpponentInfo();
        return request(new KeptPlay(record, o.replay_data, o.play_record, o.username));
    }

    /// <summary>Asks to watch the battle opponent's own play, when the opponent came with a record.</summary>
    public static bool watchOpponentPlay()
    {
        if (!AccountManager.instance) return false;
        var o = AccountManager.instance!.getOpponentInfo();
        if (string.IsNullOrEmpty(o.play_record) || !PlayRecord.TryRead(o.play_record, out var record, out _)) return false;
        return request(new KeptPlay(record!));
    }
}
