using System.Numerics;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using PitLark.Platform.UI;

namespace PitLark.Game.Menus;

/// <summary>Flies the surprise gift leftwards across the screen and brings it back in from the right.</summary>
public class DayGiftButtonMove : Component
{
    public const float LEFT_EDGE = -500f;
    private const float FRAMES_PER_SECOND = 60f;

    /// <summary>Units per frame at 60 frames a second; faster screens move it less per frame, so it flies the same.</summary>
    public float speed = 2f;

    public override void Update()
    {
        var at = position(GameObject);
        at.X -= speed * GameTime.UnscaledDeltaTime * FRAMES_PER_SECOND;
        if (at.X <= LEFT_EDGE) at = SurprisedGift.START_POSITION;
        place(GameObject, at);
    }

    private static Vector3 position(GameObject obj) =>
        obj.GetComponent<RectTransform>() is { } rect ? new Vector3(rect.AnchoredPosition, 0f) : obj.Transform.LocalPosition;

    /// <summary>Puts the gift at a local position (a widget's anchored position).</summary>
    public static void place(GameObject obj, Vector3 at)
    {
        if (obj.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(at.X, at.Y);
        else obj.Transform.LocalPosition = at;
    }
}
