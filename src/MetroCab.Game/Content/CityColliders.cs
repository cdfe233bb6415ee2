/*
 * Turns the finished plan and the solid shapes gathered by CityArt into collider components under
 * the city root. Build runs once per scene build and only reads the art, so one CityArt can serve
 * many builds. Ground and sidewalks get the terrain tag, buildings get the building layer, and
 * props keep the defaults.
 */
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The city's static colliders: the ground slab whose top is the road (y = 0), the raised sidewalks
/// (one triangle mesh), a box per building tier on the building layer, and boxes for the props a car should hit.</summary>
internal static class CityColliders
{
    public static void Build(CityArt art, Transform root)
    {
        var plan = art.plan;

        var ground = new GameObject("Ground") { tag = CityBuilder.TerrainTag };
        ground.transform.SetParent(root, false);
        var slab = ground.AddComponent<BoxCollider>();
        slab.center = new Vector3(250f, -0.5f, 250f);
        // The slab is 1 m thick and centred at y = -0.5, so its top lies at exactly 0; it reaches
        // from -1250 to 1750 on both axes.
        slab.size = new Vector3(3000f, 1f, 3000f);

        var walks = new GameObject("Sidewalks") { tag = CityBuilder.TerrainTag };
        walks.transform.SetParent(root, false);
        walks.AddComponent<MeshCollider>().SetTriangles(art.sidewalkVertices.ToArray(), art.sidewalkTriangles.ToArray());
        foreach (var lot in art.lotBoxes)
        {
            var c = walks.AddComponent<BoxCollider>();
            c.center = lot.center;
            c.size = lot.size;
        }

        int layer = CityBuilder.BuildingLayer;
        var buildings = new GameObject("Buildings") { layer = layer };
        buildings.transform.SetParent(root, false);
        var byBlock = new GameObject?[plan.blocks.Count];
        GameObject? backdrop = null;
        foreach (var box in art.plan.city.buildings)
        {
            GameObject holder;
            // A negative blockId marks a building that stands on no block; these share one holder,
            // made when the first is met.
            if (box.blockId < 0)
            {
                if (backdrop == null)
                {
                    backdrop = new GameObject("Backdrop") { layer = layer };
                    backdrop.transform.SetParent(buildings.transform, false);
                }
                holder = backdrop;
            }
            else
            {
                var blk = plan.blocks[box.blockId];
                // Holders are made on first use and indexed by blockId, so a block's id has to
                // equal its place in plan.blocks.
                holder = byBlock[box.blockId] ??= NewChild(buildings.transform, "Block_" + blk.gridX + "_" + blk.gridZ, layer);
            }
            var c = holder.AddComponent<BoxCollider>();
            c.center = box.center;
            c.size = box.size;
        }

        var props = new GameObject("Props");
        props.transform.SetParent(root, false);
        foreach (var p in art.solidProps)
        {
            var c = props.AddComponent<BoxCollider>();
            c.center = p.center;
            c.size = p.size;
        }
    }

    static GameObject NewChild(Transform parent, string name, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent, false);
        return go;
    }
}
