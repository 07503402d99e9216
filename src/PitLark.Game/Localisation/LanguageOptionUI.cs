using PitLark.Game.Audio;
using PitLark.Game.Menus;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Localisation;

/// <summary>The language choice panel opened from the title screen: one <see cref="LanguageOptionButton"/> per language.</summary>
public class LanguageOptionUI : Component
{
    public static ref LanguageOptionUI? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<LanguageOptionUI?> InstanceLocal = new();

    public List<LanguageOptionButton> buttons = new();

    internal const string KEY_IS_SHOWN_SELECT_LANG = "is_shown_select_lang";

    /// <summary>Whether the panel was already offered by itself once; only a stored 1 reads true.</summary>
    public static bool isShownSelectLanguage
    {
        get => Prefs.GetInt(KEY_IS_SHOWN_SELECT_LANG, 0) == 1;
        set => Prefs.SetInt(KEY_IS_SHOWN_SELECT_LANG, value ? 1 : 0);
    }

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    public void ClickCloseMe()
    {
        playTouch();
        GameObject.SetActive(false);
        // An unfinished home tutorial shows again once the panel closes.
        if (TitleCanvasHandler.instance) TitleCanvasHandler.instance!.showTutorialHome();
    }

    internal static void playTouch()
    {
        if (GUISound.instance) GUISound.instance!.playTouch();
    }

    public void enableAllButtons()
    {
        foreach (var button in buttons)
            if (button) button.setEnable();
    }
}
