using PitLark.Game.Menus;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Localisation;

/// <summary>One language on the choice panel; its label is the language's own name for itself.</summary>
public class LanguageOptionButton : Component
{
    public string langcode = "en";
    public UIText? langTxt;

    // The current language cannot be picked again.
    public override void Start()
    {
        if (langcode == Lang.storedLanguageCode) setDisable();
    }

    public void ClickSelect()
    {
        LanguageOptionUI.playTouch();

        string languageName = langTxt ? langTxt!.Text : langcode;
        var lang = Lang.instance;
        if (lang)
        {
            lang!.setLanguage(langcode);
            lang.updateGUILang();
            lang.currentLanguageName = languageName;
        }
        else
        {
            // No language service on this screen: the choice still holds from the next screen on.
            Prefs.SetString(Lang.KEY_LANG_CODE, langcode);
            Prefs.SetString(Lang.KEY_LANG_NAME, languageName);
        }

        var panel = LanguageOptionUI.instance;
        if (panel) panel!.enableAllButtons();
        setDisable();
        var title = TitleCanvasHandler.instance;
        if (title)
        {
            title!.updateHighScoreUI();
            title.updateLanguageName();
        }
        if (panel) panel!.ClickCloseMe();
    }

    public void setEnable() => setInteractable(true);

    public void setDisable() => setInteractable(false);

    private void setInteractable(bool interactable)
    {
        var button = GetComponent<Button>();
        if (button != null) button.Interactable = interactable;
    }
}
