using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;

namespace Splotch.Game.Effects;

/// <summary>Puts the object's text into a sorting order (10 by default), so it is drawn above lower sprites.</summary>
public sealed class OnTextLayer : Script
{
    private const int DefaultSortingOrder = 10;

    public int SortingOrder;

    protected override void OnStart()
    {
        if (SortingOrder == 0)
        {
            SortingOrder = DefaultSortingOrder;
        }
        var label = Object.GetComponent<TextLabel>();
        if (label is not null)
        {
            label.SortingOrder = SortingOrder;
        }
    }
}
