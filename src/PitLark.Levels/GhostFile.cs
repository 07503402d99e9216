using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace PitLark.Levels;

/// <summary>
/// A challenge stage's ghost pool file, "ghosts/N.txt" beside the level files: plays of the game's own bot
/// that stand in for an opponent when no player's play fits. The first line names the stage file the ghosts
/// played ("# stage " and a hash of its text); each further line is one ghost: name, avatar, experience, replay
/// trace and, when the play was recorded, the play record that plays it again, separated by tabs.
/// </summary>
public static class GhostFile
{
    public const string HEADER = "# stage ";

    public sealed record Ghost(string username, string avatarUrl, int userExp, string trace, string record = "");

    /// <summary>The first 16 hex digits of the SHA-256 of the stage text, line ends and trailing space ignored.</summary>
    public static string stageHash(string stageText) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(stageText.ReplaceLineEndings("\n").TrimEnd())))[..16].ToLowerInvariant();

    public static string write(string stageText, IEnumerable<Ghost> ghosts)
    {
        var text = new StringBuilder().Append(HEADER).Append(stageHash(stageText)).Append('\n');
        foreach (var g in ghosts)
            text.Append(g.username).Append('\t').Append(g.avatarUrl).Append('\t')
                .Append(g.userExp.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(g.trace)
                .Append(g.record.Length > 0 ? "\t" + g.record : "").Append('\n');
        return text.ToString();
    }

    /// <summary>Reads a pool file; lines that are not ghosts go to <paramref name="problems"/>. <paramref name="hash"/> is the header's, or null.</summary>
    public static List<Ghost> parse(string text, out string? hash, List<string>? problems = null)
    {
        hash = null;
        var ghosts = new List<Ghost>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            if (line.StartsWith(HEADER, StringComparison.Ordinal))
            {
                hash = line[HEADER.Length..].Trim();
                continue;
            }
            var f = line.Split('\t');
            if (f.Length is not (4 or 5) || f[0].Length == 0 || f[3].Length == 0
                || !int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out int exp))
            {
                problems?.Add("line " + (i + 1).ToString(CultureInfo.InvariantCulture) + ": expected name, avatar, experience, trace and record separated by tabs");
                continue;
            }
            ghosts.Add(new Ghost(f[0], f[1], exp, f[3], f.Length == 5 ? f[4] : ""));
        }
        return ghosts;
    }
}
