namespace Quorvane.Engine.UI;

/// <summary>Insets in canvas units.</summary>
public record struct RectOffset(float left, float right, float top, float bottom);
