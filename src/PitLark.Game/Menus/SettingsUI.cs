/*
 * Each time the panel is enabled it copies the stored volumes into the sliders and replays the
 * window's entrance; slider moves are written straight back through SoundVolumes.
 */
using PitLark.Game.Audio;
using PitLark.Platform.Objects;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;

namespace PitLark.Game.Menus;

/// <summary>The settings panel: its window springs in each time it is shown; the volume sliders follow the stored volumes.</summary>
public class SettingsUI : Component
{
    public const float RAISED_Y = 200f;

    public GameObject? saveMeWindow;
    public Slider? musicSlider;
    public Slider? soundSlider;

    private bool _bound;

    public override void OnEnable()
    {
        if (GUISound.instance) GUISound.instance!.playTouch();
        bindSliders();
        if (!saveMeWindow) return;
        saveMeWindow!.SetActive(true);
        // Drops moves left from an earlier showing, which would compete with the new pair.
        Tween.CancelAll(saveMeWindow);
        Tween.MoveY(saveMeWindow, RAISED_Y, 0.3f).SetEase(Ease.Spring).SetIgnoreTimeScale();
        // The delay equals the first move's 0.3 s, so the window settles at 0 after 0.8 s; change
        // both together.
        Tween.MoveY(saveMeWindow, 0f, 0.5f).SetEase(Ease.Spring).SetDelay(0.3f).SetIgnoreTimeScale();
    }

    private void bindSliders()
    {
        // Without notifying, since on a reopening the listeners would store the volumes again and
        // play a touch.
        musicSlider?.SetValueWithoutNotify(SoundVolumes.getMusicVolume());
        soundSlider?.SetValueWithoutNotify(SoundVolumes.getSoundVolume());
        // Listeners are added once, though OnEnable runs on every showing.
        if (_bound) return;
        _bound = true;
        musicSlider?.OnValueChanged.AddListener(SoundVolumes.setMusicVolume);
        soundSlider?.OnValueChanged.AddListener(volume =>
        {
            SoundVolumes.setSoundVolume(volume);
            if (GUISound.instance) GUISound.instance!.playTouch();
        });
    }

    public void ClickToggleNotification(Toggle toggle)
    {
        if (GUISound.instance) GUISound.instance!.playTouch();
    }
}
