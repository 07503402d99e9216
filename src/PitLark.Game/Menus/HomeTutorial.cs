using PitLark.Game.Profile;
using PitLark.Platform.Animation;
using PitLark.Platform.Objects;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;

namespace PitLark.Game.Menus;

/// <summary>
/// The home tutorial: three steps, one per mode button (classic, challenge, battle). The screen dims, the step's
/// button lights up and the pointing hand shows it; taking that button moves the tutorial on.
/// </summary>
public class HomeTutorial : Component
{
    public List<GameObject> tutButtons = new();
    public GameObject? focusEffect;
    public GameObject? _activeButton;
    /// <summary>Where the hand points from the lit button's centre, clear of the words at its foot.</summary>
    public System.Numerics.Vector2 focusOffset;

    public override void Start() => Invoke(nameof(showStep), 0.5f);

    public void showStep()
    {
        int step = Config.homeTutIndex;
        if (step < 0 || step >= tutButtons.Count)
        {
            GameObject.SetActive(false);
            return;
        }
        Config.isHomeTutorial = true;
        var button = tutButtons[step];
        _activeButton = button;
        button.SetActive(true);
        Tween.Fade(GameObject, 0.4f, 1f);
        Tween.Fade(button, 1f, 1f).SetDelay(1f);
        if (focusEffect is not { } effect || !effect) return;
        Tween.Fade(effect, 0.5f, 0.5f).SetDelay(1f);
        effect.SetActive(true);
        var from = button.GetComponent<RectTransform>();
        var hand = effect.GetComponent<RectTransform>();
        if (from is not null && hand is not null) hand.AnchoredPosition = from.AnchoredPosition + focusOffset;
        effect.GetComponent<Animator>()?.SetTrigger("start_anim");
    }

    public void ClickClassic() => take(ui => ui.ClickClassic());

    public void ClickChallenge() => take(ui => ui.ClickChallenge());

    public void ClickBattle() => take(ui => ui.ClickLoadBattleDashboard());

    private void take(Action<SelectModeUI> choose)
    {
        // Index and flag change before the mode is opened, so the code that opens it already finds
        // this step done.
        Config.homeTutIndex += 1;
        Config.isHomeTutorial = false;
        var modes = SelectModeUI.instance;
        if (modes) choose(modes!);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Leaving in the middle of a step must not leave the flag set; the index stays, so the same
    /// step is still due.
    /// </summary>
    public override void OnDestroy() => Config.isHomeTutorial = false;
}
