using PitLark.Desktop.Art;
using PitLark.Desktop;
using PitLark.Desktop.Sound;
using PitLark.Game;
using PitLark.Platform.Animation;
using PitLark.Platform.Audio;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.UI;

namespace PitLark.Desktop.Tests.Art;

/// <summary>
/// The picture and sound names are the contract between the game and the front end: every screen the game
/// registers is built headless, and every name it shows or plays must be one the front end can draw or sound.
/// </summary>
public sealed class NameCatalogueTests
{
    public static TheoryData<string> Screens()
    {
        DesktopHost.RegisterScreens();
        var data = new TheoryData<string>();
        foreach (var name in ScreenManager.RegisteredScreens.Order(StringComparer.Ordinal))
            if (name != DevGallery.ScreenName) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_picture_and_sound_a_screen_names_is_in_the_front_ends_catalogues(string screen)
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        DesktopHost.RegisterScreens();
        GameServices.EnsureCreated();
        host.Open(screen);
        var pictures = new SortedSet<string>(StringComparer.Ordinal);
        var sounds = new SortedSet<string>(StringComparer.Ordinal);
        // The opening seconds, sampled as they go: panels that come and go, effects, the first music.
        for (int second = 0; second < 4; second++)
        {
            host.RunSeconds(1f);
            Collect(pictures, sounds);
        }
        foreach (var entry in host.Audio.Log) sounds.Add(entry.Clip);

        var art = ArtLibrary.Shared;
        Assert.Equal([], pictures.Where(name => !art.Has(name)).ToArray());
        Assert.Equal([], sounds.Where(name => !ClipNames.All.Contains(name)).ToArray());
        Assert.NotEmpty(pictures);
    }

    private static void Collect(ISet<string> pictures, ISet<string> sounds)
    {
        foreach (var obj in World.AllObjects)
        {
            if (obj.IsDestroyed) continue;
            foreach (var component in obj.Components)
            {
                switch (component)
                {
                    case SpriteRenderer sprite:
                        Add(pictures, sprite.Picture);
                        // On a sprite, the animation state is the picture drawn.
                        if (obj.GetComponent<Animator>() is { State.Length: > 0 } animator) Add(pictures, animator.State);
                        break;
                    case UIImage image:
                        Add(pictures, image.Picture);
                        break;
                    case AudioSource source:
                        if (!string.IsNullOrEmpty(source.Clip)) sounds.Add(source.Clip);
                        break;
                }
            }
        }
    }

    private static void Add(ISet<string> pictures, string? name)
    {
        // Downloaded pictures (avatars) are named by their content, not by the catalogue.
        if (!string.IsNullOrEmpty(name) && !name.StartsWith(Sprite.NamePrefix, StringComparison.Ordinal)) pictures.Add(name);
    }
}
