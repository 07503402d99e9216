using System.Numerics;
using PitLark.Levels;
using PitLark.Platform.Objects;
using Cam = PitLark.Platform.Camera.Camera;

namespace PitLark.Game.Play;

/// <summary>
/// Frames the field on views wider than the levels' layout: a shored rock wall fills each side of the
/// underground beyond the layout's width, so the play area reads as the levels mean it. Narrower views show
/// no walls. Follows the window as it changes shape.
/// </summary>
public class FieldFrame : Component
{
    public const string PICTURE_LEFT = "field/side_wall_left";
    public const string PICTURE_RIGHT = "field/side_wall_right";

    /// <summary>The ground line the walls hang from, and the bottom of the view.</summary>
    public const float SURFACE_Y = 3f;
    private const float BOTTOM_Y = -ItemCatalog.FIELD_HEIGHT / 2f;

    /// <summary>How far the walls reach in over the layout's edge, so their post stands on its border.</summary>
    private const float OVERLAP = 0.15f;

    public SpriteRenderer? leftWall;
    public SpriteRenderer? rightWall;

    private float _shownFor = -1f;

    public override void Update()
    {
        var cam = Cam.Main;
        if (cam == null) return;
        float viewWidth = cam.OrthographicSize * 2f * cam.Aspect;
        if (MathF.Abs(viewWidth - _shownFor) < 1e-3f) return;
        _shownFor = viewWidth;
        layOut(viewWidth);
    }

    /// <summary>Places or hides both walls for a view <paramref name="viewWidth"/> world units wide.</summary>
    public void layOut(float viewWidth)
    {
        float side = (viewWidth - ItemCatalog.FIELD_WIDTH) / 2f;
        bool shown = side > 0.05f;
        place(leftWall, shown, side, -1f);
        place(rightWall, shown, side, 1f);
    }

    private static void place(SpriteRenderer? wall, bool shown, float side, float direction)
    {
        if (wall == null) return;
        wall.GameObject.SetActive(shown);
        if (!shown) return;
        float width = side + OVERLAP + 0.05f;
        float height = SURFACE_Y - BOTTOM_Y;
        wall.Size = new Vector2(width, height);
        float x = direction * (ItemCatalog.FIELD_WIDTH / 2f - OVERLAP + width / 2f);
        wall.Transform.Position = new Vector3(x, (SURFACE_Y + BOTTOM_Y) / 2f, 0f);
    }
}
