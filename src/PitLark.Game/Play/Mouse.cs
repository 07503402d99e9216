/*
 * Paces a mouse within radius of its start by giving its body a velocity once and negating it at
 * either end, mirroring the picture to match. Once caught it stops pacing, and the claw carries
 * it.
 */
using PitLark.Levels;
using System.Numerics;
using PitLark.Platform.Physics;

namespace PitLark.Game.Play;

/// <summary>A walking mouse (kinds "mouse" and "mousediamond"): it paces about its start by its body's velocity.</summary>
public class Mouse : Rod
{
    [PlayableRange(-20, 20)] public float speed = 0f;
    [PlayableRange(0, 20)] public float radius = 2f;
    public bool faceToRightFirst = true;

    private float firstX;
    private Rigidbody2D? _body;

    public override void Start()
    {
        _repositionMe();
        _body = GetComponent<Rigidbody2D>();
        float direction = 1f;
        if (!faceToRightFirst)
        {
            mirror();
            direction = -1f;
        }
        if (_body != null) _body.Velocity = new Vector2(speed * direction, 0f);
        // Read after _repositionMe, which may shift the item; read earlier, the range would centre
        // on the wrong spot.
        firstX = Transform.Position.X;
        if (isHiddenItem) startBlinking();
    }

    public override void Update()
    {
        if (_isCatched) return;
        float left = firstX - radius, right = firstX + radius;
        var p = Transform.Position;
        if (p.X > left && p.X < right) return;
        mirror();
        // Put back on the edge it crossed: with a start of 3 and a radius of 2, 5.1 becomes 5.
        Transform.Position = new Vector3(p.X <= left ? left : right, p.Y, p.Z);
        if (_body != null) _body.Velocity = -_body.Velocity;
    }

    public override void setCatched()
    {
        base.setCatched();
        if (_body != null) _body.Velocity = Vector2.Zero;
    }

    private void mirror()
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }
}
