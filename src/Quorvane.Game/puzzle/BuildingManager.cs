/*
 * Turns zones and levels into scene objects by instantiating templates held per theme. Awake loads
 * the templates and materials and registers them under the default theme; viewFrom can replace the
 * land, building and tree templates with versions turned to a fixed camera. createBuildTile picks
 * a model by zone and level and then plants random trees on its marked spots. Land pieces are made
 * separately and get their zone's grass from updateGrassTileMaterialForBuildingType.
 */
using System.Numerics;
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Rules;

namespace Quorvane;

/// <summary>
/// The building factory: land pieces, building models by zone and level, trees on the marked spots,
/// and the zone's grass on land pieces. Serves the puzzle board and the world map.
/// </summary>
public class BuildingManager : Component
{
    /// <summary>World size of the cell the models are made for (a cell of a 4 x 4 board).</summary>
    public const float MODEL_CELL_SIZE = 2.5f;
    /// <summary>Buildings are drawn a little larger than their design size so small levels read well.</summary>
    public const float BUILDING_SCALE = 1.25f;

    public ModelNode defaultLandTileTemplate;
    public List<ModelNode> defaultResidentialBuildingTemplateList;
    public List<ModelNode> defaultFarmBuildingTemplateList;
    public List<ModelNode> defaultFactoryBuildingTemplateList;
    public List<ModelNode> defaultMilitaryBuildingTemplateList;
    public List<ModelNode> defaultTreesTemplateList;
    public ModelNode unlockNewBuildingParticleTemplate;
    public ModelNode blankLandTileTemplate;

    /// <summary>
    /// The template maps are filled for Theme.Default alone, and the create methods index them
    /// directly, so switching theme to one without entries makes them throw KeyNotFoundException.
    /// The two material maps are read with TryGetValue, where a missing entry just leaves the look
    /// unchanged.
    /// </summary>
    public readonly Dictionary<Theme, ModelNode> landTileTemplateMap = new();
    public readonly Dictionary<Theme, List<ModelNode>> residentialBuildingTemplateMap = new();
    public readonly Dictionary<Theme, List<ModelNode>> farmBuildingTemplateMap = new();
    public readonly Dictionary<Theme, List<ModelNode>> factoryBuildingTemplateMap = new();
    public readonly Dictionary<Theme, List<ModelNode>> militaryBuildingTemplateMap = new();
    public readonly Dictionary<Theme, List<ModelNode>> treesTemplateMap = new();
    public readonly Dictionary<Theme, Material> altTreeMaterialMap = new();
    public readonly Dictionary<string, Material> landTileMaterialMap = new();
    public Theme theme = Theme.Default;

    // Shared across hosts on other threads (neighbours), so the thread-safe generator.
    static System.Random random => EngineRandom.Current;

    protected override void Awake()
    {
        // Templates set earlier, by hand or by viewFrom, survive because just the null fields are
        // loaded.
        defaultLandTileTemplate ??= BuildingModels.land();
        blankLandTileTemplate ??= BuildingModels.blankLand();
        unlockNewBuildingParticleTemplate ??= BuildingModels.unlockEffect();
        defaultResidentialBuildingTemplateList ??= BuildingModels.buildingList(BuildingType.RESIDENTIAL);
        defaultFarmBuildingTemplateList ??= BuildingModels.buildingList(BuildingType.FARM);
        defaultFactoryBuildingTemplateList ??= BuildingModels.buildingList(BuildingType.FACTORY);
        defaultMilitaryBuildingTemplateList ??= BuildingModels.buildingList(BuildingType.MILITARY);
        defaultTreesTemplateList ??= BuildingModels.treeList();

        // The maps have to be filled after the fields above, since they hold the same references
        // and would otherwise store null.
        landTileTemplateMap[Theme.Default] = defaultLandTileTemplate;
        residentialBuildingTemplateMap[Theme.Default] = defaultResidentialBuildingTemplateList;
        farmBuildingTemplateMap[Theme.Default] = defaultFarmBuildingTemplateList;
        factoryBuildingTemplateMap[Theme.Default] = defaultFactoryBuildingTemplateList;
        militaryBuildingTemplateMap[Theme.Default] = defaultMilitaryBuildingTemplateList;
        treesTemplateMap[Theme.Default] = defaultTreesTemplateList;

        altTreeMaterialMap[theme] = GameResources.loadMaterial("Materials/" + theme.name + "/Nature/Tree/Leaf02");
        // Keyed by the zone's name, which is also the key updateGrassTileMaterialForBuildingType
        // looks up.
        foreach (var type in new[] { BuildingType.RESIDENTIAL, BuildingType.FARM, BuildingType.FACTORY, BuildingType.MILITARY })
            landTileMaterialMap[type.name] = GameResources.loadMaterial(GameResources.landTileMaterialPath(theme.name, type.name));
    }

