using System.Globalization;
using System.Text;

namespace PitLark.Protocol;

/// <summary>
/// What the server accepts as names, passwords, ids and avatars, and so what the client takes from a server:
/// a reply holding anything else is not one of ours.
/// </summary>
public static class AccountRules
{
    public const int MaxUsernameLength = 24;
    public const int MinPasswordLength = 4;
    public const int MaxPasswordLength = 128;
    public const int MaxUserIdLength = 64;
    public const int MaxAvatarLength = 512;
    public const int MaxPushIdLength = 256;
    public const int MaxSessionTokenLength = 512;
    /// <summary>Contest ids and other short labels a reply may carry.</summary>
    public const int MaxLabelLength = 32;
    /// <summary>Built-in avatar pictures are numbered 0 to this.</summary>
    public const int LastBuiltInAvatar = 15;

    /// <summary>The trimmed name, or null with the reason in <paramref name="problem"/>.</summary>
    public static string? CleanUsername(string raw, out string? problem)
    {
        problem = null;
        var name = raw.Trim();
        if (name.Length == 0)
        {
            problem = "Please enter a user name.";
            return null;
        }
        if (name.Length > MaxUsernameLength)
        {
            problem = $"A user name has at most {MaxUsernameLength} characters.";
            return null;
        }
        if (!name.IsNormalized(NormalizationForm.FormC)) name = name.Normalize(NormalizationForm.FormC);
        foreach (var rune in name.EnumerateRunes())
        {
            if (!IsPrintable(rune))
            {
                problem = "A user name may hold only letters, digits, spaces and punctuation.";
                return null;
            }
        }
        return name;
    }

    private static bool IsPrintable(Rune rune) => Rune.GetUnicodeCategory(rune) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
        _ => rune.Value != 0xFFFD,
    };

    public static string? PasswordProblem(string password) =>
        password.Length < MinPasswordLength ? $"A password has at least {MinPasswordLength} characters."
        : password.Length > MaxPasswordLength ? $"A password has at most {MaxPasswordLength} characters."
        : null;

    /// <summary>Letters, digits and "_-.@", 1 to 64 characters, not dots alone (ids travel as a path segment).</summary>
    public static bool IsUserId(string id) =>
        id.Length is > 0 and <= MaxUserIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '@')
        && !id.All(c => c == '.');

    /// <summary>"0", a built-in picture number, or an http(s) address.</summary>
    public static bool IsAvatar(string value)
    {
        if (value.Length == 0 || value.Length > MaxAvatarLength) return false;
        if (value.Length <= 2 && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            return n <= LastBuiltInAvatar;
        return Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
    }

    /// <summary>A bearer token: printable ASCII without spaces (it travels in a header), 1 to 512 characters.</summary>
    public static bool IsSessionToken(string token) =>
        token.Length is > 0 and <= MaxSessionTokenLength && token.All(c => c is > ' ' and < (char)0x7F);

    /// <summary>A short label such as a contest id: letters, digits and "_-.:", 1 to 32 characters.</summary>
    public static bool IsLabel(string label) =>
        label.Length is > 0 and <= MaxLabelLength && label.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ':');
}
