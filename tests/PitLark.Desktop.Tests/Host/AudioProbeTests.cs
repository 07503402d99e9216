/*
 * Checks AudioProbe.MayHaveOutput against a made-up machine: environment, directory check, file
 * check and listing are passed in as functions, so the result does not hang on the sound hardware
 * of the computer running the tests.
 */
namespace PitLark.Desktop.Tests.Host;

public class AudioProbeTests
{
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData("unix:/tmp/pulse", null, false, false)]
    [InlineData(null, "/run/user/1000", true, false)]
    [InlineData(null, null, false, true)]
    public void Sound_is_tried_only_where_a_sound_server_or_card_exists(string? pulseServer, string? runtime, bool socket, bool card)
    {
        // The runtime folder is left out here because it matters through the socket file inside
        // it.
        bool expected = pulseServer is not null || socket || card;
        bool result = AudioProbe.MayHaveOutput(
            name => name switch { "PULSE_SERVER" => pulseServer, "XDG_RUNTIME_DIR" => runtime, _ => null },
            dir => dir == "/dev/snd" && card,
            file => socket && file == "/run/user/1000/pulse/native",
            (_, _) => card ? ["/dev/snd/pcmC0D0p"] : []);
        Assert.Equal(expected, result);
    }
}
