/*
 * Publishes one BuildingDefinition factory per building template under a shared path prefix, then
 * turns a second table of weighted rows into the spawn list of a BuildingSpawnManager. The two
 * tables are joined only by template name: Register puts each definition at the prefix plus its
 * template, and FillSpawnTable looks each row up by the same kind of path. Register therefore has
 * to come before FillSpawnTable, or the lookups have no definitions to find. A spawn row whose
 * name matches no definition raises no error and simply yields no entry.
 */
using Skyvar.Content.Templates;

namespace Skyvar.Content.Data;

/// <summary>The building definitions ("Data/Building/&lt;template&gt;") and the building spawner's table for both levels.</summary>
internal static class BuildingData
{
    /// <summary>
    /// Shared by registration, DefinitionPaths and the spawn table lookup, so it changes in one
    /// place; the trailing slash matters because template names are appended directly.
    /// </summary>
    public const string DefinitionFolder = "Data/Building/";

    // (template, display name, special)
    static readonly (string template, string displayName, bool special)[] definitions =
    {
        ("Bld_OfficeGlass", "玻璃写字楼", false),
        ("Bld_Apartment", "公寓楼", false),
        ("Bld_ShopRow", "沿街商铺", false),
        ("Bld_ParkingGarage", "立体停车场", false),
        ("Bld_TVStation", "电视台", false),
        ("Bld_Ministry", "部委大楼", false),
        ("Bld_GovOffice", "政府办公楼", false),
        ("Bld_Embassy", "大使馆", false),
        ("Bld_PressCenter", "新闻中心", false),
        ("Bld_WhiteHouse", "白宫", true),
    };

    // (definition, region template, weight, stage, once only). Level 1 is the business district, level 2 the
    // government district; the White House comes only when the director forces it.
    static readonly (string definition, string region, float weight, ConnectedLevelSpawnStage stage, bool once)[] spawnRows =
    {
        ("Bld_OfficeGlass", BuildingTemplates.Street, 3f, ConnectedLevelSpawnStage.FirstLevelOnly, false),
        ("Bld_Apartment", BuildingTemplates.Street, 3f, ConnectedLevelSpawnStage.FirstLevelOnly, false),
        ("Bld_ShopRow", BuildingTemplates.Street, 2f, ConnectedLevelSpawnStage.FirstLevelOnly, false),
        ("Bld_ParkingGarage", BuildingTemplates.Street, 1.5f, ConnectedLevelSpawnStage.FirstLevelOnly, false),
        ("Bld_TVStation", BuildingTemplates.StreetMedia, 1f, ConnectedLevelSpawnStage.FirstLevelOnly, false),
        ("Bld_Ministry", BuildingTemplates.Street, 3f, ConnectedLevelSpawnStage.SecondLevelOnly, false),
        ("Bld_GovOffice", BuildingTemplates.Street, 3f, ConnectedLevelSpawnStage.SecondLevelOnly, false),
        ("Bld_Embassy", BuildingTemplates.Street, 2f, ConnectedLevelSpawnStage.SecondLevelOnly, false),
        ("Bld_PressCenter", BuildingTemplates.StreetMedia, 1f, ConnectedLevelSpawnStage.SecondLevelOnly, false),
        ("Bld_WhiteHouse", BuildingTemplates.Landmark, 1f, ConnectedLevelSpawnStage.SecondLevelOnly, true),
    };

    /// <summary>
    /// Evaluated afresh on each enumeration, with paths in table order, such as
    /// "Data/Building/Bld_Apartment" for the second row.
    /// </summary>
    public static IEnumerable<string> DefinitionPaths => definitions.Select(d => DefinitionFolder + d.template);

    public static void Register(Skyvar.Engine.Engine engine)
    {
        foreach (var d in definitions)
        {
            var def = d;
            // Only a factory is handed over here, so the prefab load below belongs to the
            // factory's run and not to this loop. The template name serves three times: as the end
            // of the resource path, as the asset name and as the prefab's file name.
            engine.Resources.Register(DefinitionFolder + def.template, () =>
            {
                var asset = new BuildingDefinition
                {
                    name = def.template,
                    displayName = def.displayName,
                    buildingPrefab = Resources.Load<GameObject>(BuildingTemplates.BuildingFolder + def.template),
                    specialBuilding = def.special,
                    // Unused by the spawner (heights come from the region); kept at the street's base line.
                    defaultWorldY = -2.5f,
                    randomYOffsetRange = Vector2.zero,
                };
                return asset;
            });
        }
    }

    /// <summary>Fills the spawner's rows; a row whose definition or region is missing is left out.</summary>
    public static void FillSpawnTable(BuildingSpawnManager spawner)
    {
        // Clearing first makes a repeated call rebuild the list instead of doubling every row;
        // entries added by other code are lost as well.
        spawner.spawnDefinitions.Clear();
        foreach (var r in spawnRows)
        {
            var def = Resources.Load<BuildingDefinition>(DefinitionFolder + r.definition);
            var region = Resources.Load<GameObject>(r.region);
            // Both halves are needed: the definition says what to build and the region where, so a
            // row with only one of them is dropped whole.
            if (def == null || region == null) continue;
            spawner.spawnDefinitions.Add(new BuildingSpawnDefinition
            {
                buildingDefinition = def,
                spawnRegionPrefabOverride = region,
                weight = r.weight,
                spawnStage = r.stage,
                spawnOnlyOnce = r.once,
            });
        }
    }
}
