using System.Text.Json.Nodes;
using PitLark.Game.Profile;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Json;
using PitLark.Platform.Net;
using PitLark.Platform.Resources;
using PitLark.Platform.Storage;
using PitLark.Protocol;

namespace PitLark.Game.Battle;

// The money targets of the classic levels: the stored copy or the build's table, then the server's.
public partial class AccountManager
{
    public const int CLASSIC_TARGET_ENTRIES = 1001;
    public const int BEYOND_TABLE_EXTRA = 1000000;
    public const int FILL_STEP_MIN = 4000;
    public const int FILL_STEP_MAX_EXCLUSIVE = 6000;
    internal const string KEY_CLASSIC_STRING_TARGET = "classic_string_target";
    internal const string CLASSIC_TARGET_RESOURCE = "classic/pitlark_classic_target";

    private int[]? _classicTargets;

    /// <summary>The money target of classic level <paramref name="level"/>; past the table, its last entry plus a million.</summary>
    public int getClassicTarget(int level)
    {
        var table = _classicTargets ?? _buildLocalClassicTargets();
        if (level >= CLASSIC_TARGET_ENTRIES) return (int)Math.Min(int.MaxValue, (long)table[CLASSIC_TARGET_ENTRIES - 1] + BEYOND_TABLE_EXTRA);
        return table[Math.Max(0, level)];
    }

    /// <summary>The table from the stored copy, else from the build's own table, else from the built-in formula.</summary>
    private int[] _buildLocalClassicTargets()
    {
        var stored = Prefs.GetString(KEY_CLASSIC_STRING_TARGET, "");
        if (string.IsNullOrEmpty(stored) || !_buildClassicTargets(stored))
            if (!_buildClassicTargets(TextResources.Load(CLASSIC_TARGET_RESOURCE))) _classicTargets = fallbackTable();
        return _classicTargets!;
    }

    /// <summary>
    /// The table is built once a run (a target asked for before the first frame builds it then), and replaced
    /// by the server's when that arrives.
    /// </summary>
    private void _loadClassicTarget()
    {
        if (_classicTargets == null) _buildLocalClassicTargets();
        // The table the game carries serves until online play starts the server; the server's own follows then.
        GameServerStatus.WhenStarted(() =>
        {
            if (this) _downloadClassicTarget();
        });
    }

    private void _downloadClassicTarget()
    {
        if (!Config.isConnectedInternet() || string.IsNullOrEmpty(apiURL)) return;

        post(WirePaths.GetConfigClassic, new Dictionary<string, string>
        {
            [FormFields.Rand] = number(GameRandom.Range(0, 10000)),
        }, response =>
        {
            _isSendingData = false;
            if (response.Error != null)
            {
                Log.Debug("game server: classic targets: " + response.Error);
                return;
            }
            if (!_buildClassicTargets(response.Text))
            {
                Log.Warn("game server: the classic targets are not a list of whole numbers from 0 up; the table stays as it was");
                return;
            }
            Prefs.SetString(KEY_CLASSIC_STRING_TARGET, response.Text);
        });
    }

    /// <summary>
    /// Builds the table from a JSON array of integers: its values first (at most 1001), each further entry the
    /// one before plus 4000 to 5999 drawn anew. Leaves the table alone and answers false for any other text.
    /// </summary>
    internal bool _buildClassicTargets(string? text)
    {
        if (!JsonUtil.TryParse(text, out var node) || node is not JsonArray array || array.Count == 0) return false;
        int n = Math.Min(array.Count, CLASSIC_TARGET_ENTRIES);
        var table = new int[CLASSIC_TARGET_ENTRIES];
        for (int i = 0; i < n; i++)
            if (!WireJson.TryInt(array[i], out table[i]) || table[i] < 0) return false;
        for (int i = n; i < CLASSIC_TARGET_ENTRIES; i++)
            table[i] = (int)Math.Min(int.MaxValue, (long)table[i - 1] + GameRandom.Range(FILL_STEP_MIN, FILL_STEP_MAX_EXCLUSIVE));
        _classicTargets = table;
        return true;
    }

    /// <summary>The built-in formula, for a build whose own table cannot be read.</summary>
    private static int[] fallbackTable()
    {
        var table = new int[CLASSIC_TARGET_ENTRIES];
        for (int i = 1; i < CLASSIC_TARGET_ENTRIES; i++) table[i] = Config.builtInTargetDollar(i);
        return table;
    }
}
