using System.Collections.Concurrent;
using System.Numerics;
using Spectrascan.Engine;
using Raylib_cs;
using EMesh = Spectrascan.Engine.Mesh;
using EColor = Spectrascan.Engine.Color;
using RMesh = Raylib_cs.Mesh;
using ETexture = Spectrascan.Engine.Texture;
using ERenderTexture = Spectrascan.Engine.RenderTexture;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// The GPU copies of the scene's textures, meshes and render targets. Each is made on first use,
/// refreshed when its Version changes, and freed when the game releases it, when the object it copies
/// is gone, or when the window closes.
/// </summary>
public sealed unsafe class GpuCache : IDisposable
{
    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        public bool Freed;
        /// <summary>Every pixel of the uploaded picture has full alpha.</summary>
        public bool Opaque;
        /// <summary>The see-through cells of this version, made on first request.</summary>
        public ClearCells? Cells;
    }

    private sealed class GpuMesh
    {
        public RMesh Mesh;
        public Winding Winding;
        public int Version;
        public int SourceVertices;
        public bool HasColors;
        public bool Expanded;
        public ushort[] Indices = [];
        public int[]? IndexSource;
        public Vector2[] UVs = [];
        public EColor[] Colors = [];
        public bool Freed;
        public bool Invalid;
    }

    private sealed class GpuTarget
    {
        public RenderTexture2D Target;
        public bool Freed;
    }

    private readonly List<(WeakReference<ETexture> owner, GpuTexture gpu)> _textures = new();
    private readonly List<(WeakReference<EMesh> owner, GpuMesh gpu)> _meshes = new();
    private readonly List<(WeakReference<ERenderTexture> owner, GpuTarget gpu)> _targets = new();
    private readonly ConcurrentQueue<ETexture> _released = new();
    private readonly Log _log;
    private long _frames;

    public GpuCache(Log log)
    {
        _log = log;
        ETexture.ReleaseRequested += OnReleaseRequested;
    }

    public int TextureCount => _textures.Count;
    public int MeshCount => _meshes.Count;

    private void OnReleaseRequested(ETexture t) => _released.Enqueue(t);

    /// <summary>Frees what was released since the last frame, and now and then what was forgotten.</summary>
    public void BeginFrame()
    {
        while (_released.TryDequeue(out var t))
            if (t.NativeHandle is GpuTexture g) { FreeTexture(g); t.NativeHandle = null; }
        if (++_frames % 240 == 0) Sweep();
    }

    private void Sweep()
    {
        _textures.RemoveAll(e =>
        {
            if (e.gpu.Freed) return true;
            if (e.owner.TryGetTarget(out _)) return false;
            FreeTexture(e.gpu);
            return true;
        });
        _meshes.RemoveAll(e =>
        {
            if (e.gpu.Freed) return true;
            if (e.owner.TryGetTarget(out _)) return false;
            FreeMesh(e.gpu);
            return true;
        });
        _targets.RemoveAll(e =>
        {
            if (e.gpu.Freed) return true;
            if (e.owner.TryGetTarget(out _)) return false;
            FreeTarget(e.gpu);
            return true;
        });
    }

    // ---------------------------------------------------------------- textures

    /// <summary>The GPU texture of a picture, uploaded or refreshed as needed; null when there is nothing to draw.</summary>
    public Texture2D? Texture(ETexture? t)
    {
        if (t == null || t.IsReleased || t.Width <= 0 || t.Height <= 0) return null;
        var g = t.NativeHandle as GpuTexture;
        if (g != null && !g.Freed && g.Version == t.Version) return g.Texture;
        var px = t.Pixels;
        if (px == null || px.Length < (long)t.Width * t.Height * 4) return g is { Freed: false } ? g.Texture : null;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return Send(t, g, px); }
        finally
        {
            PicturesSent++;
            SendingTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        }
    }

    /// <summary>Pictures sent to the GPU so far (new or changed), and the time it took in stopwatch ticks: what a frame's sending cost.</summary>
    public int PicturesSent { get; private set; }
    public long SendingTicks { get; private set; }

    private Texture2D Send(ETexture t, GpuTexture? g, byte[] px)
    {
        if (g is { Freed: false } && g.Texture.Width == t.Width && g.Texture.Height == t.Height)
        {
            fixed (byte* p = px) Raylib.UpdateTexture(g.Texture, p);
            g.Version = t.Version;
            g.Opaque = AllOpaque(px, t.Width * t.Height);
            g.Cells = null;
            return g.Texture;
        }
        if (g is { Freed: false }) FreeTexture(g);
        g = new GpuTexture { Texture = Upload(px, t.Width, t.Height), Version = t.Version, Opaque = AllOpaque(px, t.Width * t.Height) };
        t.NativeHandle = g;
        _textures.Add((new WeakReference<ETexture>(t), g));
        return g.Texture;
    }

    /// <summary>Whether the picture's GPU copy (as <see cref="Texture"/> last made it) is opaque everywhere.</summary>
    public static bool IsOpaque(ETexture? t) => t?.NativeHandle is GpuTexture { Freed: false } g && g.Version == t.Version && g.Opaque;

    /// <summary>Pictures up to this many pixels have their see-through cells found (once per version).</summary>
    public const int MaxCellPicture = 1024 * 1024;

    /// <summary>
    /// The cells of the picture in which drawing it changes nothing (see <see cref="ClearCells"/>); null when
    /// the picture is not uploaded, too big to look through, or has no such cell.
    /// </summary>
    public static ClearCells? ClearCellsOf(ETexture? t)
    {
        if (t?.NativeHandle is not GpuTexture { Freed: false } g || g.Version != t.Version || g.Opaque) return null;
        if ((long)t.Width * t.Height > MaxCellPicture || t.Pixels is not { } px || px.Length < (long)t.Width * t.Height * 4) return null;
        g.Cells ??= ClearCells.Find(px, t.Width, t.Height);
        return g.Cells.Any ? g.Cells : null;
    }

    private static bool AllOpaque(byte[] rgba, int pixels)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(0, pixels * 4));
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        int n = Vector<uint>.Count, i = 0;
        var mask = new Vector<uint>(alpha);
        for (; i <= words.Length - n; i += n)
            if (!Vector.EqualsAll(new Vector<uint>(words[i..]) & mask, mask)) return false;
        for (; i < words.Length; i++)
            if ((words[i] & alpha) != alpha) return false;
        return true;
    }

    /// <summary>A texture of the window's own (not tracked: the caller frees it).</summary>
    public static Texture2D Upload(byte[] rgba, int width, int height)
    {
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    private static void FreeTexture(GpuTexture g)
    {
        if (g.Freed) return;
        g.Freed = true;
        if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
    }

    // ---------------------------------------------------------------- meshes

    /// <summary>The GPU mesh of a scene mesh, uploaded or refreshed as needed; null when it has nothing to draw.</summary>
    public (RMesh mesh, Winding winding)? Mesh(EMesh? m)
    {
        if (m == null) return null;
        var g = m.NativeHandle as GpuMesh;
        if (g != null && !g.Freed && g.Version == m.Version) return g.Invalid ? null : (g.Mesh, g.Winding);
        // A new pose of the same triangles (a skinned body) only refreshes the vertex data.
        if (g != null && !g.Freed && !g.Invalid && TryUpdate(g, m))
        {
            g.Version = m.Version;
            return (g.Mesh, g.Winding);
        }
        if (g != null) FreeMesh(g);
        g = Build(m);
        m.NativeHandle = g;
        _meshes.Add((new WeakReference<EMesh>(m), g));
        return g.Invalid ? null : (g.Mesh, g.Winding);
    }

    /// <summary>
    /// Which way a mesh's triangles wind, read from its normals: whether the cross product of a
    /// triangle's edges (b − a) × (c − a) points out of the surface, as the normals do, or into it.
    /// </summary>
    public static Winding WindingOf(EMesh m)
    {
        if (m.Normals.Length < m.Vertices.Length) return Winding.Unknown;
        int along = 0, against = 0;
        var idx = m.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= (uint)m.Vertices.Length || (uint)b >= (uint)m.Vertices.Length || (uint)c >= (uint)m.Vertices.Length) return Winding.Unknown;
            var n = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            float d = Vector3.Dot(n, m.Normals[a] + m.Normals[b] + m.Normals[c]);
            if (d > 0) along++;
            else if (d < 0) against++;
        }
        int all = along + against;
        if (all == 0) return Winding.Unknown;
        if (along >= all * 0.95) return Winding.CrossOutward;
        if (against >= all * 0.95) return Winding.CrossInward;
        return Winding.Unknown;
    }

    private GpuMesh Build(EMesh m)
    {
        var g = new GpuMesh { Version = m.Version, SourceVertices = m.Vertices.Length, HasColors = m.Colors != null, Winding = WindingOf(m) };
        int n = m.Vertices.Length;
        int triangles = m.Indices.Length / 3;
        if (n == 0 || triangles == 0) { g.Invalid = true; return g; }
        foreach (int i in m.Indices.AsSpan(0, triangles * 3))
            if ((uint)i >= (uint)n)
            {
                _log.Warning($"[Window] mesh '{m.Name}' has a triangle index {i} outside its {n} vertices; it is not drawn");
                g.Invalid = true;
                return g;
            }
        // Raylib's meshes index with 16 bits: bigger ones are drawn as plain triangle lists.
        g.Expanded = n > ushort.MaxValue;
        int count = g.Expanded ? triangles * 3 : n;
        var rm = new RMesh(count, triangles);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        if (g.HasColors) rm.AllocColors();
        if (!g.Expanded)
        {
            rm.AllocIndices();
            g.Indices = new ushort[triangles * 3];
            for (int i = 0; i < g.Indices.Length; i++) g.Indices[i] = (ushort)m.Indices[i];
            g.Indices.CopyTo(rm.IndicesAs<ushort>());
            g.IndexSource = m.Indices;
        }
        Fill(ref rm, m, g);
        Raylib.UploadMesh(ref rm, true);
        g.Mesh = rm;
        return g;
    }

    private static bool TryUpdate(GpuMesh g, EMesh m)
    {
        if (g.Expanded || m.Vertices.Length != g.SourceVertices || (m.Colors != null) != g.HasColors) return false;
        if (!ReferenceEquals(m.Indices, g.IndexSource))
        {
            if (m.Indices.Length != g.Indices.Length) return false;
            for (int i = 0; i < g.Indices.Length; i++)
                if (m.Indices[i] != g.Indices[i]) return false;
            g.IndexSource = m.Indices;
        }
        var rm = g.Mesh;
        int n = rm.VertexCount;
        FillPositions(ref rm, m);
        Raylib.UpdateMeshBuffer(rm, 0, rm.Vertices, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(rm, 2, rm.Normals, n * 3 * sizeof(float), 0);
        // A new pose usually keeps the texture coordinates and colours: send them only when they changed.
        if (!m.UVs.AsSpan().SequenceEqual(g.UVs))
        {
            FillSurface(ref rm, m, g);
            Raylib.UpdateMeshBuffer(rm, 1, rm.TexCoords, n * 2 * sizeof(float), 0);
            if (g.HasColors) Raylib.UpdateMeshBuffer(rm, 3, rm.Colors, n * 4, 0);
        }
        else if (g.HasColors && !m.Colors.AsSpan().SequenceEqual(g.Colors))
        {
            FillSurface(ref rm, m, g);
            Raylib.UpdateMeshBuffer(rm, 3, rm.Colors, n * 4, 0);
        }
        return true;
    }

    private static void Fill(ref RMesh rm, EMesh m, GpuMesh g)
    {
        if (g.Expanded)
        {
            var pos = rm.VerticesAs<Vector3>();
            var nor = rm.NormalsAs<Vector3>();
            var uv = rm.TexCoordsAs<Vector2>();
            var col = m.Colors != null ? rm.ColorsAs<Raylib_cs.Color>() : default;
            for (int k = 0; k < pos.Length; k++)
            {
                int i = m.Indices[k];
                pos[k] = m.Vertices[i];
                nor[k] = i < m.Normals.Length ? m.Normals[i] : Vector3.Zero;
                uv[k] = i < m.UVs.Length ? m.UVs[i] : Vector2.Zero;
                if (m.Colors != null) col[k] = i < m.Colors.Length ? Conventions.ToRaylib(m.Colors[i]) : new Raylib_cs.Color(255, 255, 255, 255);
            }
            return;
        }
        FillPositions(ref rm, m);
        FillSurface(ref rm, m, g);
    }

    /// <summary>Positions and normals, the part of a mesh a new pose changes.</summary>
    private static void FillPositions(ref RMesh rm, EMesh m)
    {
        var pos = rm.VerticesAs<Vector3>();
        var nor = rm.NormalsAs<Vector3>();
        m.Vertices.AsSpan(0, pos.Length).CopyTo(pos);
        if (m.Normals.Length >= nor.Length) m.Normals.AsSpan(0, nor.Length).CopyTo(nor);
        else
        {
            nor.Clear();
            m.Normals.CopyTo(nor);
        }
    }

    /// <summary>Texture coordinates and colours, remembered so that an unchanged pose does not send them again.</summary>
    private static void FillSurface(ref RMesh rm, EMesh m, GpuMesh g)
    {
        var uv = rm.TexCoordsAs<Vector2>();
        uv.Clear();
        m.UVs.AsSpan(0, Math.Min(m.UVs.Length, uv.Length)).CopyTo(uv);
        g.UVs = (Vector2[])m.UVs.Clone();
        if (m.Colors == null) return;
        var col = rm.ColorsAs<Raylib_cs.Color>();
        for (int k = 0; k < col.Length; k++)
            col[k] = k < m.Colors.Length ? Conventions.ToRaylib(m.Colors[k]) : new Raylib_cs.Color(255, 255, 255, 255);
        g.Colors = (EColor[])m.Colors.Clone();
    }

    /// <summary>Frees the GPU copy of a mesh now (one made for a while only, as a held pose).</summary>
    public void Forget(EMesh m)
    {
        if (m.NativeHandle is GpuMesh g) FreeMesh(g);
        m.NativeHandle = null;
    }

    private static void FreeMesh(GpuMesh g)
    {
        if (g.Freed) return;
        g.Freed = true;
        if (!g.Invalid) Raylib.UnloadMesh(g.Mesh);
    }

    // ---------------------------------------------------------------- render targets

    /// <summary>The render texture a camera draws into, made on first use.</summary>
    public RenderTexture2D Target(ERenderTexture rt)
    {
        if (rt.NativeHandle is GpuTarget { Freed: false } g) return g.Target;
        g = new GpuTarget { Target = Raylib.LoadRenderTexture(Math.Max(1, rt.Width), Math.Max(1, rt.Height)) };
        Raylib.SetTextureFilter(g.Target.Texture, TextureFilter.Bilinear);
        rt.NativeHandle = g;
        _targets.Add((new WeakReference<ERenderTexture>(rt), g));
        return g.Target;
    }

    /// <summary>The render texture if a camera has drawn into it already.</summary>
    public static RenderTexture2D? ExistingTarget(ERenderTexture? rt)
        => rt?.NativeHandle is GpuTarget { Freed: false } g ? g.Target : null;

    private static void FreeTarget(GpuTarget g)
    {
        if (g.Freed) return;
        g.Freed = true;
        Raylib.UnloadRenderTexture(g.Target);
    }

    public void Dispose()
    {
        ETexture.ReleaseRequested -= OnReleaseRequested;
        foreach (var (owner, gpu) in _textures)
        {
            FreeTexture(gpu);
            if (owner.TryGetTarget(out var t) && t.NativeHandle == gpu) t.NativeHandle = null;
        }
        foreach (var (owner, gpu) in _meshes)
        {
            FreeMesh(gpu);
            if (owner.TryGetTarget(out var m) && m.NativeHandle == gpu) m.NativeHandle = null;
        }
        foreach (var (owner, gpu) in _targets)
        {
            FreeTarget(gpu);
            if (owner.TryGetTarget(out var r) && r.NativeHandle == gpu) r.NativeHandle = null;
        }
        _textures.Clear();
        _meshes.Clear();
        _targets.Clear();
    }
}

/// <summary>How a mesh's triangles wind relative to its outward normals (see <see cref="GpuCache.WindingOf"/>).</summary>
public enum Winding { Unknown, CrossOutward, CrossInward }
