namespace PitLark.Game.Play;

/// <summary>An explosive barrel.</summary>
public class Boom : Rod
{
}
