using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane.Map
{
    /// <summary>Layers and touch surfaces of the map's land pieces.</summary>
    public static class MapCellParts
    {
        public const string LAND_TILE_LAYER = "LandTile";
        public const string BLANK_LAND_TILE_LAYER = "BlankLandTile";
        public const string TOUCH_DETECTION_LAYER = "TouchDetection";
        public const string DETAIL_LAYER = "DefaultDetail";

        /// <summary>Puts a land piece on a ray-cast layer with a box over its top surface.</summary>
        public static void makeTouchable(GameObject tile, string layer)
        {
            tile.Layer = Layers.NameToLayer(layer);
            var box = tile.AddComponent<BoxCollider>();
            box.center = new System.Numerics.Vector3(0, -0.2f, 0);
            box.size = new System.Numerics.Vector3(MapCellManager.scale, 0.5f, MapCellManager.scale);
        }

        /// <summary>Trees are fine detail: hidden with shadows when the camera is zoomed far out.</summary>
        public static void markDetail(GameObject building)
        {
            int detail = Layers.NameToLayer(DETAIL_LAYER);
            foreach (var spot in building.GetComponentsInChildren<Model.Tags.TreeSpawnPoint>(true))
            {
                foreach (var t in spot.gameObject.GetComponentsInChildren<Transform>(true))
                    t.gameObject.Layer = detail;
            }
        }
    }
}
