using System.Text.Json.Nodes;
using PitLark.Platform.Diagnostics;
using PitLark.Protocol;

namespace PitLark.Game.Battle;

/// <summary>
/// Values of game-server replies that the game shows or keeps, each checked against the range it can have.
/// An absent value gives the fallback quietly; one present but outside its range gives the fallback with one
/// log line naming the key, the value and what was expected.
/// </summary>
internal static class Served
{
    /// <summary>The lowest rank a ranking may report; 0 means "not ranked".</summary>
    public const int MAX_RANK = 100_000_000;
    public const int MAX_EMAIL_LENGTH = 254;
    public const int MAX_LABEL_LENGTH = AccountRules.MaxLabelLength;

    /// <summary>An integer from 0 to <paramref name="max"/>.</summary>
    public static int count(JsonNode? node, string key, int max, int fallback)
    {
        if (node == null) return fallback;
        if (WireJson.TryInt(node, out int value) && value >= 0 && value <= max) return value;
        refuse(key, node, "a whole number from 0 to " + max.ToString(System.Globalization.CultureInfo.InvariantCulture), fallback.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>A player's name as the server gives them: 1 to 24 printable characters.</summary>
    public static string username(JsonNode? node, string key, string fallback) =>
        text(node, key, fallback, static s => AccountRules.CleanUsername(s, out _) == s, "a user name");

    public static string userId(JsonNode? node, string key, string fallback) =>
        text(node, key, fallback, AccountRules.IsUserId, "an account id");

    /// <summary>"0" to "15" or an http(s) address; anything else shows the first built-in face.</summary>
    public static string avatar(JsonNode? node, string key) =>
        text(node, key, "0", AccountRules.IsAvatar, "an avatar");

    public static string sessionToken(JsonNode? node, string key, string fallback) =>
        text(node, key, fallback, AccountRules.IsSessionToken, "a session token", showValue: false);

    public static string label(JsonNode? node, string key, string fallback) =>
        text(node, key, fallback, AccountRules.IsLabel, "a short label");

    /// <summary>Free text the game only shows (an e-mail address, an account kind): at most <paramref name="maxLength"/> printable characters.</summary>
    public static string plain(JsonNode? node, string key, string fallback, int maxLength) =>
        text(node, key, fallback, s => s.Length <= maxLength && !s.Any(char.IsControl), "text of at most " + maxLength + " characters");

    private static string text(JsonNode? node, string key, string fallback, Func<string, bool> valid, string expected, bool showValue = true)
    {
        if (node == null) return fallback;
        var value = WireJson.Text(node);
        if (value != null && valid(value)) return value;
        refuse(key, showValue ? node : null, expected, showValue ? "\"" + fallback + "\"" : "the one held");
        return fallback;
    }

    private static void refuse(string key, JsonNode? node, string expected, string kept)
    {
        string shown = node == null ? "not valid" : "\"" + clip(node.ToJsonString()) + "\"";
        Log.Warn($"game server: \"{key}\" is {shown}, not {expected}; keeping {kept}");
    }

    private static string clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
