using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>A stretch of text with one style. <see cref="color"/> and <see cref="size"/> are null where the text component's own apply.</summary>
public readonly record struct TextRun(string text, bool bold, bool italic, Color? color, int? size);
