using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvane.Engine.UI;
using Raylib_cs;
using EngineColor = Quorvane.Engine.Rendering.Color;
using EngineTexture = Quorvane.Engine.Rendering.Texture2D;
using GameEngine = Quorvane.Engine.Engine;
using Image = Quorvane.Engine.UI.Image;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// Draws the canvases' graphics in the UI's own order (images as coloured rectangles or textures,
/// texts with bold, italic and coloured runs) and the caret of the focused input field.
/// Controls need nothing more: their state shows through the graphics they tint and switch.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    sealed class CachedLayout
    {
        public (IReadOnlyList<TextRun> Runs, int FontSize, float Scale, Vector2 Box, TextAnchor Align, FontStyle Style, bool Wrap, float Spacing, bool Break) Key;
        public TextLayout Layout;
    }

    readonly FontSet _fonts = new();
    readonly TextureCache _textures = new();
    /// <summary>
    /// Keys are held weakly, so a layout goes away with its Text and needs no eviction.
    /// </summary>
    readonly ConditionalWeakTable<Text, CachedLayout> _layouts = new();
    readonly TextLayout.Measure _measure;

    public UiRenderer()
    {
        _measure = (text, face, size) => _fonts.Measure(text, face, size);
        // With the faces found, the window measures exactly as the engine does headless.
        Measurer = _fonts.HasFaces ? UiFont.Measurer : new FontTextMeasurer(_measure);
    }

    public FontSet Fonts => _fonts;
    /// <summary>Measures text with these fonts, for the engine's layout (see <see cref="EventSystem.textMeasurer"/>).</summary>
    public ITextMeasurer Measurer { get; }

    public void Draw(GameEngine engine)
    {
        if (engine.Registry.Live<Canvas>().Count == 0) return;
        var events = EventSystem.For(engine);
        int screenHeight = engine.Screen.Height;
        // The caret blinks in the focused field, drawn with its text so anything above covers it too.
        var caretText = engine.Time.UnscaledTimeAsDouble % 1.0 < 0.6 ? events.focusedInputField?.textComponent : null;
        Rect? clip = null;
        foreach (var graphic in events.DrawList())
        {
            var wanted = graphic.ClipRect;
            if (wanted != clip)
            {
                if (clip != null) Raylib.EndScissorMode();
                clip = wanted;
                if (clip is { } c) // under a RectMask2D: draw only inside it
                    Raylib.BeginScissorMode((int)MathF.Floor(c.x), (int)MathF.Floor(screenHeight - c.yMax),
                        (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
            }
            switch (graphic)
            {
                case Text text:
                    DrawText(text, screenHeight);
                    if (text == caretText) DrawCaret(text, screenHeight);
                    break;
                case Image image: DrawImage(engine, image, screenHeight); break;
            }
        }
        if (clip != null) Raylib.EndScissorMode();
        DrawFocus(events.keyboardFocus, screenHeight);
        _textures.EndFrame();
    }

    // The keyboard's control: a bright ring drawn over everything, dark-edged so it shows on any colour.
    static void DrawFocus(Quorvane.Engine.Component focus, int screenHeight)
    {
        if (focus == null) return;
        Rectangle r = ToScreen(RectTransform.Of(focus.gameObject).ScreenRect, screenHeight);
        Raylib.DrawRectangleLinesEx(new Rectangle(r.X - 5, r.Y - 5, r.Width + 10, r.Height + 10), 2, new RlColor(20, 20, 20, 255));
        Raylib.DrawRectangleLinesEx(new Rectangle(r.X - 3, r.Y - 3, r.Width + 6, r.Height + 6), 3, new RlColor(255, 214, 10, 255));
    }

    /// <summary>
    /// Flips a y-up rectangle to its top-left corner: on a 960 high screen, y 24 and height 60 give
    /// yMax 84 and a top of 876.
    /// </summary>
    static Rectangle ToScreen(Rect r, int screenHeight) => new(r.x, screenHeight - r.yMax, r.width, r.height);

    void DrawImage(GameEngine engine, Image image, int screenHeight)
    {
        EngineColor c = image.drawColor;
        if (c.a <= 0) return;
        Rectangle dest = ToScreen(image.ScreenRect, screenHeight);
        if (dest.Width <= 0 || dest.Height <= 0) return;
        EngineTexture texture = image.texture ?? Resolve(engine, image.spriteName);
        // A filled image grows from its left edge: 0.25 of a 200 pixel width draws 50 pixels.
        float fill = image.type == ImageType.Filled ? Math.Clamp(image.fillAmount, 0f, 1f) : 1f;
        if (texture == null)
        {
            Raylib.DrawRectangleRec(dest with { Width = dest.Width * fill }, c.ToRaylib());
            return;
        }
        var tex = _textures.Get(texture);
        if (image.preserveAspect)
        {
            // The smaller ratio fits the whole picture: a 50x50 texture in 200x100 gets k = 2, so
            // it is drawn 100x100 and moved 50 to the right.
            float k = Math.Min(dest.Width / texture.width, dest.Height / texture.height);
            float w = texture.width * k, h = texture.height * k;
            dest = new Rectangle(dest.X + (dest.Width - w) / 2, dest.Y + (dest.Height - h) / 2, w, h);
        }
        // Engine textures are stored bottom row first: a negative source height flips them upright.
        var source = new Rectangle(0, 0, texture.width * fill, -texture.height);
        // Source and target widths shrink by the same fill, so the picture is cropped and not
        // squeezed.
        Raylib.DrawTexturePro(tex, source, dest with { Width = dest.Width * fill }, Vector2.Zero, 0, c.ToRaylib());
    }

    static EngineTexture Resolve(GameEngine engine, string name)
    {
        if (string.IsNullOrEmpty(name) || !engine.Resources.Exists(name)) return null;
        try
        {
            // Loaded as object because the name may belong to a texture or a sprite; another type
            // gives null and draws as a plain rectangle.
            return engine.Resources.Load<object>(name) switch
            {
                EngineTexture t => t,
                Sprite s => s.texture,
                _ => null,
            };
        }
        catch (Exception) { return null; } // a broken asset draws as a plain rectangle
    }

    TextLayout LayoutOf(Text text, out Rectangle dest, int screenHeight)
    {
        var rect = text.ScreenRect;
        dest = ToScreen(rect, screenHeight);
        float scale = text.rectTransform.ScaleFactor;
        // The runs as shown: shortened to the rectangle when the text fits by an ellipsis or keeps its end.
        int size = text.drawnFontSize;
        var key = (text.shownRuns, size, scale, new Vector2(rect.width, rect.height), text.alignment, text.fontStyle,
            text.wrapsLines, text.lineSpacing, text.breakLongWords);
        var cached = _layouts.GetOrCreateValue(text);
        if (cached.Layout == null || cached.Key != key)
        {
            cached.Key = key;
            cached.Layout = TextLayout.Lay(key.Item1, text.isBold, text.isItalic, Math.Max(1, size), scale,
                key.Item4, text.alignment, key.Item7, text.lineSpacing, _measure, text.breakLongWords);
        }
        return cached.Layout;
    }

    void DrawText(Text text, int screenHeight)
    {
        if (text.text.Length == 0) return;
        EngineColor baseColor = text.drawColor;
        if (baseColor.a <= 0) return;
        var layout = LayoutOf(text, out var dest, screenHeight);
        foreach (var piece in layout.Pieces)
        {
            // A piece is either all spaces or has none, so its first character decides. The layout
            // has already counted the width of the spaces.
            if (piece.Text[0] == ' ') continue;
            // A run's own colour keeps its alpha scaled by the text's: 0.5 in a text at 0.5 gives
            // 0.25. The tint's alpha is set to 1 so that it changes just the hue and brightness.
            EngineColor c = piece.Color is { } rc ? new EngineColor(rc.r, rc.g, rc.b, rc.a * baseColor.a) * text.tint.WithAlpha(1) : baseColor;
            _fonts.Draw(piece.Text, piece.Face, new Vector2(dest.X + piece.X, dest.Y + piece.Y), piece.Size, c.ToRaylib());
        }
    }

    void DrawCaret(Text text, int screenHeight)
    {
        var layout = LayoutOf(text, out var dest, screenHeight);
        float width = Math.Max(1.5f, text.drawnFontSize * text.rectTransform.ScaleFactor / 14f);
        var c = text.drawColor;
        Raylib.DrawRectangleRec(new Rectangle(dest.X + layout.End.X + 1, dest.Y + layout.End.Y, width, layout.EndHeight),
            c.WithAlpha(Math.Max(c.a, 0.8f)).ToRaylib());
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _textures.Dispose();
    }
}
