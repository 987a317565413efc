namespace Quorvane.Engine.UI;

/// <summary>Lines up its active children from the left; see <see cref="LayoutGroup"/>.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => false;
}
