using Raylib_cs;
using EngineTexture = Quorvane.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Quorvane.Desktop.Rendering;

/// <summary>GPU copies of engine textures by Id, uploaded again when their Version changes.</summary>
public sealed class TextureCache : IDisposable
{
    const int EvictAfterFrames = 600;

    sealed class Entry
    {
        public int Version;
        public RlTexture Texture;
        public long LastUsedFrame;
    }

    readonly Dictionary<int, Entry> _entries = new();
    readonly List<int> _stale = new();
    long _frame;

    /// <summary>The texture as uploaded; its rows are bottom first, so draw it with a flipped source rectangle.</summary>
    public unsafe RlTexture Get(EngineTexture texture)
    {
        if (!_entries.TryGetValue(texture.Id, out var e))
        {
            e = new Entry { Version = texture.Version - 1 };
            _entries[texture.Id] = e;
        }
        if (e.Version != texture.Version)
        {
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
            fixed (byte* pixels = texture.pixels)
            {
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.width,
                    Height = texture.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                e.Texture = Raylib.LoadTextureFromImage(image); // copies the pixels to the GPU
            }
            Raylib.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(e.Texture, TextureWrap.Clamp); // no bleeding of the opposite edge into UI images
            e.Version = texture.Version;
        }
        e.LastUsedFrame = _frame;
        return e.Texture;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var (id, e) in _entries)
            if (_frame - e.LastUsedFrame > EvictAfterFrames) _stale.Add(id);
        foreach (int id in _stale)
        {
            Raylib.UnloadTexture(_entries[id].Texture);
            _entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
