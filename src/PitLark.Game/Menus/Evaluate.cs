using PitLark.Game.Audio;
using PitLark.Game.Challenge;
using PitLark.Game.Localisation;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Menus;

/// <summary>
/// The rating prompt a challenge result opens. The remote switch "rrr" picks its wording: 2 promises five
/// gold charges for a rating, 1 asks for praise or blame of the designer, and the wording changes with the
/// prompts shown today. Every text follows the current language, also when it changes.
/// </summary>
public class Evaluate : Component
{
    // Text keys: the two buttons of the first and of the second prompt of a day, and the thanks after a rating.
    public const string GO1_TEXT_FIRST = "rate_boo";
    public const string GO_TEXT_FIRST = "rate_cheer";
    public const string GO1_TEXT_SECOND = "rate_boo_again";
    public const string GO_TEXT_SECOND = "rate_cheer_again";
    public const string THANKS_TEXT = "rate_thanks_short";
    public const int GOLD_REWARD = 5;

    public GameObject? Evaluate_Panel;
    public GameObject? Close;
    public GameObject? OK;
    public GameObject? Go;
    public UIText? Gotext;
    public GameObject? GO1;
    public UIText? GO1text;
    public UIText? text;
    public UIText? text1;
    public UIText? text2;
    public UIText? text3;
    public UIText? ButtonText;
    public int i;
    public GameObject? PJOK;
    public bool isEvaluate = true;
    public int count;

    private static int evaluateCount => Prefs.GetInt(ChallengeEndPanel.KEY_EVALUATE_COUNT, 0);

    private Lang? _lang;
    // The wording of the day's prompt, fixed when the prompt starts.
    private int _wording;
    private bool _thanksShown;

    public override void Start()
    {
        i = ChallengeEndPanel.ratingSwitch();
        _lang = Lang.instance;
        if (_lang) _lang!.languageChanged += fillTexts;
        _wording = i == 1 ? evaluateCount : 0;
        fillTexts();
        if (i != 1) return;
        int shownToday = _wording;
        if (shownToday == 1)
        {
            setShown(GO1, true);
            setShown(Go, true);
            setShown(Close, false);
            setShown(OK, false);
            setShown(text, false);
            setShown(text2, true);
            setShown(text3, false);
        }
        else if (shownToday == 2)
        {
            setShown(GO1, true);
            setShown(Go, true);
            setShown(Close, false);
            setShown(OK, false);
            setShown(text, false);
            setShown(text2, false);
            setShown(text3, true);
        }
    }

    public override void Update()
    {
        if (i == 2)
        {
            if (isEvaluate)
            {
                setShown(Close, true);
                setShown(Go, true);
                setShown(text, true);
                setShown(GO1, false);
                setShown(OK, false);
                setShown(text1, false);
            }
            else
            {
                setShown(OK, true);
                setShown(text1, true);
                setShown(Close, false);
                setShown(GO1, false);
                setShown(Go, false);
                setShown(text, false);
            }
            return;
        }

        if (isEvaluate)
        {
            setShown(Close, true);
            setShown(Go, true);
            setShown(OK, false);
            setShown(text, false);
            int shownToday = evaluateCount;
            if (shownToday == 1) setShown(text2, true);
            else if (shownToday == 2) setShown(text3, true);
        }
        else
        {
            setShown(Close, false);
            setShown(Go, false);
            setShown(GO1, false);
            setShown(text, false);
            setShown(text3, false);
            setShown(OK, true);
            setShown(text2, true);
            if (!_thanksShown)
            {
                _thanksShown = true;
                fillTexts();
            }
        }
    }

    public override void OnDestroy()
    {
        if (_lang != null) _lang.languageChanged -= fillTexts;
        _lang = null;
    }

    /// <summary>Every text of the prompt in the current language, for the wording of the day and the thanks once rated.</summary>
    private void fillTexts()
    {
        setText(text, Lang.textAnywhere("rate_prompt_like"));
        setText(text1, Lang.textAnywhere("rate_prompt_thanks"));
        setText(text2, Lang.textAnywhere(_thanksShown ? THANKS_TEXT : "rate_prompt_stage"));
        setText(text3, Lang.textAnywhere("rate_prompt_again"));
        setText(Gotext, Lang.textAnywhere(_wording switch { 1 => GO_TEXT_FIRST, 2 => GO_TEXT_SECOND, _ => "rate_go" }));
        setText(GO1text, _wording switch { 1 => Lang.textAnywhere(GO1_TEXT_FIRST), 2 => Lang.textAnywhere(GO1_TEXT_SECOND), _ => "" });
        setText(ButtonText, Lang.textAnywhere("rate_ok"));
    }

    private static void setText(UIText? label, string value)
    {
        if (label) label!.Text = value;
    }

    public void GoEvaluate()
    {
        ScreenSound.playTouch();
        var bridge = OrinSDK.instance;
        if (!bridge)
        {
            Platform.Diagnostics.Log.Warn("rating prompt: no publisher bridge; rating not requested");
            return;
        }
        bridge!.appraise(_rated);
    }

    private void _rated()
    {
        // The bridge keeps the completion after the screen is gone; the stored flag still counts then.
        Prefs.SetInt(ChallengeEndPanel.KEY_OK_EVALUATE, 1);
        if (IsDestroyed) return;
        isEvaluate = false;
    }

    public void CloseEvaluate()
    {
        ScreenSound.playTouch();
        setShown(Evaluate_Panel, false);
    }

    public void OKbutton()
    {
        ScreenSound.playCatchedDiamond();
        if (i == 2) Config.skillGoldAmount += GOLD_REWARD;
        setShown(Evaluate_Panel, false);
    }

    private static void setShown(GameObject? obj, bool shown)
    {
        if (obj && obj!.ActiveSelf != shown) obj.SetActive(shown);
    }

    private static void setShown(UIText? label, bool shown) => setShown(label ? label!.GameObject : null, shown);
}
