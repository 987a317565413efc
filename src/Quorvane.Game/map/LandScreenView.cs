using System.Numerics;
using Quorvane.Model.GameData;

namespace Quorvane.Map
{
    /// <summary>
    /// What a land screen puts back when it closes without a change: where the map camera stood and how far it
    /// was zoomed when the screen opened. Also the one-line resource display the land screens share.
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

        public static string resourceLine(UserResources r) =>
            "Gold " + SecureInt.convertLongToRoundUpShortString(r.gold) + "   Gems " + r.gem
            + "\nCitizens " + r.population + "   Farm " + r.farm + "   Factory " + r.factory + "   Military " + r.military;
    }
}
