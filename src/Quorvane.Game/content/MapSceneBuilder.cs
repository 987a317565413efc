/*
 * Assembles the map screen in a single pass of build: common panels first, then the controller
 * object with its camera and touch surface, and last the HUD, whose buttons and panels call back
 * into them. The controller root is the hub: tiles, camera rig, touch surface and sun hang under
 * it, and several panel builders receive it. mapCamera and sun create and return their objects,
 * while cameraRotation supplies the orientation from which the camera's position is derived.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Map;
using Quorvane.UI;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>
/// The "Map" scene: the map controller (buildings, quality, selection, map manager) with the cell
/// container and the camera rig, a sun, the touch surface, the map's buttons, dialog and loading panels.
/// </summary>
public static class MapSceneBuilder
{
    /// <summary>
    /// MapSceneModels.mapCell leaves out faces turned away from the map camera, so turning the view
    /// to another side would show gaps in the walls.
    /// </summary>
    public const float CAMERA_YAW_DEGREES = 45f;
    public const float CAMERA_PITCH_DEGREES = 50f;
    /// <summary>
    /// The projection is orthographic, so this distance does not change how large the map looks; it
    /// has to keep the ground between the clip planes at 1 and 300.
    /// </summary>
    public const float CAMERA_DISTANCE = 80f;
    public const float START_ZOOM = 13f;

    public static void build(Scene scene)
    {
        CommonPanels.controller(false);
        CommonPanels.dialog();
        CommonPanels.loading(true);

        var root = new GameObject("MapController");
        // Stays inactive while components are added and references filled in; the last step of
        // build activates the wired tree.
        root.SetActive(false);
        root.AddComponent<BuildingManager>().viewFrom(MapModels.towardCamera());
        root.AddComponent<QualitySettingManager>();
        // Has to be on the root before MapPanelsBuilder.build, which looks it up once for the
        // music and otherwise falls back to RESIDENTIAL, level 2.
        root.AddComponent<GridSelectionManager>();
        root.AddComponent<AttackManager>();
        root.AddComponent<ManageManager>();

        var tiles = new GameObject("Tiles");
        tiles.Transform.SetParent(root.Transform, false);

        var camera = mapCamera(root.Transform);
        var rig = camera.gameObject;

        var grey = new GameObject("ManageGreyBackground");
        grey.Transform.SetParent(rig.Transform, false);
        // Local +Z is the view direction, so the backdrop sits 80 + 20 = 100 units ahead, behind
        // the origin and inside the far plane.
        grey.Transform.localPosition = new Vector3(0, 0, CAMERA_DISTANCE + 20f);
        // Tips the flat plane upright so that its upper side faces local -Z, back toward the
        // camera.
        grey.Transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        grey.AddComponent<MeshFilter>().mesh = Mesh.Plane(400f, 400f);
        grey.AddComponent<MeshRenderer>().sharedMaterials = new[] { new Material("ManageGrey") { color = new Color(0.45f, 0.45f, 0.47f) } };
        grey.SetActive(false);

        var cameraCtl = rig.AddComponent<MapCameraController>();
        cameraCtl.mainCamera = camera;
        cameraCtl.manageGreyBackground = grey;
        cameraCtl.rayCastLandTileLayerMask = LayerMask.GetMask(MapCellParts.LAND_TILE_LAYER);
        // Also matches blank tiles, which the mask above leaves out.
        cameraCtl.rayCastAllLandTilesLayerMask = LayerMask.GetMask(MapCellParts.LAND_TILE_LAYER, MapCellParts.BLANK_LAND_TILE_LAYER);
        cameraCtl.rayCastUILayerMask = LayerMask.GetMask("UI");
        cameraCtl.rayCastTouchDetectionLayerMask = LayerMask.GetMask(MapCellParts.TOUCH_DETECTION_LAYER);

        // Drags are measured on a wide flat surface at ground height.
        var touch = new GameObject("TouchDetection") { Layer = Layers.NameToLayer(MapCellParts.TOUCH_DETECTION_LAYER) };
        touch.Transform.SetParent(root.Transform, false);
        var surface = touch.AddComponent<BoxCollider>();
        // Half the 0.1 thickness below zero puts the top face at y = 0.
        surface.center = new Vector3(0, -0.05f, 0);
        surface.size = new Vector3(100000f, 0.1f, 100000f);

        sun(root.Transform);

        var hud = canvas("MapCanvas", 5);
        button(hud, "HomeButton", "Home", new Vector2(-135, -430), new Vector2(240, 64), buttonColour, cameraCtl.moveCameraToHome);

        // Created before the panels because the Reload button binds to this instance and
        // MapPanelsBuilder stores three of its panels in it.
        var mapMgr = root.AddComponent<MapManager>();
        mapMgr.tilesContainer = tiles;
        mapMgr.mainCameraControllerObj = rig;
        // Read once, so CommonPanels.dialog() has to come earlier; with no manager at this moment
        // the field is set to null.
        mapMgr.dialogPanel = DialogPanelManager.dialogPanelManager?.gameObject;
        button(hud, "ReloadButton", "Reload", new Vector2(135, -430), new Vector2(240, 64), quietColour, mapMgr.reloadMap);
        LandActionPanelBuilder.build(root, hud);
        AccountPanelBuilder.mapSettings(hud);
        MapPanelsBuilder.build(root, hud, mapMgr);
        AdvertButtonBuilder.build(root, hud);
        GoalLineBuilder.build(hud, new Vector2(0, 1), new Vector2(212, -214), 410); // under the advert button
        TutorialPanelBuilder.build();
        TutorialPanelBuilder.helpButton(hud, new Vector2(1, 1), new Vector2(-70, -130));
        AttackPanelBuilder.build(root, hud);
        ManagePanelBuilder.build(root, hud);

        root.SetActive(true);
    }

    /// <summary>The map camera's fixed orientation.</summary>
    public static Quaternion cameraRotation() =>
        Quaternion.CreateFromYawPitchRoll(CAMERA_YAW_DEGREES * MathF.PI / 180f, CAMERA_PITCH_DEGREES * MathF.PI / 180f, 0f);

    /// <summary>The orthographic map camera, looking down at the world origin from the south-west.</summary>
    public static Camera mapCamera(Transform parent)
    {
        var rig = new GameObject("MapCamera");
        rig.Transform.SetParent(parent, false);
        var camera = rig.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = START_ZOOM;
        camera.nearClipPlane = 1f;
        camera.farClipPlane = 300f;
        camera.backgroundColor = new Color(0.33f, 0.52f, 0.66f);
        var rotation = cameraRotation();
        rig.Transform.localRotation = rotation;
        // Backs away from the origin along the view direction: forward is about (0.45, -0.77,
        // 0.45), giving a position near (-36, 61, -36), so the origin stays in the centre of the
        // view.
        rig.Transform.localPosition = -Vector3.Transform(Vector3.UnitZ, rotation) * CAMERA_DISTANCE;
        rig.AddComponent<MapDetailLevel>();
        return camera;
    }

    public static Light sun(Transform parent)
    {
        var sun = new GameObject("Sun");
        sun.Transform.SetParent(parent, false);
        // Turns local +Z to about (-0.20, -0.82, 0.54), a slope of 55 degrees below the
        // horizontal.
        sun.Transform.localRotation = Quaternion.CreateFromYawPitchRoll(-20f * MathF.PI / 180f, 55f * MathF.PI / 180f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        light.color = new Color(1f, 0.97f, 0.9f);
        light.shadows = LightShadows.Soft;
        return light;
    }
}
