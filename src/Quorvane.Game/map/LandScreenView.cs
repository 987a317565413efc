using System.Numerics;

namespace Quorvane.Map
{
    /// <summary>
    /// What a land screen puts back when it closes without a change: where the map camera stood and how far it
    /// was zoomed when the screen opened.
    /// </summary>
    public class LandScreenView
    {
        Vector3 position;
        float size;
        bool kept;

        public void keep(MapCameraController camera)
        {
            kept = camera != null;
            if (!kept)
                return;
            position = camera.transform.position;
            size = camera.mainCamera.orthographicSize;
        }

        /// <summary>Stops a camera glide still under way and puts the camera back.</summary>
        public void restore(MapCameraController camera)
        {
            if (!kept || camera == null || camera.IsDestroyed)
                return;
            camera.StopAllCoroutines();
            camera.transform.position = position;
            camera.updateCameraZoom(size);
            kept = false;
        }
    }
}