    /// <summary>Makes land, buildings and trees from the copies for a camera that always looks from <paramref name="toCamera"/>.</summary>
    public void viewFrom(Vector3 toCamera)
    {
        // Unlike Awake, this overwrites whatever the fields held. Objects already instantiated are
        // not rebuilt, so call it before making tiles that should face the camera.
        defaultLandTileTemplate = MapModels.facing(BuildingModels.land(), toCamera, MapModels.LAND_TILT);
        blankLandTileTemplate = MapModels.facing(BuildingModels.blankLand(), toCamera, MapModels.LAND_TILT);
        defaultResidentialBuildingTemplateList = MapModels.facing(BuildingModels.buildingList(BuildingType.RESIDENTIAL), toCamera, MapModels.UPRIGHT);
        defaultFarmBuildingTemplateList = MapModels.facing(BuildingModels.buildingList(BuildingType.FARM), toCamera, MapModels.UPRIGHT);
        defaultFactoryBuildingTemplateList = MapModels.facing(BuildingModels.buildingList(BuildingType.FACTORY), toCamera, MapModels.UPRIGHT);
        defaultMilitaryBuildingTemplateList = MapModels.facing(BuildingModels.buildingList(BuildingType.MILITARY), toCamera, MapModels.UPRIGHT);
        defaultTreesTemplateList = MapModels.facing(BuildingModels.treeList(), toCamera, MapModels.UPRIGHT);
        // Registered again because land, buildings and trees are made from the maps, not from the
        // fields; without this the old templates would stay in use. The blank tile has no map and
        // is read straight from its field.
        landTileTemplateMap[Theme.Default] = defaultLandTileTemplate;
        residentialBuildingTemplateMap[Theme.Default] = defaultResidentialBuildingTemplateList;
        farmBuildingTemplateMap[Theme.Default] = defaultFarmBuildingTemplateList;
        factoryBuildingTemplateMap[Theme.Default] = defaultFactoryBuildingTemplateList;
        militaryBuildingTemplateMap[Theme.Default] = defaultMilitaryBuildingTemplateList;
        treesTemplateMap[Theme.Default] = defaultTreesTemplateList;
    }

    public GameObject createLandTile() => landTileTemplateMap[theme].instantiate();

    public GameObject createBlankLandTile() => blankLandTileTemplate.instantiate();

    public GameObject createUnlockNewBuildingParticle() => unlockNewBuildingParticleTemplate.instantiate();

    /// <summary>
    /// A zone name other than farm, factory or military falls through to the residential list.
    /// </summary>
    List<ModelNode> listFor(BuildingType type)
    {
        switch (type.name)
        {
            case Zones.Farm: return farmBuildingTemplateMap[theme];
            case Zones.Factory: return factoryBuildingTemplateMap[theme];
            case Zones.Military: return militaryBuildingTemplateMap[theme];
            default: return residentialBuildingTemplateMap[theme];
        }
    }

    /// <summary>Index of a level in a zone's list: level 2 is 0, 4096 is 11; -1 when no model exists.</summary>
    public static int levelIndex(long level)
    {
        if (level < 2 || level > Constants.MAX_SUPPORTED_TILE_VALUE) return -1;
        // Powers of two map exactly: 16 has logarithm 4 and gives index 3. The cast drops the
        // fraction, so a level between two powers uses the lower one's model: 6 gives 2.58, then
        // 2, then index 1, the same as level 4.
        return (int)Math.Log2(level) - 1;
    }

    /// <summary>
    /// Returns null when the level has no index or the zone's list is too short for it, so callers
    /// must check before using the result.
    /// </summary>
    public GameObject createBuildTile(BuildingType buildingType, SecureInt value)
    {
        int index = levelIndex(value.getValue());
        if (index < 0) return null;
        var list = listFor(buildingType);
        if (index >= list.Count) return null;
        var model = list[index].instantiate();
        addTrees(model);
        return model;
    }

    /// <summary>
    /// Plants one randomly chosen tree per marked spot, inactive spots included, and gives about
    /// half of them the alternative leaves.
    /// </summary>
    void addTrees(GameObject model)
    {
        var treeList = treesTemplateMap[theme];
        // Next(0) would return 0, which is out of range for an empty list.
        if (treeList.Count == 0) return;
        foreach (var spot in model.GetComponentsInChildren<Model.Tags.TreeSpawnPoint>(true))
        {
            var tree = treeList[random.Next(treeList.Count)].instantiate(spot.transform);
            if (random.NextDouble() < 0.5) swapLeaves(tree);
        }
    }

    void swapLeaves(GameObject tree)
    {
        // Without an alternative material for the current theme the tree keeps its leaves.
        if (!altTreeMaterialMap.TryGetValue(theme, out var alt) || alt == null) return;
        foreach (var r in tree.GetComponentsInChildren<MeshRenderer>(true))
        {
            var mats = r.sharedMaterials;
            bool changed = false;
            for (int i = 0; i < mats.Length; i++)
            {
                // Replaces the slot that refers to the material rather than editing the material,
                // so other trees sharing Leaf01 keep their look. The name has to match exactly.
                if (mats[i] != null && mats[i].name == "Leaf01") { mats[i] = alt; changed = true; }
            }
            // Assigned back so the renderer takes up the edited array; renderers without a
            // matching slot are left untouched.
            if (changed) r.sharedMaterials = mats;
        }
    }

    /// <summary>
    /// Recolours the first grass part found under the land tile, inactive ones included. A tile
    /// without such a part or its renderer, or a zone without a registered material, stays as it
    /// is.
    /// </summary>
    public void updateGrassTileMaterialForBuildingType(GameObject landTile, BuildingType buildingType)
    {
        var grass = landTile.GetComponentInChildren<Model.Tags.GenericFTag>(true);
        if (grass == null) return;
        var r = grass.gameObject.GetComponent<MeshRenderer>();
        if (r == null || !landTileMaterialMap.TryGetValue(buildingType.name, out var mat)) return;
        var mats = r.sharedMaterials;
        // Checking the first slot is enough after an earlier call, because the loop below gives
        // all slots the same material; repeated calls for one zone then cost no reassignment.
        if (mats.Length > 0 && mats[0] == mat) return;
        for (int i = 0; i < mats.Length; i++) mats[i] = mat;
        r.sharedMaterials = mats;
    }

    public void kill(GameObject obj, BuildingType buildingType, SecureInt value)
    {
        // Deactivated first, so the object is out of play even if its destruction takes effect
        // later.
        obj.SetActive(false);
        GameObject.Destroy(obj);
    }
}
