using System.Numerics;

namespace Quorvane.Engine.UI;

/// <summary>
/// Keeps its object as tall as the wrapped <see cref="text"/> needs (plus <see cref="padding"/>), never below
/// <see cref="minHeight"/>: a message line that a long name takes past its usual lines grows instead of
/// spilling over. The text should fill the object, so its width is the object's.
/// </summary>
public class TextHeightFitter : Component
{
    public Text text;
    /// <summary>Height in canvas units it never goes below (the height it was built with).</summary>
    public float minHeight;
    public float padding = 8f;

    /// <summary>Sets the height now.</summary>
    public void Fit()
    {
        if (text == null) return;
        var rt = RectTransform.Of(gameObject);
        float height = Math.Max(minHeight, text.preferredHeight + padding);
        if (rt.sizeDelta.Y != height) rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
    }

    protected internal override void OnEnable() => Fit();

    protected internal override void LateUpdate() => Fit();
}
