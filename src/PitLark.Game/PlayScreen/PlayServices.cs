using PitLark.Game.Menus;
using PitLark.Game.Audio;
using PitLark.Game.Localisation;
using PitLark.Game.Publisher;
using PitLark.Platform.Objects;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;

namespace PitLark.Game.PlayScreen;

/// <summary>
/// What the play-screen controls and offers ask of the screen's sound player and the run's services, each
/// by its single instance; a screen or run without one of them goes on without it.
/// </summary>
internal static class PlayServices
{

    public static void playTouch() { if (PlaySound.instance) PlaySound.instance!.playTouch(); }
    public static void playCatchedRock() { if (PlaySound.instance) PlaySound.instance!.playCatchedRock(); }
    public static void playCatchedDiamond() { if (PlaySound.instance) PlaySound.instance!.playCatchedDiamond(); }

    public static string getText(string key) => Lang.instance ? Lang.instance!.getText(key) : key;

    /// <summary>A video button is usable exactly while a video is ready; its label (first child) and picture (second child) go grey otherwise.</summary>
    public static void refreshVideoButton(GameObject? videoButton)
    {
        if (!videoButton) return;
        bool ready = RewardedVideo.ready();
        var button = videoButton!.GetComponent<Button>();
        if (button) button!.Interactable = ready;
        var children = videoButton.Transform.Children;
        var colour = ready ? Color.White : Palette.GREY;
        if (children.Count > 0 && children[0].GameObject.GetComponent<UIText>() is { } label) label.Color = colour;
        if (children.Count > 1 && children[1].GameObject.GetComponent<UIImage>() is { } picture) picture.Color = colour;
    }

    /// <summary>The offer's window drops in on a spring: to y 200, then after half a second to y 0.</summary>
    public static void springIn(GameObject? window)
    {
        if (!window) return;
        Tween.CancelAll(window!);
        Tween.MoveY(window!, 200f, 0.5f).SetEase(Ease.Spring);
        Tween.MoveY(window!, 0f, 1f).SetDelay(0.5f).SetEase(Ease.Spring);
    }

    public static void setShown(GameObject? obj, bool shown)
    {
        if (obj) obj!.SetActive(shown);
    }

    public static bool isShown(GameObject? obj) => obj && obj!.ActiveSelf;
}
