/*
 * Mirrors engine meshes and textures in GPU memory and frees the copies when their owners go.
 * GpuCache.For hands out one GPU object per owner, stored in the owner's _gpu field and listed
 * beside a weak reference. Textures are synced inside For, while a mesh must have Sync called
 * before Draw. Syncing compares version numbers, so an unchanged resource costs a comparison and a
 * changed one is rewritten in place where it fits. Sweep later releases the objects whose owner
 * was destroyed, collected or given another GPU object. GpuStream stands apart from the cache, so
 * whoever creates one must release it.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace MetroCab.Engine;

/// <summary>One vertex as the GPU reads it: position, normal, texture coordinate, RGBA bytes (36 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct GpuVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector2 uv;
    /// <summary>
    /// Red sits in the lowest byte, so in little-endian memory the bytes run r, g, b, a, the order
    /// SetLayout declares for location 3.
    /// </summary>
    public uint color;

    /// <summary>
    /// 12 + 12 + 8 + 4 bytes. It serves as the stride in SetLayout and as the factor for buffer
    /// sizes, so a new or moved field means changing this number and the offsets there.
    /// </summary>
    public const int Size = 36;

    /// <summary>
    /// Bytes 255, 128, 0, 255 for r, g, b, a pack to 0xFF0080FF.
    /// </summary>
    public static uint Pack(in Color c)
        => Color32.ToByte(c.r) | (uint)Color32.ToByte(c.g) << 8 | (uint)Color32.ToByte(c.b) << 16 | (uint)Color32.ToByte(c.a) << 24;
}

/// <summary>A mesh on the GPU: its vertices and one 32-bit index list (sub-mesh after sub-mesh), drawn with
/// glDrawElements so the GPU shades each shared vertex once. Where the system's GL library offers no
/// glDrawElements, triangles are expanded into a plain vertex list instead. A changed mesh whose data still
/// fits its buffers is rewritten in place.</summary>
internal sealed unsafe class GpuMesh
{
    public uint Vao, Vbo, Ebo;
    /// <summary>
    /// Counted in elements, not bytes, and describing the GPU buffers, which may hold more than the
    /// mesh now uses.
    /// </summary>
    public int VertexCapacity, IndexCapacity;
    /// <summary>Vertices (expanded path) or indices (indexed path) in use.</summary>
    public int Count;
    public int Version = -1;
    public bool Indexed;
    /// <summary>
    /// One range per sub-mesh, in the units Draw takes: positions in the index list, or in the
    /// expanded vertex list. Both paths give the same numbers, because expanding writes one vertex
    /// per index.
    /// </summary>
    public int[] SubStart = Array.Empty<int>();
    public int[] SubCount = Array.Empty<int>();
    public GpuVertex[]? Staging;    // kept for meshes that change
    public int[]? IndexStaging;
    /// <summary>
    /// Once this is above zero, a further upload treats the mesh as one that changes, even if it is
    /// not marked dynamic.
    /// </summary>
    public int Uploads;

    /// <summary>Draws a range of this mesh (its vertex array must be bound).</summary>
    public void Draw(int start, int count)
    {
        if (Indexed) GlNative.DrawElements(start, count);
        else Raylib_cs.Rlgl.DrawVertexArray(start, count);
    }

    /// <summary>Brings the GPU copy up to date with the mesh; returns false when there is nothing to draw.</summary>
    public bool Sync(Mesh mesh)
    {
        if (Version == mesh._version) return Count > 0;
        int total = mesh.TotalIndexCount;
        int subs = mesh.subMeshCount;
        if (SubStart.Length != subs) { SubStart = new int[subs]; SubCount = new int[subs]; }
        // Recorded before the empty check, so an empty mesh is not examined again until its
        // version moves.
        Version = mesh._version;
        // The buffers stay allocated for a later refill; zeroed counts keep the old ranges from
        // being drawn.
        if (total == 0 || mesh.vertexCount == 0) { Count = 0; Array.Clear(SubCount); return false; }

        // A changing mesh gets half as much room again, so it can grow without new buffers: 1000
        // vertices allocate 1500. A first upload of a static mesh is sized exactly.
        bool dynamic = mesh._dynamic || Uploads > 0;
        Indexed = GlNative.CanDrawElements;
        int vertices = Indexed ? mesh.vertexCount : total;
        if (Staging == null || Staging.Length < vertices)
            Staging = new GpuVertex[dynamic ? vertices + vertices / 2 : vertices];
        if (Indexed)
        {
            if (IndexStaging == null || IndexStaging.Length < total)
                IndexStaging = new int[dynamic ? total + total / 2 : total];
            FillIndexed(mesh, Staging, IndexStaging);
        }
        else FillExpanded(mesh, Staging);
        Count = total;

        // Pinning a null IndexStaging gives a null pointer, which the expanded path never passes
        // on.
        fixed (GpuVertex* p = Staging)
        fixed (int* ip = IndexStaging)
        {
            // In the expanded path only the vertex buffer has to be large enough; the indexed path
            // needs an element buffer with room too.
            bool fits = Vao != 0 && vertices <= VertexCapacity && (!Indexed || (Ebo != 0 && total <= IndexCapacity));
            if (fits)
            {
                Rl.Rlgl.UpdateVertexBuffer(Vbo, p, vertices * GpuVertex.Size, 0);
                if (Indexed) Rl.Rlgl.UpdateVertexBufferElements(Ebo, ip, total * sizeof(int), 0);
            }
            else
            {
                // Must come before the new capacities are set, as Release zeroes them.
                Release();
                // The load below copies this many vertices from Staging, spare tail included, so
                // the capacity may not exceed the array's length.
                VertexCapacity = dynamic ? Staging.Length : vertices;
                Vao = Rl.Rlgl.LoadVertexArray();
                // The vertex array has to be bound from here on, as it records both the attribute
                // layout and the element buffer.
                Rl.Rlgl.EnableVertexArray(Vao);
                Vbo = Rl.Rlgl.LoadVertexBuffer(p, VertexCapacity * GpuVertex.Size, dynamic);
                SetLayout();
                if (Indexed)
                {
                    IndexCapacity = dynamic ? IndexStaging!.Length : total;
                    Ebo = Rl.Rlgl.LoadVertexBufferElement(ip, IndexCapacity * sizeof(int), dynamic);
                }
                // The vertex array is unbound first; unbinding the element buffer while it was
                // still bound would detach the indices from it.
                Rl.Rlgl.DisableVertexArray();
                Rl.Rlgl.DisableVertexBuffer();
                Rl.Rlgl.DisableVertexBufferElement();
            }
        }
        Uploads++;
        Graphics.stats.meshUploads++;
        // A mesh built once lets its staging copies go; one that changes keeps them for the next rewrite.
        if (!mesh._dynamic && Uploads == 1) { Staging = null; IndexStaging = null; }
        return true;
    }

    /// <summary>
    /// Describes GpuVertex to the bound vertex array, reading from the bound vertex buffer; both
    /// must be bound beforehand. Locations do not follow memory order: normal (offset 12) is
    /// location 2 and texture coordinate (offset 24) is location 1. GpuStream uses the same layout.
    /// </summary>
    internal static void SetLayout()
    {
        Rl.Rlgl.SetVertexAttribute(0, 3, Rl.Rlgl.FLOAT, false, GpuVertex.Size, 0);
        Rl.Rlgl.EnableVertexAttribute(0);
        Rl.Rlgl.SetVertexAttribute(2, 3, Rl.Rlgl.FLOAT, false, GpuVertex.Size, 12);
        Rl.Rlgl.EnableVertexAttribute(2);
        Rl.Rlgl.SetVertexAttribute(1, 2, Rl.Rlgl.FLOAT, false, GpuVertex.Size, 24);
        Rl.Rlgl.EnableVertexAttribute(1);
        // Normalised, so byte 255 reaches the shader as 1.0.
        Rl.Rlgl.SetVertexAttribute(3, 4, Rl.Rlgl.UNSIGNED_BYTE, true, GpuVertex.Size, 32);
        Rl.Rlgl.EnableVertexAttribute(3);
    }

    static void FillVertices(Mesh mesh, GpuVertex[] dst)
    {
        var v = mesh.RawVertices;
        var n = mesh.RawNormals;
        var uv = mesh.RawUV;
        var c = mesh.RawColors;
        int vc = v.Length;
        // An optional array counts only when it has one entry per vertex. Otherwise every vertex
        // gets the default: normal straight up, coordinate zero, opaque white.
        bool hasN = n.Length == vc, hasUV = uv.Length == vc, hasC = c.Length == vc;
        for (int k = 0; k < vc; k++)
        {
            ref var g = ref dst[k];
            g.position = v[k];
            g.normal = hasN ? n[k] : Vector3.UnitY;
            g.uv = hasUV ? uv[k] : Vector2.Zero;
            g.color = hasC ? GpuVertex.Pack(c[k]) : 0xFFFFFFFFu;
        }
    }

    void FillIndexed(Mesh mesh, GpuVertex[] dst, int[] indices)
    {
        FillVertices(mesh, dst);
        int vc = mesh.vertexCount;
        int at = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.RawTriangles(s);
            SubStart[s] = at;
            SubCount[s] = tris.Length;
            for (int i = 0; i < tris.Length; i++)
            {
                int k = tris[i];
                indices[at++] = (uint)k < (uint)vc ? k : 0;   // vertices shrank under the triangles: collapse
            }
        }
    }

    /// <summary>
    /// Writes one full vertex per index, so shared corners are repeated: a quad with 4 vertices and
    /// 6 indices takes 6 * 36 = 216 bytes, against 4 * 36 + 6 * 4 = 168 when indexed.
    /// </summary>
    void FillExpanded(Mesh mesh, GpuVertex[] dst)
    {
        var v = mesh.RawVertices;
        var n = mesh.RawNormals;
        var uv = mesh.RawUV;
        var c = mesh.RawColors;
        int vc = v.Length;
        bool hasN = n.Length == vc, hasUV = uv.Length == vc, hasC = c.Length == vc;
        int at = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.RawTriangles(s);
            SubStart[s] = at;
            SubCount[s] = tris.Length;
            for (int i = 0; i < tris.Length; i++)
            {
                int k = tris[i];
                // As uint, a negative index becomes a huge number, so one comparison catches both
                // ends of the range.
                if ((uint)k >= (uint)vc) k = 0;
                ref var g = ref dst[at++];
                g.position = v[k];
                g.normal = hasN ? n[k] : Vector3.UnitY;
                g.uv = hasUV ? uv[k] : Vector2.Zero;
                g.color = hasC ? GpuVertex.Pack(c[k]) : 0xFFFFFFFFu;
            }
        }
    }

    /// <summary>
    /// Zeroed ids make a second call do nothing. Version and Count stay, so Sync would not rebuild
    /// for an unchanged mesh; the cache therefore drops the object after releasing it.
    /// </summary>
    public void Release()
    {
        if (Vao != 0) Rl.Rlgl.UnloadVertexArray(Vao);
        if (Vbo != 0) Rl.Rlgl.UnloadVertexBuffer(Vbo);
        if (Ebo != 0) Rl.Rlgl.UnloadVertexBuffer(Ebo);
        Vao = Vbo = Ebo = 0;
        VertexCapacity = IndexCapacity = 0;
    }
}

/// <summary>A stream of vertices rewritten every frame (particles).</summary>
internal sealed unsafe class GpuStream
{
    public uint Vao, Vbo;
    public int Capacity;
    public GpuVertex[] Data = new GpuVertex[6 * 256];

    /// <summary>
    /// Call before writing vertices. Growth at least doubles the array (1536 asked for 1600 becomes
    /// 3072) and replaces Data, so a reference taken earlier points to the old array.
    /// </summary>
    public void Ensure(int vertices)
    {
        if (Data.Length < vertices) Array.Resize(ref Data, Math.Max(vertices, Data.Length * 2));
    }

    /// <summary>
    /// Sends the first count vertices of Data; count may not exceed Data.Length. A zero or negative
    /// count leaves the buffer as it was.
    /// </summary>
    public void Upload(int count)
    {
        if (count <= 0) return;
        fixed (GpuVertex* p = Data)
        {
            if (Vao != 0 && count <= Capacity) { Rl.Rlgl.UpdateVertexBuffer(Vbo, p, count * GpuVertex.Size, 0); return; }
            Release();
            // Sized to the whole array rather than count, so later frames fit until Data itself
            // grows.
            Capacity = Data.Length;
            Vao = Rl.Rlgl.LoadVertexArray();
            Rl.Rlgl.EnableVertexArray(Vao);
            Vbo = Rl.Rlgl.LoadVertexBuffer(p, Capacity * GpuVertex.Size, true);
            GpuMesh.SetLayout();
            Rl.Rlgl.DisableVertexArray();
            Rl.Rlgl.DisableVertexBuffer();
        }
    }

    public void Release()
    {
        if (Vao != 0) Rl.Rlgl.UnloadVertexArray(Vao);
        if (Vbo != 0) Rl.Rlgl.UnloadVertexBuffer(Vbo);
        Vao = Vbo = 0;
        Capacity = 0;
    }
}

/// <summary>A texture on the GPU, re-uploaded when the picture or its sampling changes.</summary>
internal sealed unsafe class GpuTexture
{
    /// <summary>Sampling the GPU can afford: a software renderer gets plain mipmapped bilinear filtering, as
    /// anisotropic and trilinear lookups multiply its per-pixel cost.</summary>
    public static int MaxAnisotropy = 16;
    /// <summary>
    /// ApplySampler reads these limits when it runs, so a change reaches an existing texture only
    /// once its sampler is applied again.
    /// </summary>
    public static bool AllowTrilinear = true;

    public uint Id;
    public int Width, Height, Mipmaps = 1;
    public int Version = -1, SamplerVersion = -1;
    // Render textures
    public Rl.RenderTexture2D Target;
    public bool IsTarget;

    /// <summary>
    /// A view that shares the id without owning it; it is stale after Release.
    /// </summary>
    public Rl.Texture2D AsRaylib => new() { Id = Id, Width = Width, Height = Height, Mipmaps = Mipmaps, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };

    public void Sync(Texture2D tex)
    {
        if (Version != tex._version)
        {
            var px = tex.RawPixels;
            fixed (Color32* p = px)
            {
                if (Id != 0 && Width == tex.width && Height == tex.height)
                {
                    Rl.Rlgl.UpdateTexture(Id, 0, 0, Width, Height, Rl.PixelFormat.UncompressedR8G8B8A8, p);
                }
                else
                {
                    Release();
                    Width = tex.width;
                    Height = tex.height;
                    Id = Rl.Rlgl.LoadTexture(p, Width, Height, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
                    Mipmaps = 1;
                }
            }
            // A 1 x 1 picture has no smaller level to make.
            if (tex.hasMipmaps && (Width > 1 || Height > 1))
            {
                int mips = 1;
                Rl.Rlgl.GenTextureMipmaps(Id, Width, Height, Rl.PixelFormat.UncompressedR8G8B8A8, &mips);
                Mipmaps = mips;
            }
            Version = tex._version;
            // The filter depends on whether mipmaps exist, so new pixels force the sampler to be
            // applied again below.
            SamplerVersion = -1;
            Graphics.stats.textureUploads++;
        }
        if (SamplerVersion != tex._samplerVersion) ApplySampler(tex);
    }

    /// <summary>
    /// A target's picture comes from drawing, so only a change of size rebuilds it, and rebuilding
    /// loses what was drawn.
    /// </summary>
    public void SyncTarget(RenderTexture rt)
    {
        if (IsTarget && Width == rt.width && Height == rt.height)
        {
            if (SamplerVersion != rt._samplerVersion) ApplySampler(rt);
            return;
        }
        Release();
        // Read before LoadRenderTexture, which binds framebuffers of its own while building the
        // target.
        uint drawingInto = GlNative.BoundFramebuffer();
        Target = Rl.Raylib.LoadRenderTexture(rt.width, rt.height);
        // Start transparent black rather than with whatever the memory held, in case it is shown before a
        // camera has drawn into it. Made mid-pass (a material showing it), the pass's own target is bound again.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableFramebuffer(Target.Id);
        Rl.Rlgl.ClearColor(0, 0, 0, 0);
        Rl.Rlgl.ClearScreenBuffers();
        if (drawingInto != 0) Rl.Rlgl.EnableFramebuffer(drawingInto);
        else Rl.Rlgl.DisableFramebuffer();
        IsTarget = true;
        // The same texture that Target owns; Release goes by IsTarget so that it is unloaded once,
        // along with its framebuffer.
        Id = Target.Texture.Id;
        Width = rt.width;
        Height = rt.height;
        Mipmaps = 1;
        ApplySampler(rt);
    }

    void ApplySampler(Texture t)
    {
        // A filter that reads mipmaps on a texture with a single level leaves it incomplete in GL,
        // so each case picks its filter by this.
        bool mips = Mipmaps > 1;
        int min, mag;
        switch (t.filterMode)
        {
            case FilterMode.Point:
                min = mips ? Rl.Rlgl.TEXTURE_FILTER_MIP_NEAREST : Rl.Rlgl.TEXTURE_FILTER_NEAREST;
                mag = Rl.Rlgl.TEXTURE_FILTER_NEAREST;
                break;
            case FilterMode.Trilinear when AllowTrilinear:
                min = mips ? Rl.Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rl.Rlgl.TEXTURE_FILTER_LINEAR;
                mag = Rl.Rlgl.TEXTURE_FILTER_LINEAR;
                break;
            default:
                min = mips ? Rl.Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST : Rl.Rlgl.TEXTURE_FILTER_LINEAR;
                mag = Rl.Rlgl.TEXTURE_FILTER_LINEAR;
                break;
        }
        int wrap = t.wrapMode switch
        {
            TextureWrapMode.Clamp => Rl.Rlgl.TEXTURE_WRAP_CLAMP,
            TextureWrapMode.Mirror => Rl.Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
            _ => Rl.Rlgl.TEXTURE_WRAP_REPEAT,
        };
        Rl.Rlgl.TextureParameters(Id, Rl.Rlgl.TEXTURE_MIN_FILTER, min);
        Rl.Rlgl.TextureParameters(Id, Rl.Rlgl.TEXTURE_MAG_FILTER, mag);
        Rl.Rlgl.TextureParameters(Id, Rl.Rlgl.TEXTURE_WRAP_S, wrap);
        Rl.Rlgl.TextureParameters(Id, Rl.Rlgl.TEXTURE_WRAP_T, wrap);
        // A level of 8 under a limit of 16 gives 8; a limit of 1 skips the setting altogether.
        int aniso = Math.Min(t.anisoLevel, MaxAnisotropy);
        if (aniso > 1 && mips) Rl.Rlgl.TextureParameters(Id, Rl.Rlgl.TEXTURE_FILTER_ANISOTROPIC, aniso);
        SamplerVersion = t._samplerVersion;
    }

    public void Release()
    {
        if (IsTarget) Rl.Raylib.UnloadRenderTexture(Target);
        else if (Id != 0) Rl.Rlgl.UnloadTexture(Id);
        Id = 0;
        IsTarget = false;
        Target = default;
    }
}

/// <summary>Keeps track of what is on the GPU and frees it once its mesh or texture is destroyed or forgotten.</summary>
internal sealed class GpuCache
{
    /// <summary>
    /// Weak references let the owners be collected, while the strong hold on the GPU object keeps
    /// its ids at hand for Sweep to free.
    /// </summary>
    readonly List<(WeakReference<Mesh> owner, GpuMesh gpu)> _meshes = new(1024);
    readonly List<(WeakReference<Texture> owner, GpuTexture gpu)> _textures = new(256);
    int _frame;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    public GpuMesh For(Mesh m)
    {
        if (m._gpu is GpuMesh g) return g;
        g = new GpuMesh();
        m._gpu = g;
        _meshes.Add((new WeakReference<Mesh>(m), g));
        return g;
    }

    /// <summary>The GPU texture of a picture, brought up to date; 0 when there is none.</summary>
    public GpuTexture? For(Texture? t)
    {
        // Checked first, so a destroyed texture is not given a fresh GPU object.
        if (t == null || t._destroyRequested) return null;
        if (t._gpu is not GpuTexture g)
        {
            g = new GpuTexture();
            t._gpu = g;
            _textures.Add((new WeakReference<Texture>(t), g));
        }
        if (t is Texture2D t2) g.Sync(t2);
        else if (t is RenderTexture rt) g.SyncTarget(rt);
        return g.Id == 0 ? null : g;
    }

    /// <summary>Every few seconds, frees what nobody can draw any more.</summary>
    public void Sweep(bool force = false)
    {
        // A forced call does not advance the counter. Otherwise one call in 240 does the work,
        // about every 4 seconds at 60 calls a second.
        if (!force && ++_frame % 240 != 0) return;
        // Going backwards, the last entry moved into a freed slot has already been checked, and
        // removing from the end shifts nothing.
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = _meshes[i];
            if (owner.TryGetTarget(out var m) && !m._destroyRequested && ReferenceEquals(m._gpu, gpu)) continue;
            gpu.Release();
            // Cleared only if the owner still points at this object, so a newer one is left alone.
            if (m != null && ReferenceEquals(m._gpu, gpu)) m._gpu = null;
            _meshes[i] = _meshes[^1];
            _meshes.RemoveAt(_meshes.Count - 1);
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = _textures[i];
            if (owner.TryGetTarget(out var t) && !t._destroyRequested && ReferenceEquals(t._gpu, gpu)) continue;
            gpu.Release();
            if (t != null && ReferenceEquals(t._gpu, gpu)) t._gpu = null;
            _textures[i] = _textures[^1];
            _textures.RemoveAt(_textures.Count - 1);
        }
    }

    /// <summary>
    /// Needs the GL context to be alive still. Clearing _gpu makes a later For build new objects
    /// instead of returning released ones.
    /// </summary>
    public void ReleaseAll()
    {
        foreach (var (owner, gpu) in _meshes) { gpu.Release(); if (owner.TryGetTarget(out var m)) m._gpu = null; }
        foreach (var (owner, gpu) in _textures) { gpu.Release(); if (owner.TryGetTarget(out var t)) t._gpu = null; }
        _meshes.Clear();
        _textures.Clear();
    }
}
