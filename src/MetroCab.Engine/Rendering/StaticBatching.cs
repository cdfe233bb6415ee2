using System;
using System.Collections.Generic;
using System.Numerics;

namespace MetroCab.Engine;

/// <summary>Merges the static meshes under a root into few large meshes, one per material and per square cell
/// of the ground, so a city of thousands of parts draws in a few dozen calls and is still culled cell by cell.
/// The merged objects are children of the root named "Combined …"; the originals keep their objects (and
/// colliders) but their renderers are switched off.</summary>
public static class StaticBatching
{
    /// <summary>Combines every active, enabled mesh renderer under root. Returns the renderers made.</summary>
    public static List<MeshRenderer> Combine(GameObject root, float cellSize = 64f)
    {
        if (cellSize <= 0f) throw new ArgumentOutOfRangeException(nameof(cellSize));
        var groups = new Dictionary<(Material mat, int cx, int cz), MeshBuilder>();
        var order = new List<(Material mat, int cx, int cz)>();
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        Matrix4x4 toRoot = root.transform.WorldToLocal();
        foreach (var r in renderers)
        {
            if (!r.enabled) continue;
            var mesh = r.Mesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            Matrix4x4 m = r.transform.LocalToWorld() * toRoot;
            Vector3 c = Renderer.TransformBounds(mesh.bounds, m).center;
            int cx = (int)MathF.Floor(c.X / cellSize), cz = (int)MathF.Floor(c.Z / cellSize);
            int slots = r.MaterialCount;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var mat = r.MaterialAt(Math.Min(s, slots - 1));
                if (mat == null || mesh.GetIndexCount(s) == 0) continue;
                var key = (mat, cx, cz);
                if (!groups.TryGetValue(key, out var b))
                {
                    b = new MeshBuilder();
                    groups[key] = b;
                    order.Add(key);
                }
                AddSubmesh(b, mesh, s, m);
            }
            r.enabled = false;
        }
        var made = new List<MeshRenderer>(order.Count);
        foreach (var key in order)
        {
            var go = new GameObject($"Combined {key.mat.name} {key.cx},{key.cz}") { layer = root.layer };
            go.transform.SetParent(root.transform, false);
            go.AddComponent<MeshFilter>().sharedMesh = groups[key].Build(go.name);
            var mr = go.AddComponent<MeshRenderer>();
            mr.sharedMaterial = key.mat;
            made.Add(mr);
        }
        return made;
    }

    static void AddSubmesh(MeshBuilder b, Mesh mesh, int submesh, Matrix4x4 m)
    {
        var saved = b.transform;
        b.transform = m;
        var v = mesh.RawVertices;
        var n = mesh.RawNormals;
        var uv = mesh.RawUV;
        var c = mesh.RawColors;
        var tris = mesh.RawTriangles(submesh);
        // Only the vertices this sub-mesh uses, each once.
        var remap = new Dictionary<int, int>();
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = Map(tris[i]), bb = Map(tris[i + 1]), cc = Map(tris[i + 2]);
            b.AddTriangle(a, bb, cc);
        }
        b.transform = saved;

        int Map(int k)
        {
            if (remap.TryGetValue(k, out int at)) return at;
            at = b.AddVertex(v[k], n.Length == v.Length ? n[k] : Vector3.UnitY, uv.Length == v.Length ? uv[k] : Vector2.Zero,
                c.Length == v.Length ? c[k] : Color.white);
            remap[k] = at;
            return at;
        }
    }
}
