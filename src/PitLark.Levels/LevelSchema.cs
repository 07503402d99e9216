namespace PitLark.Levels;

/// <summary>
/// The records a level's settings JSON fills: the stage settings record of a challenge file, and the item
/// records an item's settings may go to, in the order they are tried. Their public fields are the keys.
/// </summary>
public sealed class LevelSchema
{
    public LevelSchema(Type challengeSettings, params Type[] itemSettings)
    {
        this.challengeSettings = challengeSettings;
        this.itemSettings = itemSettings;
    }

    public readonly Type challengeSettings;
    public readonly Type[] itemSettings;
}
