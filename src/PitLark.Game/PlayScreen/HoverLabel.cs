using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.PlayScreen;

/// <summary>
/// Shows a control's label while the pointer rests on the control (the mouse, on the desktop) and hides it
/// when the pointer leaves, so a picture-only button can say what it does.
/// </summary>
public class HoverLabel : Component
{
    public GameObject? label;

    public override void Update()
    {
        if (!label) return;
        bool over = isPointerOver();
        if (label!.ActiveSelf != over) label.SetActive(over);
    }

    private bool isPointerOver()
    {
        var hit = EventSystem.PointerHitSeenBy(this);
        for (var t = hit?.GameObject.Transform; t != null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    public override void OnDisable()
    {
        if (label) label!.SetActive(false);
    }
}
