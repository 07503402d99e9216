namespace PitLark.Game.Play;

/// <summary>The flying bomb thrown down the rope.</summary>
public class ItemBombFly : Rod
{
    public float _speed = 13f;
}
