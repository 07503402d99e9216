using PitLark.Game.Audio;
using PitLark.Platform.Objects;

namespace PitLark.Game.PlayScreen;

/// <summary>
/// What the three in-play offers share: while one shows, the music gives way to the intro tune and its
/// track starts again when the offer closes; the window springs in; the video button follows the
/// advertising service once a second.
/// </summary>
public abstract class OfferPanel : Component
{
    // Only the game's own offers derive from this.
    private protected OfferPanel() { }

    private protected abstract GameObject? offerWindow { get; }
    private protected abstract GameObject? offerVideoButton { get; }
    private protected abstract bool keepMusicStopped { get; }

    public override void Start()
    {
        _checkVideo();
        InvokeRepeating(nameof(_checkVideo), 1f, 1f);
    }

    public override void OnEnable()
    {
        if (PlaySound.instance)
        {
            PlaySound.instance!.stopBgMusic();
            PlaySound.instance.playBgIntroFirst();
        }
        PlayServices.setShown(offerWindow, true);
        PlayServices.springIn(offerWindow);
    }

    public override void OnDisable()
    {
        if (!keepMusicStopped && PlaySound.instance) PlaySound.instance!.continueBgMusic();
    }

    public void _checkVideo() => PlayServices.refreshVideoButton(offerVideoButton);
}
