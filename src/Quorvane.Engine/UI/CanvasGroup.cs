namespace Quorvane.Engine.UI;

/// <summary>
/// Fades and blocks a whole subtree: graphics under it draw with <see cref="alpha"/> (times any groups
/// above), are skipped by UI ray casts unless <see cref="blocksRaycasts"/>, and its controls take no
/// presses unless <see cref="interactable"/>.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool blocksRaycasts = true;
    public bool interactable = true;

    /// <summary>Alpha, ray-cast blocking and interactability from the live groups above <paramref name="t"/> (itself included).</summary>
    internal static (float alpha, bool blocks, bool interactable) Effect(Transform t)
    {
        float a = 1f;
        bool blocks = true, interact = true;
        for (; t != null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is CanvasGroup g && g.isActiveAndEnabled)
                {
                    a *= Math.Clamp(g.alpha, 0f, 1f);
                    blocks &= g.blocksRaycasts;
                    interact &= g.interactable;
                }
        return (a, blocks, interact);
    }
}
