using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Numerics;
using MetroCab.Engine;
using MetroCab.Game;
using Rl = Raylib_cs;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Benchmarks;

/// <summary>The round in a real window at each graphics quality, beside a bare raylib program that draws the same
/// city snapshot (the view's meshes, textures and camera as the game drew them after its first frames) with
/// raylib's default shader and nothing else: no lighting, shadows, fog, sky or interface. Run under a display
/// (`xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project benchmarks/MetroCab.Benchmarks -- --window`).
/// Each round runs low, medium and high with the bare program between every two runs; the figures are means
/// over the rounds, and each ratio is the game's frame rate over the bare program's in the runs beside it.</summary>
public static unsafe class WindowCases
{
    const int Width = 1280, Height = 720;
    /// <summary>Folder for the last frame of each run (--shots DIR), to check the pictures match.</summary>
    static string? _shots;
    static readonly QualityLevel[] Levels = { QualityLevel.Low, QualityLevel.Medium, QualityLevel.High };

    public static int Run(string[] args)
    {
        int rounds = 2, frames = 600;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--rounds") rounds = Math.Max(1, int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture));
            if (args[i] == "--frames") frames = Math.Max(60, int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture));
            if (args[i] == "--shots") _shots = args[i + 1];
        }
        string prefs = Path.Combine(Path.GetTempPath(), "metrocab-window-bench-" + Environment.ProcessId);
        PlayerPrefs.Open(prefs);
        MetroCab.Engine.Debug.Sink = null;

        // The snapshot: what the full-detail view draws, from a short run at high quality.
        var capture = new WorldRenderer.ViewCapture();
        if (RunGameRetrying(QualityLevel.High, 40, capture) == null) { Console.Error.WriteLine("no window could be opened (is there a display?)"); return 1; }
        if (!capture.Done) { Console.Error.WriteLine("the game drew no view to take a snapshot of"); return 1; }
        var snap = Snapshot.Take(capture);
        string renderer = DesktopHost.Renderer;

        // The machine may be busy with other work that comes and goes: the bare program runs between every two
        // game runs, and each game run is compared with the bare runs just before and after it.
        var game = new Dictionary<QualityLevel, List<double>>();
        var gameP95 = new Dictionary<QualityLevel, List<double>>();
        var ratios = new Dictionary<QualityLevel, List<double>>();
        foreach (var l in Levels) { game[l] = new(); gameP95[l] = new(); ratios[l] = new(); }
        var bare = new List<double>();
        var bareP95 = new List<double>();
        double lastBare = RunBareAndReport(snap, frames, 0, bare, bareP95);
        for (int r = 0; r < rounds; r++)
        {
            foreach (var level in Levels)
            {
                var stats = RunGameRetrying(level, frames, null);
                if (stats == null) { Console.Error.WriteLine("the game's window could not be opened"); return 1; }
                double ms = stats.meanMilliseconds;
                game[level].Add(ms);
                gameP95[level].Add(stats.Percentile(0.95));
                Console.WriteLine($"  round {r + 1} {GraphicsQuality.names[(int)level],-6} {Fps(ms),6:0.0} fps  ({stats.Summary()}; {Split()})");
                double nextBare = RunBareAndReport(snap, frames, r + 1, bare, bareP95);
                ratios[level].Add((lastBare + nextBare) * 0.5 / ms);
                lastBare = nextBare;
            }
        }

        double bareMs = Mean(bare);
        Console.WriteLine();
        Console.WriteLine($"window {Width} x {Height}, {renderer}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(default)"}, {Environment.ProcessorCount} cores");
        Console.WriteLine($"snapshot: {snap.DrawCount} draws, {snap.Triangles} triangles, {snap.TextureCount} textures; {rounds} rounds of {frames} frames");
        Console.WriteLine($"{"",-22} {"fps",8} {"mean ms",9} {"p95 ms",8} {"vs bare",8}   (vs bare: mean of each run over the bare runs beside it)");
        Console.WriteLine($"{"bare raylib program",-22} {Fps(bareMs),8:0.0} {bareMs,9:0.00} {Mean(bareP95),8:0.00} {1.0,8:0.00}x");
        foreach (var level in Levels)
        {
            double ms = Mean(game[level]);
            Console.WriteLine($"{"game, " + GraphicsQuality.names[(int)level].ToLowerInvariant(),-22} {Fps(ms),8:0.0} {ms,9:0.00} {Mean(gameP95[level]),8:0.00} {Mean(ratios[level]),8:0.00}x");
        }
        try { Directory.Delete(prefs, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    static double _tickMs, _presentMs, _worldMs, _shadowMs;
    static int _split;

    /// <summary>Where the last game run's frames went, on average.</summary>
    static string Split() => _split == 0 ? "" : string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "tick {0:0.0} ms (world draws issued {1:0.0} ms, of which shadow pass {3:0.0} ms), waiting for the picture {2:0.0} ms",
        _tickMs / _split, _worldMs / _split, _presentMs / _split, _shadowMs / _split);

    static double RunBareAndReport(Snapshot snap, int frames, int round, List<double> bare, List<double> bareP95)
    {
        var b = RunBare(snap, frames);
        bare.Add(b.meanMilliseconds);
        bareP95.Add(b.Percentile(0.95));
        Console.WriteLine($"  round {round} bare   {Fps(b.meanMilliseconds),6:0.0} fps  ({b.Summary()})");
        return b.meanMilliseconds;
    }

    static double Fps(double ms) => ms > 0 ? 1000.0 / ms : 0;

    static double Mean(List<double> v)
    {
        double s = 0;
        foreach (var x in v) s += x;
        return v.Count == 0 ? 0 : s / v.Count;
    }

    // The game --------------------------------------------------------------------------------------------------

    /// <summary>The round straight into driving (no tutorial, no control choice), the taxi standing with nobody at
    /// the controls, at the given quality; the first 60 frames are left out of the figures.</summary>
    static FrameStats? RunGame(QualityLevel level, int frames, WorldRenderer.ViewCapture? capture)
    {
        Runtime.Reset();
        GraphicsQuality.Force(level);
        _tickMs = _presentMs = _worldMs = _shadowMs = 0;
        _split = 0;
        int drawn = 0;
        int code = DesktopHost.Run(new DesktopHostOptions
        {
            width = Width,
            height = Height,
            vsync = false,
            initAudio = false,
            frames = frames + 60,
            screenshotPath = _shots != null ? Path.Combine(_shots, "game-" + level.ToString().ToLowerInvariant() + ".png") : null,
            onStart = () =>
            {
                Input.SetSource(NullInputSource.Instance);
                PlayerPrefs.SetInt("isSound", 1);
                PlayerPrefs.SetInt("isControl_Show", 0);
                S.ResetSharedState();
                GameScenes.RegisterAll();
                GameScenes.SceneOverride = GameScenes.Game;
                Runtime.Current.LoadSceneNow(GameScenes.Startup);
                S.showTut = false;
                GameScenes.SceneOverride = null;
            },
            afterFrame = _ =>
            {
                // The snapshot is the view of the frame after the first 30 drawn ones.
                if (++drawn == 30 && capture != null) WorldRenderer.Capture = capture;
                if (drawn > 60)
                {
                    _tickMs += DesktopHost.LastTickMilliseconds;
                    _presentMs += DesktopHost.LastPresentMilliseconds;
                    _worldMs += Graphics.stats.worldMilliseconds;
                    _shadowMs += Graphics.stats.shadowMilliseconds;
                    _split++;
                }
            },
        });
        WorldRenderer.Capture = null;
        return code == 0 ? DesktopHost.Stats : null;
    }

    /// <summary>A busy display server refuses a window now and then: up to three tries.</summary>
    static FrameStats? RunGameRetrying(QualityLevel level, int frames, WorldRenderer.ViewCapture? capture)
    {
        var stats = RunGame(level, frames, capture);
        for (int attempt = 0; stats == null && attempt < 2; attempt++)
        {
            System.Threading.Thread.Sleep(1000);
            stats = RunGame(level, frames, capture);
        }
        return stats;
    }

    // The bare program -----------------------------------------------------------------------------------------------

    /// <summary>The view's draws as CPU data, ready to be given to raylib in a window of its own.</summary>
    sealed class Snapshot
    {
        public readonly record struct Part(int Mesh, int Texture, Rl.Color Tint, Matrix4x4 Model);
        public readonly List<(Vector3[] pos, Vector3[] nrm, Vector2[] uv, byte[] col, int[] tri)> Meshes = new();
        public readonly List<(Color32[] px, int w, int h, bool mips, bool point)> Textures = new();
        public readonly List<Part> Parts = new();
        public Matrix4x4 View, Projection;
        public int DrawCount => Parts.Count;
        public long Triangles;
        public int TextureCount => Textures.Count;

        public static Snapshot Take(WorldRenderer.ViewCapture c)
        {
            var s = new Snapshot { View = c.View, Projection = c.Projection };
            var meshIndex = new Dictionary<(Mesh, int, Vector4), int>();
            var texIndex = new Dictionary<Texture2D, int>();
            foreach (var d in c.Draws)
            {
                var m = d.Material;
                var st = new Vector4(m._mainScale.X, m._mainScale.Y, m._mainOffset.X, m._mainOffset.Y);
                if (!meshIndex.TryGetValue((d.Mesh, d.SubMesh, st), out int mi))
                {
                    mi = s.Meshes.Count;
                    meshIndex[(d.Mesh, d.SubMesh, st)] = mi;
                    s.Meshes.Add(Copy(d.Mesh, d.SubMesh, st));
                }
                int ti = -1;
                if (m._mainTexture is Texture2D t && t.width > 0 && t.height > 0)
                {
                    if (!texIndex.TryGetValue(t, out ti))
                    {
                        ti = s.Textures.Count;
                        texIndex[t] = ti;
                        s.Textures.Add(((Color32[])t.RawPixels.Clone(), t.width, t.height, t.hasMipmaps, t.filterMode == FilterMode.Point));
                    }
                }
                var col = m._color;
                s.Parts.Add(new Part(mi, ti, new Rl.Color(Color32.ToByte(col.r), Color32.ToByte(col.g), Color32.ToByte(col.b), Color32.ToByte(col.a)), d.Model));
                s.Triangles += s.Meshes[mi].tri.Length / 3;
            }
            return s;
        }

        static (Vector3[], Vector3[], Vector2[], byte[], int[]) Copy(Mesh mesh, int sub, Vector4 st)
        {
            var v = mesh.RawVertices;
            var n = mesh.RawNormals;
            var uv = mesh.RawUV;
            var c = mesh.RawColors;
            int vc = v.Length;
            var pos = (Vector3[])v.Clone();
            var nrm = n.Length == vc ? (Vector3[])n.Clone() : Fill(vc, Vector3.UnitY);
            var tex = new Vector2[vc];
            for (int i = 0; i < vc; i++)
            {
                Vector2 u = uv.Length == vc ? uv[i] : Vector2.Zero;
                tex[i] = new Vector2(u.X * st.X + st.Z, u.Y * st.Y + st.W);
            }
            var col = new byte[vc * 4];
            for (int i = 0; i < vc; i++)
            {
                Color k = c.Length == vc ? c[i] : Color.white;
                col[i * 4] = Color32.ToByte(k.r); col[i * 4 + 1] = Color32.ToByte(k.g);
                col[i * 4 + 2] = Color32.ToByte(k.b); col[i * 4 + 3] = Color32.ToByte(k.a);
            }
            var tris = (int[])mesh.RawTriangles(sub).Clone();
            for (int i = 0; i < tris.Length; i++) if ((uint)tris[i] >= (uint)vc) tris[i] = 0;
            return (pos, nrm, tex, col, tris);
        }

        static Vector3[] Fill(int n, Vector3 v)
        {
            var a = new Vector3[n];
            Array.Fill(a, v);
            return a;
        }
    }

    /// <summary>The snapshot in a window of its own through raylib's DrawMesh with its default material (texture
    /// and tint), depth tested, the game's culling, nothing else.</summary>
    static FrameStats RunBare(Snapshot snap, int frames)
    {
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(0);
        Rl.Raylib.InitWindow(Width, Height, "bare raylib");
        for (int attempt = 0; attempt < 3 && !Rl.Raylib.IsWindowReady(); attempt++)
        {
            // A busy display server can refuse a window now and then: wait and try again.
            System.Threading.Thread.Sleep(1000);
            Rl.Raylib.InitWindow(Width, Height, "bare raylib");
        }
        if (!Rl.Raylib.IsWindowReady()) throw new InvalidOperationException("the bare program's window could not be opened");
        Rl.Raylib.SetTargetFPS(0);
        var textures = new Rl.Texture2D[snap.Textures.Count];
        for (int i = 0; i < textures.Length; i++)
        {
            var (px, w, h, mips, point) = snap.Textures[i];
            fixed (Color32* p = px)
            {
                var img = new Rl.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
                textures[i] = Rl.Raylib.LoadTextureFromImage(img);
            }
            // The same sampling the game uses on a software renderer: mipmapped bilinear.
            if (mips) Rl.Raylib.GenTextureMipmaps(ref textures[i]);
            Rl.Raylib.SetTextureFilter(textures[i], point ? Rl.TextureFilter.Point : Rl.TextureFilter.Bilinear);
            Rl.Raylib.SetTextureWrap(textures[i], Rl.TextureWrap.Repeat);
        }

        // Raylib's meshes take 16-bit indices: bigger meshes are cut into pieces of at most 65535 vertices.
        var pieces = new List<Rl.Mesh>[snap.Meshes.Count];
        for (int i = 0; i < pieces.Length; i++) pieces[i] = Upload(snap.Meshes[i]);
        var materials = new Dictionary<(int, Rl.Color), Rl.Material>();
        var parts = new List<(List<Rl.Mesh> meshes, Rl.Material mat, Matrix4x4 model)>();
        foreach (var p in snap.Parts)
        {
            if (!materials.TryGetValue((p.Texture, p.Tint), out var mat))
            {
                mat = Rl.Raylib.LoadMaterialDefault();
                if (p.Texture >= 0) mat.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = textures[p.Texture];
                mat.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = p.Tint;
                materials[(p.Texture, p.Tint)] = mat;
            }
            // raylib's matrices are column-vector ones: the transposes of the game's row-vector matrices.
            parts.Add((pieces[p.Mesh], mat, Matrix4x4.Transpose(p.Model)));
        }

        var stats = new FrameStats(60);
        long last = 0;
        for (int f = 0; f < frames + 60 && !Rl.Raylib.WindowShouldClose(); f++)
        {
            Rl.Raylib.BeginDrawing();
            Rl.Raylib.ClearBackground(new Rl.Color(180, 200, 230, 255));
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(snap.Projection));
            Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(snap.View));
            Rl.Rlgl.EnableDepthTest();
            Rl.Rlgl.EnableBackfaceCulling();
            Rl.Rlgl.SetCullFace(0);   // the game's meshes wind clockwise from outside: cull GL's front faces
            foreach (var (meshes, mat, model) in parts)
                foreach (var m in meshes) Rl.Raylib.DrawMesh(m, mat, model);
            Rl.Rlgl.SetCullFace(1);
            Rl.Rlgl.DisableDepthTest();
            if (_shots != null && f == frames + 59)
            {
                Directory.CreateDirectory(_shots);
                Rl.Rlgl.DrawRenderBatchActive();
                var img = Rl.Raylib.LoadImageFromScreen();
                Rl.Raylib.ExportImage(img, Path.Combine(_shots, "bare.png"));
                Rl.Raylib.UnloadImage(img);
            }
            Rl.Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (last != 0) stats.Add((float)((now - last) * 1000.0 / Stopwatch.Frequency));
            last = now;
        }

        foreach (var list in pieces) foreach (var m in list) Rl.Raylib.UnloadMesh(m);
        foreach (var t in textures) Rl.Raylib.UnloadTexture(t);
        Rl.Raylib.CloseWindow();
        return stats;
    }

    static List<Rl.Mesh> Upload((Vector3[] pos, Vector3[] nrm, Vector2[] uv, byte[] col, int[] tri) m)
    {
        var result = new List<Rl.Mesh>();
        var remap = new Dictionary<int, int>();
        var verts = new List<int>();
        var idx = new List<int>();
        void Flush()
        {
            if (idx.Count == 0) return;
            var mesh = new Rl.Mesh(verts.Count, idx.Count / 3);
            mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors(); mesh.AllocIndices();
            var vp = mesh.VerticesAs<Vector3>(); var np = mesh.NormalsAs<Vector3>(); var tp = mesh.TexCoordsAs<Vector2>();
            var cp = mesh.ColorsAs<byte>(); var ip = mesh.IndicesAs<ushort>();
            for (int i = 0; i < verts.Count; i++)
            {
                int k = verts[i];
                vp[i] = m.pos[k]; np[i] = m.nrm[k]; tp[i] = m.uv[k];
                for (int c = 0; c < 4; c++) cp[i * 4 + c] = m.col[k * 4 + c];
            }
            for (int i = 0; i < idx.Count; i++) ip[i] = (ushort)idx[i];
            Rl.Raylib.UploadMesh(ref mesh, false);
            result.Add(mesh);
            remap.Clear(); verts.Clear(); idx.Clear();
        }
        for (int t = 0; t + 2 < m.tri.Length; t += 3)
        {
            if (verts.Count > 65535 - 3) Flush();
            for (int j = 0; j < 3; j++)
            {
                int k = m.tri[t + j];
                if (!remap.TryGetValue(k, out int at)) { at = verts.Count; remap[k] = at; verts.Add(k); }
                idx.Add(at);
            }
        }
        Flush();
        return result;
    }
}
