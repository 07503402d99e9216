using PitLark.Game.Audio;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Menus;

/// <summary>A one-time reward box: once its stored key reads 1 its button stays off. It pays nothing in this build.</summary>
public class FreeRubyBox : Component
{
    public string saveKey = "";
    public Button? btnClick;

    public override void Start()
    {
        if (btnClick && saveKey.Length > 0 && Prefs.GetInt(saveKey, 0) == 1) btnClick!.Interactable = false;
    }

    public void ClickMe() { }

    public void playSound()
    {
        if (PlaySound.instance) PlaySound.instance!.playCatchedDiamond();
        else if (GUISound.instance) GUISound.instance!.playCatchedDiamond();
    }
}
