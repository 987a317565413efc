namespace Quorvane.Engine.UI;

/// <summary>Clips everything under its object to its rectangle: the host scissors drawing to it and UI ray casts outside it miss.</summary>
public sealed class RectMask2D : Component
{
    protected internal override void Awake() => RectTransform.Of(gameObject);
}
