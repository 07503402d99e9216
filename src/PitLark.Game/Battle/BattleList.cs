using System.Globalization;
using PitLark.Platform.Json;
using PitLark.Platform.Storage;

namespace PitLark.Game.Battle;

/// <summary>The last ten battles, newest first, under "battle_list_0" to "battle_list_9".</summary>
public static class BattleList
{
    public const int SIZE = 10;
    internal const string KEY_PREFIX = "battle_list_";

    internal static string key(int index) => KEY_PREFIX + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Puts <paramref name="item"/> in front; the battle at place 9 drops out.</summary>
    public static void addBattle(BattleItem item)
    {
        for (int i = SIZE - 1; i >= 1; i--) Prefs.SetString(key(i), Prefs.GetString(key(i - 1), ""));
        Prefs.SetString(key(0), toJson(item));
    }

    /// <summary>The battle at place <paramref name="index"/>, or null when none is stored there.</summary>
    public static BattleItem? getBattle(int index)
    {
        var stored = Prefs.GetString(key(index), "");
        if (string.IsNullOrEmpty(stored)) return null;
        var item = new BattleItem();
        // A key the object lacks keeps its default; text that is no JSON object holds no readable battle.
        return JsonUtil.FromJsonOverwrite(stored, item) ? item : null;
    }

    /// <summary>The item's fields in declaration order: "user_id", "username", "avatar_url", "isWin", "rewardCups".</summary>
    public static string toJson(BattleItem item) => JsonUtil.ToJson(item);
}
