using PitLark.Platform.Objects;

namespace PitLark.Game.Audio;

/// <summary>Lets any button play the touch sound of whichever sound player its screen has.</summary>
public class SoundHelperGUI : Component
{
    public void playTouch() => ScreenSound.playTouch();
}
