using System.Numerics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

/// <summary>Builds small canvases on a 1000 x 1000 headless screen.</summary>
public abstract class UiFixture : IDisposable
{
    protected readonly HeadlessHost host = new(1000, 1000);
    public void Dispose() => host.Dispose();

    protected static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name) { Layer = Layers.UI };
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child with a graphic of type T placed by its lower-left corner and size in pixels (canvas scale 1).</summary>
    protected static T Add<T>(Component parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var go = new GameObject(name) { Layer = parent.gameObject.Layer };
        go.Transform.SetParent(parent.transform, false);
        RectTransform.Of(go).Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        if (typeof(Graphic).IsAssignableFrom(typeof(T))) return go.AddComponent<T>();
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    protected static Vector2 Centre(Component c) => RectTransform.Of(c.gameObject).ScreenRect.center;

    protected void Tap(Vector2 at) => host.Step(host.Touch(at) + 1);
}
