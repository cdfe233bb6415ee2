using System;
using System.Collections.Generic;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

// Tyre marks: one dynamic mesh per wheel, a ring of 600 quads in world coordinates. While a wheel slides, spins
// or locks, each late frame extends a strip under it by one quad (once the wheel has moved about a third of a
// metre); the ring overwrites its oldest quads when it wraps. Five work lists are reused for every mark, so
// laying marks allocates nothing.
public sealed partial class CarAI_New
{
    /// <summary>Vertices of a mark mesh: two per quad.</summary>
    public const int SkidMarkVertices = 1200;
    /// <summary>Triangle indices of a mark mesh: six per quad.</summary>
    public const int SkidMarkIndices = 3600;

    internal const string SkidMeshPrefix = "SkidMesh ";

    /// <summary>The last strip vertex laid, per wheel index (right front, left front, right rear, left rear).</summary>
    internal Vector3[] lastPoint = Array.Empty<Vector3>();
    /// <summary>Ring cursor of each mark mesh.</summary>
    internal readonly Dictionary<Mesh, int> currentIndexes = new();
    internal List<Vector3> vertices = new(0), normals = new(0);
    internal List<Color> colors = new(0);
    internal List<Vector2> uv = new(0);
    internal List<int> tris = new(0);
    internal float tempAlphaSkidMarks;
    /// <summary>Half-width offset of the mark in hand.</summary>
    internal Vector3 skidTemp;
    /// <summary>The material of the four mark meshes, built at set-up.</summary>
    internal Material? skidMarksMaterial;

    partial void SkidMarksCreateWorkLists()
    {
        vertices = new List<Vector3>(SkidMarkVertices);
        normals = new List<Vector3>(SkidMarkVertices);
        colors = new List<Color>(SkidMarkVertices);
        uv = new List<Vector2>(SkidMarkVertices);
        tris = new List<int>(SkidMarkIndices);
        lastPoint = new Vector3[4];
    }

    partial void SkidMarksSetUp() => SetSkidMarksValues();

    partial void SkidMarksLateUpdate() => CheckGroundForSKidMarks();

    /// <summary>Builds the mark material from the skid-mark shader with the stripe texture and its normal map,
    /// and one mark mesh per wheel.</summary>
    internal void SetSkidMarksValues()
    {
        if (skidMarksShader == null) return;
        var c = _skidMarks.standardColor;
        var material = new Material(skidMarksShader) { name = "SkidMarks " + gameObject.name };
        material.mainTexture = GenerateTextureAndNormalMap(true);
        material.SetTexture("_NormalMap", GenerateTextureAndNormalMap(false));
        material.SetFloat("_NormFactor", 0.7f);
        material.SetFloat("_Glossiness", 0f);
        material.SetFloat("_Metallic", 0f);
        material.color = new Color(c.r, c.g, c.b, 0.9f);
        skidMarksMaterial = material;

        RefreshWheelOrder();
        for (int i = 0; i < 4; i++)
        {
            var w = _wheelOrder[i];
            if (w?.wheelCollider == null) continue;
            w.rendSKDmarks = GerarRendRef(material, w.wheelCollider.gameObject.name);
        }
    }

    /// <summary>A new mark mesh on its own scene object (not a child of the vehicle: its vertices are in world
    /// coordinates), every vertex, normal, colour, texture coordinate and index zero.</summary>
    internal Mesh GerarRendRef(Material skdMaterial, string wheelName)
    {
        var holder = new GameObject(SkidMeshPrefix + wheelName + " " + gameObject.name);
        var mesh = new Mesh(holder.name);
        mesh.MarkDynamic();
        mesh.vertices = new Vector3[SkidMarkVertices];
        mesh.normals = new Vector3[SkidMarkVertices];
        mesh.uv = new Vector2[SkidMarkVertices];
        mesh.colors = new Color[SkidMarkVertices];
        mesh.triangles = new int[SkidMarkIndices];
        holder.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = skdMaterial;
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        return mesh;
    }

    /// <summary>The stripe texture (isTexture) or its normal map, 32 × 32.</summary>
    public static Texture2D GenerateTextureAndNormalMap(bool isTexture) => SkidTextures.Generate(isTexture);

    /// <summary>Late in the frame: extends or ends each grounded wheel's strip; a wheel in the air ends it.</summary>
    internal void CheckGroundForSKidMarks()
    {
        if (lastPoint.Length < 4) return;
        RefreshWheelOrder();
        for (int i = 0; i < 4; i++)
        {
            var w = _wheelOrder[i];
            var wc = w?.wheelCollider;
            if (w == null || wc == null) continue;
            if (WheelGroundedThisFrame(i) && w.rendSKDmarks != null)
                w.generateSkidBool = GenerateSkidMarks(wc, w.wheelWorldPosition, w.rendSKDmarks, w.generateSkidBool, w.skidMarkShift, i);
            else
                w.generateSkidBool = false;
        }
    }

    bool WheelGroundedThisFrame(int index) => index switch
    {
        0 => wheelFDIsGrounded,
        1 => wheelFEIsGrounded,
        2 => wheelTDIsGrounded,
        _ => wheelTEIsGrounded,
    };

    /// <summary>One mark step for a wheel. Returns whether its strip continues: false when the wheel is off the
    /// ground or grips (the strip ends), true when a quad was laid or the wheel has not yet moved far enough
    /// for the next one.</summary>
    public bool GenerateSkidMarks(WheelCollider wheelCollider, Vector3 wheelPos, Mesh wheelMesh, bool generateBool,
        float lateralDisplacement, int indexLastMark)
    {
        if (!wheelCollider.GetGroundHit(out WheelHit hit) || !wheelCollider.isGrounded) return false;
        return LaySkidMark(wheelCollider, hit, wheelPos, wheelMesh, generateBool, lateralDisplacement, indexLastMark);
    }

