using PitLark.Platform.Hosting;
namespace PitLark.Game.Localisation;

/// <summary>Values the text tables refer to but do not own, filled into the texts when they are looked up.</summary>
public static class LocalisationSettings
{
    public const string defaultSupportEmail = "support@pitlark.game";

    /// <summary>Where a table's text names the support address; replaced at lookup by <see cref="supportEmail"/>.</summary>
    public const string supportEmailMark = "[support_email]";

    private static ref string _supportEmail => ref SupportEmailLocal.Ref;
    private static readonly EngineLocal<string> SupportEmailLocal = new(() => defaultSupportEmail);

    /// <summary>The support address shown to players. An empty or blank value restores the default address.</summary>
    public static string supportEmail
    {
        get => _supportEmail;
        set => _supportEmail = string.IsNullOrWhiteSpace(value) ? defaultSupportEmail : value.Trim();
    }

    /// <summary>The text with every setting mark replaced by the setting's current value.</summary>
    public static string fillIn(string text) =>
        text.Contains(supportEmailMark, StringComparison.Ordinal)
            ? text.Replace(supportEmailMark, _supportEmail, StringComparison.Ordinal)
            : text;
}
