using System.Numerics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Map
{
    /// <summary>Tells whether screen points lie on interface elements of given layers.</summary>
    public static class TouchFilterUtil
    {
        public static bool checkTouchPositionIsUI(int rayCastUILayerMask, params Vector2[] positions)
        {
            EventSystem events = EventSystem.current;
            if (events == null)
                return false;
            foreach (Vector2 p in positions)
            {
                if (events.IsGuarded(p))
                    return true; // a panel closed there a moment ago
                foreach (RaycastResult hit in events.RaycastAll(p))
                {
                    if (hit.gameObject != null && LayerMask.Contains(rayCastUILayerMask, hit.gameObject.Layer))
                        return true;
                }
            }
            return false;
        }
    }
}
