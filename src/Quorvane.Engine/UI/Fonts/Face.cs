namespace Quorvane.Engine.UI;

/// <summary>The four faces of the UI font; the value's bit 0 is bold and bit 1 italic.</summary>
public enum Face { Regular = 0, Bold = 1, Italic = 2, BoldItalic = 3 }
