namespace Spectrascan.Engine;

/// <summary>A surface look: the colour's alpha shows as transparency.</summary>
public sealed class Material
{
    public string Name { get; set; } = "material";
    public Color color { get; set; } = Color.White;
    /// <summary>Light the material gives off by itself (a ghost's glow).</summary>
    public Color Emission { get; set; } = Color.Clear;
    public Texture? MainTexture { get; set; }
    public bool Additive { get; set; }

    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>
/// Triangles: positions, normals, optional texture coordinates, bone weights for skinning. A triangle's
/// front is the side from which its corners run clockwise in the scene's left-handed axes (its normal,
/// cross(b - a, c - a), points out of the front). <see cref="Colors"/>, when present, tint each corner:
/// they multiply the material's colour and glow, and their alpha multiplies its transparency.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public System.Numerics.Vector3[] Vertices { get; set; } = [];
    public System.Numerics.Vector3[] Normals { get; set; } = [];
    public System.Numerics.Vector2[] UVs { get; set; } = [];
    public Color[]? Colors { get; set; }
    public int[] Indices { get; set; } = [];
    /// <summary>For skinned meshes: up to four bones per vertex.</summary>
    public int[]? BoneIndices { get; set; }
    public float[]? BoneWeights { get; set; }
    /// <summary>Bumped whenever the vertex data change, so the window uploads them again.</summary>
    public int Version { get; set; }
    public object? NativeHandle { get; set; }

    public int TriangleCount => Indices.Length / 3;
}

public abstract class Renderer : Component
{
    public Material[] materials { get; set; } = [new Material()];
    public Mesh? mesh { get; set; }

    /// <summary>The triangles to draw this frame, in the object's local space (a skinned mesh is already deformed).</summary>
    public virtual Mesh? CurrentMesh => mesh;

    /// <summary>
    /// A point on the surface as it is now, in the object's local space: triangle <paramref name="triangle"/>
    /// at barycentric weights (1 - u - v, u, v). False when there is no such triangle.
    /// </summary>
    public virtual bool SampleSurface(int triangle, float u, float v, out System.Numerics.Vector3 position, out System.Numerics.Vector3 normal)
    {
        var m = mesh;
        position = normal = default;
        if (m == null || triangle < 0 || triangle * 3 + 2 >= m.Indices.Length) return false;
        int a = m.Indices[triangle * 3], b = m.Indices[triangle * 3 + 1], c = m.Indices[triangle * 3 + 2];
        float w = 1 - u - v;
        position = m.Vertices[a] * w + m.Vertices[b] * u + m.Vertices[c] * v;
        normal = m.Normals.Length == m.Vertices.Length
            ? SceneMath.Normalized(m.Normals[a] * w + m.Normals[b] * u + m.Normals[c] * v)
            : SceneMath.Normalized(System.Numerics.Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]));
        return true;
    }

    /// <summary>Every copy of a template gets materials of its own, so one ghost's fade leaves the others alone.</summary>
    protected internal override void OnCloned(Func<object, object> remap) => materials = materials.Select(m => m.Clone()).ToArray();
}

public sealed class MeshRenderer : Renderer;

