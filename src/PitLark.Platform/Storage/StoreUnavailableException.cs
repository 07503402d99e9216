namespace PitLark.Platform.Storage;

/// <summary>
/// The store cannot be opened where it must live, and nothing could be set aside to start afresh: the folder
/// cannot be written, the path is not a file, the disk is full, another program holds it. The message is one
/// line naming the path and what is wrong, for the player.
/// </summary>
public sealed class StoreUnavailableException : IOException
{
    public StoreUnavailableException(string path, string reason, Exception? inner = null)
        : base($"cannot keep progress in \"{path}\": {reason}", inner)
    {
        StorePath = path;
        Reason = reason;
    }

    public string StorePath { get; }
    public string Reason { get; }
}
