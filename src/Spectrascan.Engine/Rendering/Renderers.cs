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

/// <summary>Triangles: positions, normals, optional texture coordinates, bone weights for skinning.</summary>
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
}

public abstract class Renderer : Component
{
    public Material[] materials { get; set; } = [new Material()];
    public Mesh? mesh { get; set; }

    /// <summary>The triangles to draw this frame, in the object's local space (a skinned mesh is already deformed).</summary>
    public virtual Mesh? CurrentMesh => mesh;

    /// <summary>Every copy of a template gets materials of its own, so one ghost's fade leaves the others alone.</summary>
    protected internal override void OnCloned(Func<object, object> remap) => materials = materials.Select(m => m.Clone()).ToArray();
}

public sealed class MeshRenderer : Renderer;

/// <summary>A mesh deformed by a rig of bones (scene objects below the body).</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public SceneObject[] bones { get; set; } = [];
    public System.Numerics.Matrix4x4[] bindPoses { get; set; } = [];
}

/// <summary>A flat picture drawn in the scene (the minimap's markers, the radar sweep).</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    public float Size { get; set; } = 1f;
}
