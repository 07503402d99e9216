namespace PitLark.Game.Play;

/// <summary>A walking mouse (kinds "mouse" and "mousediamond").</summary>
public class Mouse : Rod
{
    public float speed = 0f;
    public float radius = 2f;
    public bool faceToRightFirst = true;
}
