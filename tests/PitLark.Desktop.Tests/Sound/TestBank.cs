using PitLark.Desktop.Sound;

namespace PitLark.Desktop.Tests.Sound;

/// <summary>One sound bank, music included, made once for every sound test.</summary>
internal static class TestBank
{
    private static readonly Lazy<SoundBank> Bank = new(() =>
    {
        var bank = SoundBank.Create();
        bank.WaitForMusic();
        return bank;
    });

    public static SoundBank Shared => Bank.Value;
}