    /// <summary>The mark step for a wheel standing on the ground with the given contact.</summary>
    internal bool LaySkidMark(WheelCollider wheelCollider, in WheelHit hit, Vector3 wheelPos, Mesh wheelMesh,
        bool generateBool, float lateralDisplacement, int indexLastMark)
    {
        var marks = _skidMarks;
        float width = marks.standardBrandWidth * vehicleScale;
        float s = marks.sensibility;
        var body = vehicleRigidbody ?? wheelCollider.attachedRigidbody;
        Vector3 heading = body != null ? body.velocity.Normalized() : Vector3.Zero;

        Vector3 point = wheelPos - wheelCollider.transform.up * wheelCollider.radius * vehicleScale;
        Vector3 normal = hit.normal, forward = hit.forwardDir, sideways = hit.sidewaysDir;

        float alpha = MathF.Max(MathF.Abs(hit.sidewaysSlip), MathF.Abs(hit.forwardSlip));
        skidTemp = sideways * (width / 2f) * Vector3.Dot(heading, forward)
                   - forward * width * 0.1f * Vector3.Dot(heading, sideways);

        float rpm = MathF.Abs(wheelCollider.rpm);
        if ((KMh > 75f / s && rpm < 3f / s) ||
            (KMh < Mathf.Clamp(s, 1f, 3f) * 20f && MathF.Abs(hit.forwardSlip) > 1.2f / s) ||
            (rpm < 5f && KMh > 5f))
            alpha = 10f;
        tempAlphaSkidMarks = alpha;
        if (alpha < 1f / s) return false;

        // The new trailing vertex is compared with the last one laid, so the step is the distance the wheel
        // travelled (a quad at least every √0.1 ≈ 0.32 m), whatever the mark's width.
        int index = indexLastMark & 3;
        Vector3 shift = sideways * lateralDisplacement;
        Vector3 trailing = point + normal * 0.02f - skidTemp + shift;
        float d = Vector3.DistanceSquared(lastPoint[index], trailing);
        if (d < 0.1f && generateBool) return true;

        wheelMesh.GetVertices(vertices);
        wheelMesh.GetNormals(normals);
        wheelMesh.GetTriangles(tris, 0);
        wheelMesh.GetColors(colors);
        wheelMesh.GetUVs(0, uv);
        if (vertices.Count < 4 || normals.Count != vertices.Count || colors.Count != vertices.Count ||
            uv.Count != vertices.Count || tris.Count < 12)
            return false;

        int i = GetCurrentVerticeIndexForMesh(wheelMesh);
        int e = GetRepeatedArrayIndex(vertices, i - 1);
        int c = GetRepeatedArrayIndex(vertices, i - 2);
        vertices[e] = trailing;
        vertices[c] = point + normal * 0.02f + skidTemp + shift;
        normals[e] = normal;
        normals[c] = normal;
        var tint = marks.standardColor;
        var markColor = new Color(tint.r, tint.g, tint.b, Mathf.Clamp(MathF.Min(alpha, 1f) * 0.9f, 0.01f, 1f));
        colors[e] = markColor;
        colors[c] = markColor;

        // The two quads ahead in the ring collapse, cutting the new end off from older marks.
        int t = i * 3;
        int collapsed = tris[GetRepeatedArrayIndex(tris, t + 11)];
        for (int k = 0; k < 12; k++) tris[GetRepeatedArrayIndex(tris, t + k)] = collapsed;

        if (generateBool)
        {
            int a = GetRepeatedArrayIndex(vertices, i - 4);
            int b = GetRepeatedArrayIndex(vertices, i - 3);
            tris[GetRepeatedArrayIndex(tris, t - 6)] = c;
            tris[GetRepeatedArrayIndex(tris, t - 5)] = a;
            tris[GetRepeatedArrayIndex(tris, t - 4)] = b;
            tris[GetRepeatedArrayIndex(tris, t - 3)] = b;
            tris[GetRepeatedArrayIndex(tris, t - 2)] = e;
            tris[GetRepeatedArrayIndex(tris, t - 1)] = c;
            uv[e] = uv[b] + new Vector2(0.01f * d, 0f);
            uv[c] = uv[a] + new Vector2(0.01f * d, 0f);
        }
        else
        {
            uv[e] = Vector2.Zero;
            uv[c] = new Vector2(0f, 1f);
        }

        lastPoint[index] = vertices[e];
        wheelMesh.SetVertices(vertices);
        wheelMesh.SetNormals(normals);
        wheelMesh.SetTriangles(tris, 0);
        wheelMesh.SetColors(colors);
        wheelMesh.SetUVs(0, uv);
        wheelMesh.RecalculateBounds();
        return true;
    }

    /// <summary>Advances the mesh's ring cursor by one vertex pair and returns it, in n … 2n−1 for a mesh of n
    /// vertices, so every position from i−4 up to the triangle slots ahead stays in range when wrapped.</summary>
    public int GetCurrentVerticeIndexForMesh(Mesh mesh)
    {
        int n = mesh.vertexCount;
        if (n == 0) return 0;
        currentIndexes.TryGetValue(mesh, out int value);
        value = (value + 2) % n + n;
        currentIndexes[mesh] = value;
        return value;
    }
}
