using PitLark.Platform.Hosting;

namespace PitLark.Game;

/// <summary>
/// The game's state belongs to the engine of its host: a new host is a fresh game. <see cref="ResetAll"/> remains for
/// code that reuses one host's engine between cases.
/// </summary>
public static class GameState
{
    /// <summary>
    /// Puts the current engine and every value of the game in it back to a fresh start: objects, timers, tweens,
    /// physics, input, time, pending requests, the instance slots, the run-time switches and counters, the text
    /// overrides and the configured outside services. The store, clocks, log, device and screen list stay.
    /// </summary>
    public static void ResetAll() => Engine.Current.Clear();
}
