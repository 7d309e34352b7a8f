using Oche.Engine;
using Oche.Engine.UI;

namespace Oche.Game.Shell;

/// <summary>Shows its children while the scroll view has more below (its position above the bottom).</summary>
public sealed class ScrollCue : Component
{
    public ScrollRect? scroll;
    private bool _shown = true;

    protected override void LateUpdate()
    {
        if (scroll == null) return;
        bool more = scroll.verticalNormalizedPosition > 0.02f;
        if (more == _shown) return;
        _shown = more;
        foreach (var child in transform.Children) child.gameObject.SetActive(more);
    }
}
