using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.Screens;

/// <summary>Shows the same text as another widget (a highlighted copy of a labelled card, say), in its own colour.</summary>
internal sealed class TextMirror : Component
{
    public UIText? source;

    public override void Update()
    {
        var own = GetComponent<UIText>();
        if (own is not null && source) own.Text = source!.Text;
    }
}
