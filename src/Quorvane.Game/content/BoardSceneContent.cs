using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Playfield;

namespace Quorvane.Content;

/// <summary>
/// The puzzle board's scene content, shared by the game scene and the main menu's demonstration:
/// the angled orthographic camera, light, building factory, sounds, music, and the playfield with
/// its board controller and land and building containers.
/// </summary>
public sealed class BoardSceneContent
{
    /// <summary>The camera looks at the board's centre from the (-x, -z) corner, tilted down.</summary>
    public const float CAMERA_YAW_DEGREES = 45f;
    public const float CAMERA_PITCH_DEGREES = 40f;
    /// <summary>
    /// The projection is orthographic, so this distance does not change the apparent size; it has
    /// to keep the scene between the clip planes at 1 and 200.
    /// </summary>
    public const float CAMERA_DISTANCE = 60f;

    public GameObject root;
    public GameObject playfield;
    public GridManager gridMgr;
    public PlayfieldManager playfieldMgr;
    public BuildingManager buildingMgr;
    public AudioManager audioMgr;
    public BGMManager bgmMgr;
    public Camera camera;

    /// <summary>Builds the content inactive; <see cref="activate"/> brings it to life once the scene's other parts are wired.</summary>
    public static BoardSceneContent build()
    {
        var c = new BoardSceneContent();
        c.root = new GameObject("GameRoot");
        c.root.SetActive(false);
        c.buildingMgr = createManagers(c.root, out c.audioMgr, out c.bgmMgr);
        c.camera = createCamera(c.root.Transform);
        createLight(c.root.Transform);
        createGround(c.root.Transform);

        c.playfield = new GameObject("Playfield");
        c.playfield.Transform.SetParent(c.root.Transform, false);
        c.gridMgr = createGrid(c.playfield.Transform, c.camera);
        c.playfieldMgr = c.playfield.AddComponent<PlayfieldManager>();
        c.playfieldMgr.gridMgr = c.gridMgr;
        c.bgmMgr.gridMgr = c.gridMgr;
        return c;
    }

    /// <summary>The building factory, sounds, music and quality settings the boards under <paramref name="root"/> find among their parents.</summary>
    public static BuildingManager createManagers(GameObject root, out AudioManager audioMgr, out BGMManager bgmMgr)
    {
        var buildingMgr = root.AddComponent<BuildingManager>();
        audioMgr = root.AddComponent<AudioManager>();
        bgmMgr = root.AddComponent<BGMManager>();
        root.AddComponent<UI.QualitySettingManager>();
        return buildingMgr;
    }

    public static Camera createCamera(Transform parent)
    {
        var cameraObj = new GameObject("BoardCamera");
        cameraObj.Transform.SetParent(parent, false);
        var camera = cameraObj.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 13f;
        camera.nearClipPlane = 1f;
        camera.farClipPlane = 200f;
        camera.backgroundColor = new Color(0.53f, 0.75f, 0.88f);
        var rotation = Quaternion.CreateFromYawPitchRoll(CAMERA_YAW_DEGREES * MathF.PI / 180f, CAMERA_PITCH_DEGREES * MathF.PI / 180f, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var target = new Vector3(0f, 0.6f, 0f);
        cameraObj.Transform.localRotation = rotation;
        cameraObj.Transform.localPosition = target - forward * CAMERA_DISTANCE;
        camera.cullingMask = LayerMask.Everything & ~(1 << Layers.NameToLayer("UI"));
        return camera;
    }

    public static void createLight(Transform parent)
    {
        var lightObj = new GameObject("Sun");
        lightObj.Transform.SetParent(parent, false);
        lightObj.Transform.localRotation = Quaternion.CreateFromYawPitchRoll(-20f * MathF.PI / 180f, 55f * MathF.PI / 180f, 0f);
        var light = lightObj.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        light.color = new Color(1f, 0.97f, 0.9f);
        light.shadows = LightShadows.Soft;
    }

    public static GameObject createGround(Transform parent) => place(parent, "Ground", groundMesh());

    /// <summary>The sea alone, for a scene whose islands stand in it apart (<see cref="createIsland"/>).</summary>
    public static GameObject createWater(Transform parent) => place(parent, "Water", waterMesh());

    /// <summary>An island without its sea, under one of several boards.</summary>
    public static GameObject createIsland(Transform parent) => place(parent, "Island", islandMesh());

    static GameObject place(Transform parent, string name, Mesh mesh)
    {
        var ground = new GameObject(name);
        ground.Transform.SetParent(parent, false);
        ground.Transform.localPosition = new Vector3(0, -0.75f, 0);
        ground.AddComponent<MeshFilter>().mesh = mesh;
        ground.AddComponent<MeshRenderer>().sharedMaterials = new[] { GameResources.loadMaterial(GameResources.BUILDING) };
        return ground;
    }

    /// <summary>A board controller with its land and building containers; <paramref name="camera"/> (or none) is the camera it sizes.</summary>
    public static GridManager createGrid(Transform parent, Camera camera)
    {
        var gridObj = new GameObject("Grid");
        gridObj.Transform.SetParent(parent, false);
        var land = new GameObject("LandTiles");
        land.Transform.SetParent(gridObj.Transform, false);
        var buildings = new GameObject("Buildings");
        buildings.Transform.SetParent(gridObj.Transform, false);
        var gridMgr = gridObj.AddComponent<GridManager>();
        gridMgr.landContainer = land.Transform;
        gridMgr.buildingContainer = buildings.Transform;
        gridMgr.boardCamera = camera;
        return gridMgr;
    }

    public void activate() => root.SetActive(true);

    static Mesh cachedGround, cachedWater, cachedIsland;

    /// <summary>A wide island under the board: a grass plateau with a sandy rim above the water.</summary>
    static Mesh groundMesh()
    {
        if (cachedGround != null) return cachedGround;
        var b = new MeshBuilder();
        addWater(b);
        addIsland(b);
        return cachedGround = b.Build("Ground");
    }

    static Mesh waterMesh()
    {
        if (cachedWater != null) return cachedWater;
        var b = new MeshBuilder();
        addWater(b);
        return cachedWater = b.Build("Water");
    }

    static Mesh islandMesh()
    {
        if (cachedIsland != null) return cachedIsland;
        var b = new MeshBuilder();
        addIsland(b);
        return cachedIsland = b.Build("Island");
    }

    static void addWater(MeshBuilder b) => b.Add(Mesh.Cylinder(40f, 0.2f, 48), new Vector3(0, -0.6f, 0), new Color(0.36f, 0.62f, 0.78f));

    static void addIsland(MeshBuilder b)
    {
        b.Add(Mesh.Cylinder(11.5f, 0.8f, 40), new Vector3(0, -0.1f, 0), new Color(0.86f, 0.8f, 0.6f));
        b.Add(Mesh.Cylinder(10.6f, 0.9f, 40), new Vector3(0, 0f, 0), new Color(0.4f, 0.62f, 0.32f));
    }
}
