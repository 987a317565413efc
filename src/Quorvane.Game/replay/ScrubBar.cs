using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.Replay
{
    /// <summary>A bar over the moves: pressing or dragging on it reports where, from 0 (left end) to 1 (right end).</summary>
    public class ScrubBar : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler
    {
        public Action<float> onScrub;
        public RectTransform fill;
        public RectTransform handle;
        /// <summary>The bar's width in reference pixels, as it was built.</summary>
        public float width = 400;

        void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => report(eventData);

        void IBeginDragHandler.OnBeginDrag(PointerEventData eventData) => report(eventData);

        void IDragHandler.OnDrag(PointerEventData eventData) => report(eventData);

        void report(PointerEventData eventData)
        {
            var screen = RectTransform.Of(gameObject).ScreenRect;
            if (screen.width <= 0) return;
            onScrub?.Invoke(Math.Clamp((eventData.position.X - screen.x) / screen.width, 0f, 1f));
        }

        /// <summary>Shows <paramref name="fraction"/> of the bar as played.</summary>
        public void show(float fraction)
        {
            fraction = Math.Clamp(fraction, 0f, 1f);
            if (fill != null) fill.sizeDelta = new Vector2(width * fraction, fill.sizeDelta.Y);
            if (handle != null) handle.anchoredPosition = new Vector2(width * fraction, handle.anchoredPosition.Y);
        }
    }
}
