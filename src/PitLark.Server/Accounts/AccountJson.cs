/*
 * Turns a stored account into the JSON object the game reads, with rubies, level, high score and
 * skills nested under "user_data" while "user_exp" stays at the top level. Each call builds a new
 * tree, which matters because a JSON node can have only one parent.
 */
using System.Text.Json.Nodes;
using PitLark.Protocol;
using PitLark.Server.Storage;

namespace PitLark.Server.Accounts;

/// <summary>The account object of the sign-in, registration, linking and restore replies.</summary>
public static class AccountJson
{
    public static JsonObject For(Account a, string? sessionToken)
    {
        var o = new JsonObject
        {
            [ReplyKeys.UserId] = a.Id,
            [ReplyKeys.Username] = a.Username,
            [ReplyKeys.UserEmail] = a.Email,
            [ReplyKeys.AccountType] = a.AccountType,
            [ReplyKeys.AvatarUrl] = a.AvatarUrl,
            [ReplyKeys.UserData] = new JsonObject
            {
                [ReplyKeys.TotalRuby] = a.TotalRuby,
                [ReplyKeys.MaxLevelChallenge] = a.MaxLevelChallenge,
                [ReplyKeys.HighscoreClassic] = a.HighscoreClassic,
                [ReplyKeys.SkillRock] = a.SkillRock,
                [ReplyKeys.SkillGold] = a.SkillGold,
                [ReplyKeys.SkillDiamond] = a.SkillDiamond,
            },
            [ReplyKeys.UserExp] = a.UserExp,
        };
        // Without a token the key is left out altogether, not written as null.
        if (sessionToken != null) o[ReplyKeys.SessionToken] = sessionToken;
        return o;
    }
}
