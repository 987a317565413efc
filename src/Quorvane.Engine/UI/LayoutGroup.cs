using System.Numerics;

namespace Quorvane.Engine.UI;

/// <summary>
/// Lines up the active children one after another (top to bottom, or left to right), each keeping
/// its own size along the line, every frame after Update and whenever <see cref="SetLayout"/> is
/// called. With <see cref="childForceExpand"/> children fill the group across the line; with
/// <see cref="fitToContent"/> the group takes the length of its children (give it equal anchors on
/// that axis).
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding;
    public float spacing;
    public bool childForceExpand = true;
    public bool fitToContent;

    protected abstract bool Vertical { get; }

    /// <summary>Places the children now.</summary>
    public void SetLayout()
    {
        var own = RectTransform.Of(gameObject);
        float cursor = Vertical ? padding.top : padding.left;
        int placed = 0;
        foreach (var child in transform.Children)
        {
            var go = child.gameObject;
            if (!go.ActiveSelf) continue;
            var rt = RectTransform.Of(go);
            if (placed++ > 0) cursor += spacing;
            if (Vertical)
            {
                float h = rt.sizeDelta.Y;
                if (childForceExpand)
                {
                    rt.anchorMin = new Vector2(0, 1);
                    rt.anchorMax = new Vector2(1, 1);
                    rt.pivot = new Vector2(0.5f, 1);
                    rt.sizeDelta = new Vector2(-(padding.left + padding.right), h);
                    rt.anchoredPosition = new Vector2((padding.left - padding.right) / 2, -cursor);
                }
                else
                {
                    rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
                    rt.pivot = new Vector2(0, 1);
                    rt.anchoredPosition = new Vector2(padding.left, -cursor);
                }
                cursor += h;
            }
            else
            {
                float w = rt.sizeDelta.X;
                if (childForceExpand)
                {
                    rt.anchorMin = new Vector2(0, 0);
                    rt.anchorMax = new Vector2(0, 1);
                    rt.pivot = new Vector2(0, 0.5f);
                    rt.sizeDelta = new Vector2(w, -(padding.top + padding.bottom));
                    rt.anchoredPosition = new Vector2(cursor, (padding.bottom - padding.top) / 2);
                }
                else
                {
                    rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
                    rt.pivot = new Vector2(0, 1);
                    rt.anchoredPosition = new Vector2(cursor, -padding.top);
                }
                cursor += w;
            }
        }
        if (!fitToContent) return;
        float total = cursor + (Vertical ? padding.bottom : padding.right);
        own.sizeDelta = Vertical ? new Vector2(own.sizeDelta.X, total) : new Vector2(total, own.sizeDelta.Y);
    }

    protected internal override void Awake() => RectTransform.Of(gameObject);

    protected internal override void OnEnable() => SetLayout();

    protected internal override void LateUpdate() => SetLayout();
}
