using System.Globalization;
using System.Text.Json.Nodes;
using PitLark.Game.Audio;
using PitLark.Game.Profile;
using PitLark.Platform.Json;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;
using PitLark.Protocol;

namespace PitLark.Game.Battle;

/// <summary>
/// The weekly ranking: the top lines, the player's rank and cups. A player below the ranking's lowest cups sees
/// the kept list for up to ten minutes; anyone who may be in it gets a fresh one each time the panel first opens.
/// </summary>
public class WeeklyCupsUI : Component
{
    public const int KEPT_SECONDS = 600;
    public const int LINES = 20;

    internal const string KEY_MIN_TOP_CUPS = "min_top_cups";
    internal const string KEY_LAST_UPDATE = "weeklycup_last_update";
    internal const string KEY_DATA_STRING = "weeklycup_string";

    public List<RankRecordUI?> rankRecords = new();
    public GameObject? loadingObject;
    public UIText? myCupsTxt;
    public UIText? myRankTxt;
    public GameObject? noRankNotice;
    /// <summary>Shown when the week's ranking holds nobody yet.</summary>
    public GameObject? emptyState;

    public static int _min_top_cups
    {
        get => Prefs.GetInt(KEY_MIN_TOP_CUPS, 0);
        set => Prefs.SetInt(KEY_MIN_TOP_CUPS, value);
    }

    /// <summary>When the ranking was last received, in seconds since 1970-01-01 UTC.</summary>
    public static int _lastupdate
    {
        get => Prefs.GetInt(KEY_LAST_UPDATE, 0);
        set => Prefs.SetInt(KEY_LAST_UPDATE, value);
    }

    public static string _dataString
    {
        get => Prefs.GetString(KEY_DATA_STRING, "");
        set => Prefs.SetString(KEY_DATA_STRING, value ?? "");
    }

    public override void Start()
    {
        if (emptyState) emptyState!.SetActive(false);
        long age = (long)Config.getCurrentTimeStamp() - _lastupdate;
        var kept = _dataString;
        // A time ahead of now was kept under a wrong clock: the list is as old as can be.
        if (age >= 0 && age <= KEPT_SECONDS && kept.Length > 0 && Config.weeklyCups < _min_top_cups)
        {
            onListReady(kept);
            return;
        }
        var account = AccountManager.instance;
        if (!account) return;
        account!.onGetWeeklyList = onListReady;
        account.sendWeeklyCupsRequest();
    }

    public void onListReady(string dataString)
    {
        // The reply may come after the dashboard is gone; the kept list is still worth having.
        _lastupdate = Config.getCurrentTimeStamp();
        _dataString = dataString;
        if (IsDestroyed) return;
        if (loadingObject) loadingObject!.SetActive(false);

        JsonUtil.TryParse(dataString, out var root);
        var data = RankingLines.field(root, ReplyKeys.Data) as JsonObject;
        var me = data?[ReplyKeys.Me] as JsonObject;
        int rank = Served.count(me?[ReplyKeys.Rank], ReplyKeys.Rank, Served.MAX_RANK, 0);
        if (rank != 0)
        {
            setText(myRankTxt, AccountManager.text("your_rank_2dot") + rank.ToString(CultureInfo.InvariantCulture));
            if (noRankNotice) noRankNotice!.SetActive(false);
        }
        else
        {
            setText(myRankTxt, AccountManager.text("no_rank_round"));
            if (noRankNotice) noRankNotice!.SetActive(true);
        }
        if (me?[ReplyKeys.MinTopCups] is { } least)
            _min_top_cups = Served.count(least, ReplyKeys.MinTopCups, Config.MAX_STORED_AMOUNT, _min_top_cups);
        if (me?[ReplyKeys.WeeklyCups] is { } cups)
            setText(myCupsTxt, Served.count(cups, ReplyKeys.WeeklyCups, Config.MAX_STORED_AMOUNT, Config.weeklyCups).ToString(CultureInfo.InvariantCulture));
        else setText(myCupsTxt, "");

        var rows = data?[ReplyKeys.Rows] as JsonArray;
        if (emptyState) emptyState!.SetActive(rows is not { Count: > 0 });
        if (rows == null) return;
        for (int i = 0; i < LINES && i < rows.Count && i < rankRecords.Count; i++)
        {
            var line = rankRecords[i];
            if (line) RankingLines.fill(line!, rows[i], RankingLines.rank(rows[i], ReplyKeys.Rank, fallback: i + 1));
        }
    }

    public void ClickCloseMe() => RankingLines.close(GameObject);

