namespace PitLark.Desktop;

/// <summary>
/// The game will not start, for a reason a player can act on (another copy running, no display): the message says
/// which. It is reported in the crash window like a fault, without being one.
/// </summary>
public sealed class RefusalException(string message, Exception? inner = null) : Exception(message, inner);
