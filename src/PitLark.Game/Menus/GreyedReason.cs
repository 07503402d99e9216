using PitLark.Game.Localisation;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using PitLark.Platform.UI;

namespace PitLark.Game.Menus;

/// <summary>
/// Under a button that can be greyed, a line that says why it is grey and when it comes back; hidden while the
/// button can be pressed. <see cref="reason"/> names the text key for the moment (null when there is nothing to say).
/// </summary>
public class GreyedReason : Component
{
    public Button? button;
    public UIText? hintTxt;
    public Func<string?> reason = () => null;

    private const float CHECK_SECONDS = 0.25f;
    private float _sinceCheck = CHECK_SECONDS;

    public override void Update()
    {
        _sinceCheck += GameTime.UnscaledDeltaTime;
        if (_sinceCheck < CHECK_SECONDS) return;
        _sinceCheck = 0f;
        refresh();
    }

    public void refresh()
    {
        if (!hintTxt) return;
        bool grey = button && button!.GameObject.ActiveInHierarchy && !button.IsInteractable;
        string? key = grey ? reason() : null;
        hintTxt!.GameObject.SetActive(key is not null);
        if (key is not null) hintTxt.Text = Lang.textAnywhere(key);
    }
}