/// <summary>
/// A mesh deformed by a rig of bones (scene objects below the body) with linear blend skinning on the
/// processor. The deformation is made when <see cref="CurrentMesh"/> is read, at most once per pose:
/// the animator above the body is asked for its pose first, and a rig that has not moved since the
/// last reading hands back the same mesh. A body that is not active in the scene is not deformed.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public SceneObject[] bones { get; set; } = [];
    /// <summary>For each bone, the inverse of its rest placement in this object's space.</summary>
    public System.Numerics.Matrix4x4[] bindPoses { get; set; } = [];

    private Mesh? _deformed;
    private System.Numerics.Matrix4x4[] _skin = [];
    private System.Numerics.Matrix4x4[] _scratch = [];
    private System.Numerics.Matrix4x4[] _sampled = [];
    private System.Numerics.Matrix4x4[] _boneToMesh = [];
    private int[]? _parents;
    private Animator? _poseSource;
    private bool _poseSourceFound;
    private long _sampleFrame = -1;
    private long _deformedFrame = -10;

    /// <summary>How many times the mesh has been deformed (each one bumps the deformed mesh's version).</summary>
    public int DeformCount { get; private set; }

    public override Mesh? CurrentMesh
    {
        get
        {
            var src = mesh;
            if (src == null || !IsSkinnable(src)) return src;
            if (_owner == null || !SceneObject.ActiveInHierarchy) return _deformed ?? src;
            ComputeSkin(ref _scratch);
            _deformedFrame = Scene.Time.FrameCount;
            if (_deformed != null && Same(_scratch, _skin)) return _deformed;
            (_skin, _scratch) = (_scratch, _skin);
            Deform(src);
            return _deformed;
        }
    }

    private bool IsSkinnable(Mesh m)
        => bones.Length > 0 && bindPoses.Length == bones.Length && m.BoneIndices != null && m.BoneWeights != null
           && m.BoneIndices.Length == m.Vertices.Length * 4 && m.BoneWeights.Length == m.Vertices.Length * 4;

    public override bool SampleSurface(int triangle, float u, float v, out System.Numerics.Vector3 position, out System.Numerics.Vector3 normal)
    {
        var m = mesh;
        if (m == null || !IsSkinnable(m) || _owner == null || !SceneObject.ActiveInHierarchy)
            return base.SampleSurface(triangle, u, v, out position, out normal);
        position = normal = default;
        if (triangle < 0 || triangle * 3 + 2 >= m.Indices.Length) return false;
        long frame = Scene.Time.FrameCount;
        if (_deformed != null && frame - _deformedFrame <= 1)
        {
            // Drawn this frame or the last: its surface as drawn is good enough, and free.
            var d = _deformed;
            int a = d.Indices[triangle * 3], b = d.Indices[triangle * 3 + 1], c = d.Indices[triangle * 3 + 2];
            float wa = 1 - u - v;
            position = d.Vertices[a] * wa + d.Vertices[b] * u + d.Vertices[c] * v;
            normal = SceneMath.Normalized(d.Normals[a] * wa + d.Normals[b] * u + d.Normals[c] * v);
            return true;
        }
        if (frame != _sampleFrame || _sampled.Length != bones.Length)
        {
            // The matrices of this frame's pose, kept for the other samples of the same frame.
            ComputeSkin(ref _sampled);
            _sampleFrame = frame;
        }
        float w = 1 - u - v;
        for (int k = 0; k < 3; k++)
        {
            int i = m.Indices[triangle * 3 + k];
            float f = k == 0 ? w : k == 1 ? u : v;
            SkinVertex(m, i, _sampled, out var p, out var n);
            position += p * f;
            normal += n * f;
        }
        normal = SceneMath.Normalized(normal);
        return true;
    }

    /// <summary>Takes the bones' placement now as the rest pose the mesh was made in.</summary>
    public void BindToCurrentPose()
    {
        _parents = null;
        var rest = new System.Numerics.Matrix4x4[bones.Length];
        ComputeBoneToMesh(rest);
        bindPoses = rest.Select(m => System.Numerics.Matrix4x4.Invert(m, out var inv) ? inv : System.Numerics.Matrix4x4.Identity).ToArray();
    }

    private void ComputeSkin(ref System.Numerics.Matrix4x4[] into)
    {
        if (!_poseSourceFound)
        {
            _poseSourceFound = true;
            for (var o = SceneObject; o != null && _poseSource == null; o = o.Parent) _poseSource = o.GetComponent<Animator>();
        }
        _poseSource?.ApplyPose();
        int n = bones.Length;
        if (into.Length != n) into = new System.Numerics.Matrix4x4[n];
        if (_boneToMesh.Length != n) _boneToMesh = new System.Numerics.Matrix4x4[n];
        ComputeBoneToMesh(_boneToMesh);
        for (int i = 0; i < n; i++) into[i] = bindPoses[i] * _boneToMesh[i];
    }

    private void ComputeBoneToMesh(System.Numerics.Matrix4x4[] result)
    {
        int n = bones.Length;
        _parents ??= FindParents();
        for (int i = 0; i < n; i++)
        {
            var bone = bones[i];
            if (bone == null || bone.IsDestroyed) { result[i] = System.Numerics.Matrix4x4.Identity; continue; }
            var local = LocalMatrix(bone.Transform);
            int p = _parents[i];
            result[i] = p >= 0 ? local * result[p] : p == -1 ? local : local * PathToMesh(bone.Parent);
        }
    }

    private static System.Numerics.Matrix4x4 LocalMatrix(Transform t)
        => System.Numerics.Matrix4x4.CreateScale(t.LocalScale)
           * System.Numerics.Matrix4x4.CreateFromQuaternion(t.LocalRotation)
           * System.Numerics.Matrix4x4.CreateTranslation(t.LocalPosition);

    /// <summary>Placement of an object that is not a listed bone, up to this renderer's object.</summary>
    private System.Numerics.Matrix4x4 PathToMesh(SceneObject? o)
    {
        var m = System.Numerics.Matrix4x4.Identity;
        for (; o != null && o != SceneObject; o = o.Parent) m *= LocalMatrix(o.Transform);
        return m;
    }

    /// <summary>Each bone's parent among the earlier bones; -1 for a child of this object, -2 otherwise.</summary>
    private int[] FindParents()
    {
        var parents = new int[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var parent = bones[i]?.Parent;
            int p = -2;
            if (parent == _owner) p = -1;
            else for (int j = 0; j < i; j++) if (bones[j] == parent) { p = j; break; }
            parents[i] = p;
        }
        return parents;
    }

    private static bool Same(System.Numerics.Matrix4x4[] a, System.Numerics.Matrix4x4[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) return false;
        return true;
    }

    private static void SkinVertex(Mesh m, int i, System.Numerics.Matrix4x4[] skin, out System.Numerics.Vector3 position, out System.Numerics.Vector3 normal)
    {
        var v = m.Vertices[i];
        var nv = m.Normals.Length == m.Vertices.Length ? m.Normals[i] : System.Numerics.Vector3.UnitY;
        var bi = m.BoneIndices!;
        var bw = m.BoneWeights!;
        position = normal = System.Numerics.Vector3.Zero;
        float total = 0;
        for (int k = 0; k < 4; k++)
        {
            float w = bw[i * 4 + k];
            int b = bi[i * 4 + k];
            if (w <= 0 || (uint)b >= (uint)skin.Length) continue;
            position += System.Numerics.Vector3.Transform(v, skin[b]) * w;
            normal += System.Numerics.Vector3.TransformNormal(nv, skin[b]) * w;
            total += w;
        }
        if (total <= 0) { position = v; normal = nv; return; }
        if (MathF.Abs(total - 1) > 1e-4f) position /= total;
        float len = normal.Length();
        normal = len > 1e-8f ? normal / len : nv;
    }

    private void Deform(Mesh src)
    {
        int n = src.Vertices.Length;
        _deformed ??= new Mesh();
        var d = _deformed;
        if (d.Vertices.Length != n) d.Vertices = new System.Numerics.Vector3[n];
        if (d.Normals.Length != n) d.Normals = new System.Numerics.Vector3[n];
        d.Name = src.Name;
        d.UVs = src.UVs;
        d.Colors = src.Colors;
        d.Indices = src.Indices;
        var positions = d.Vertices;
        var normals = d.Normals;
        var vertices = src.Vertices;
        var restNormals = src.Normals.Length == n ? src.Normals : null;
        var bi = src.BoneIndices!;
        var bw = src.BoneWeights!;
        var skin = _skin;
        // The frame waits for this: a big body's vertices are split over the frame's own helper threads
        // (each vertex on its own, so the result is the same however it is split).
        if (SkinInParallel && n >= ParallelFrom)
        {
            int parts = Math.Min((n + ParallelFrom / 2 - 1) / (ParallelFrom / 2), 64);
            ParallelRows.Shared.For(parts, part => SkinRange(n * part / parts, n * (part + 1) / parts, skin, bi, bw, vertices, restNormals, positions, normals));
        }
        else SkinRange(0, n, skin, bi, bw, vertices, restNormals, positions, normals);
        d.Version++;
        DeformCount++;
    }

    /// <summary>Skin vertices on several threads (the earlier way, one thread, is kept for side-by-side figures).</summary>
    public static bool SkinInParallel { get; set; } = true;

    /// <summary>Bodies with fewer vertices are skinned on the calling thread alone.</summary>
    public const int ParallelFrom = 4096;

    private static void SkinRange(int from, int to, System.Numerics.Matrix4x4[] skin, int[] bi, float[] bw,
        System.Numerics.Vector3[] vertices, System.Numerics.Vector3[]? restNormals, System.Numerics.Vector3[] positions, System.Numerics.Vector3[] normals)
    {
        for (int i = from; i < to; i++)
        {
            // The vertex's bones' matrices mixed by its weights, then one transform (the same as mixing the
            // transformed points, for fewer operations).
            int o = i * 4;
            System.Numerics.Matrix4x4 m = default;
            float total = 0;
            for (int k = 0; k < 4; k++)
            {
                float w = bw[o + k];
                int b = bi[o + k];
                if (w <= 0 || (uint)b >= (uint)skin.Length) continue;
                if (total == 0) m = w == 1f ? skin[b] : skin[b] * w;
                else m += skin[b] * w;
                total += w;
            }
            if (total <= 0)
            {
                positions[i] = vertices[i];
                normals[i] = restNormals?[i] ?? System.Numerics.Vector3.UnitY;
                continue;
            }
            if (MathF.Abs(total - 1) > 1e-4f) m *= 1 / total;
            positions[i] = System.Numerics.Vector3.Transform(vertices[i], m);
            if (restNormals != null)
            {
                var nv = System.Numerics.Vector3.TransformNormal(restNormals[i], m);
                float len = nv.Length();
                normals[i] = len > 1e-8f ? nv / len : restNormals[i];
            }
            else normals[i] = System.Numerics.Vector3.UnitY;
        }
    }

    protected internal override void OnCloned(Func<object, object> remap)
    {
        base.OnCloned(remap);
        _deformed = null;
        _skin = [];
        _scratch = [];
        _sampled = [];
        _boneToMesh = [];
        _parents = null;
        _poseSource = null;
        _poseSourceFound = false;
        _sampleFrame = -1;
        _deformedFrame = -10;
        DeformCount = 0;
    }
}

/// <summary>A flat picture drawn in the scene (the minimap's markers, the radar sweep).</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    public float Size { get; set; } = 1f;
}