    private static void setText(UIText? text, string value)
    {
        if (text) text!.Text = value;
    }
}

/// <summary>What the ranking panels share: filling a line from a reply's element, and closing.</summary>
internal static class RankingLines
{
    /// <summary>A key of a JSON object; null for a missing key or anything that is not an object.</summary>
    public static JsonNode? field(JsonNode? node, string key) => node is JsonObject obj ? obj[key] : null;

    public static void fill(RankRecordUI line, JsonNode? row, int rank) =>
        line.setInfo(rank, Served.avatar(field(row, ReplyKeys.AvatarUrl), ReplyKeys.AvatarUrl),
            Served.username(field(row, ReplyKeys.Username), ReplyKeys.Username, ""),
            Served.count(field(row, ReplyKeys.WeeklyCups), ReplyKeys.WeeklyCups, Config.MAX_STORED_AMOUNT, 0),
            Served.userId(field(row, ReplyKeys.UserId), ReplyKeys.UserId, ""));

    /// <summary>A line's rank (or week) under <paramref name="key"/>; <paramref name="fallback"/> when absent or out of range.</summary>
    public static int rank(JsonNode? row, string key, int fallback = 0) => Served.count(field(row, key), key, Served.MAX_RANK, fallback);

    /// <summary>Fills lines from a list of the kept weekly result, when it has one; <paramref name="rankOf"/> reads each element's rank.</summary>
    /// <summary>Fills the lines from the kept weekly result's list; answers how many it filled.</summary>
    public static int fillFromKeptResult(List<RankRecordUI?> lines, string listKey, Func<JsonNode?, int> rankOf)
    {
        var kept = AccountManager.lastWeeklyCupsInfo;
        if (string.IsNullOrEmpty(kept) || !JsonUtil.TryParse(kept, out var root)) return 0;
        if (field(field(root, ReplyKeys.Data), listKey) is not JsonArray list) return 0;
        int filled = 0;
        for (int i = 0; i < lines.Count && i < list.Count; i++)
            if (lines[i])
            {
                fill(lines[i]!, list[i], rankOf(list[i]));
                filled++;
            }
        return filled;
    }

    /// <summary>The panel's empty state, shown exactly when nothing is listed.</summary>
    public static void showEmpty(GameObject? emptyState, bool empty)
    {
        if (emptyState) emptyState!.SetActive(empty);
    }

    public static void close(GameObject panel)
    {
        panel.SetActive(false);
        if (GUISound.instance) GUISound.instance!.playTouch();
    }
}

/// <summary>The legends: the best player of each settled week, the rank column showing the week.</summary>
public class LegendCupsPanel : Component
{
    public List<RankRecordUI?> rankRecords = new();
    /// <summary>Shown while no week has crowned a legend.</summary>
    public GameObject? emptyState;

    public override void Start() => RankingLines.showEmpty(emptyState,
        RankingLines.fillFromKeptResult(rankRecords, ReplyKeys.Legends, legend => RankingLines.rank(legend, ReplyKeys.WeeklyCupsId)) == 0);

    public void ClickCloseMe() => RankingLines.close(GameObject);
}

/// <summary>The previous week's leaders.</summary>
public class PreviousCupsUI : Component
{
    public List<RankRecordUI?> rankRecords = new();
    /// <summary>Shown while no previous week has been settled.</summary>
    public GameObject? emptyState;

    public override void Start() => RankingLines.showEmpty(emptyState,
        RankingLines.fillFromKeptResult(rankRecords, ReplyKeys.WeeklyRanks, leader => RankingLines.rank(leader, ReplyKeys.Rank)) == 0);

    public void ClickCloseMe() => RankingLines.close(GameObject);
}

/// <summary>How many weekly rewards the player has had in each of the six tiers.</summary>
public class MyCupsPanel : Component
{
    /// <summary>A rank in each tier: first place, 2-3, 4-10, 11-20, 21-50, 51 and below.</summary>
    public static readonly int[] TIER_RANKS = [1, 2, 5, 15, 25, 80];

    public List<UIText?> cupsTxts = new();
    /// <summary>Shown while no weekly reward has been received.</summary>
    public GameObject? emptyState;

    public override void Start()
    {
        int total = 0;
        for (int i = 0; i < TIER_RANKS.Length; i++)
        {
            int count = Config.getWeeklyCupsAward(TIER_RANKS[i]);
            total += count;
            if (i < cupsTxts.Count && cupsTxts[i]) cupsTxts[i]!.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        RankingLines.showEmpty(emptyState, total == 0);
    }

    public void ClickCloseMe() => RankingLines.close(GameObject);
}
