using System.Numerics;
using Spectrascan.Engine;
using Raylib_cs;
using EColor = Spectrascan.Engine.Color;
using EMaterial = Spectrascan.Engine.Material;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// Draws what one camera sees: the camera picture behind everything (for cameras that show it), then
/// the meshes, opaque ones first and see-through ones back to front, the flat pictures, and the
/// effects' particles as soft camera-facing dots. Only objects on layers in the camera's mask are drawn.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    private const int RlQuads = 0x0007;
    private const int CullFront = 0, CullBack = 1;

    private readonly Shader _shader;
    private RMaterial _material;
    private readonly int _locEmission, _locViewPos, _locFrontOnly;
    private readonly Texture2D _white, _softDot, _sparkDot;

    internal struct MeshItem
    {
        public RMesh Mesh;
        public Winding Winding;
        public Matrix4x4 World;
        public EMaterial Material;
        public int Layer;
        public Vector3 Position;
        /// <summary>The scene's mesh drawn, and whether it is a pose made for this frame (a skinned body).</summary>
        public Engine.Mesh? Source;
        public bool Posed;
    }

    private struct SpriteItem
    {
        public SpriteRenderer Sprite;
        public Matrix4x4 World;
        public int Layer;
        public Vector3 Position;
    }

    internal struct ParticleItem
    {
        public Vector3 Position;
        public float Size;
        public EColor Color;
        public float Depth;
        public bool Spark;
    }

    private readonly List<MeshItem> _opaque = new(), _transparent = new();
    private readonly List<SpriteItem> _sprites = new();
    private readonly List<(MeshEffect effect, int layer)> _effects = new();
    private readonly List<(bool sprite, int index, float depth)> _order = new();
    private readonly List<ParticleItem> _glowParticles = new(), _alphaParticles = new();

    public GpuCache Gpu { get; }

    /// <summary>Draws as before the frame's costs were cut (side-by-side figures): the camera picture always blended.</summary>
    public bool EarlierWay { get; set; }

    public SceneRenderer(GpuCache gpu)
    {
        Gpu = gpu;
        _shader = Raylib.LoadShaderFromMemory(Shaders.SurfaceVertex, Shaders.SurfaceFragment);
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFrontOnly = Raylib.GetShaderLocation(_shader, "frontOnly");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _white = GpuCache.Upload([255, 255, 255, 255], 1, 1);
        _softDot = GpuCache.Upload(Dot(64, soft: true), 64, 64);
        _sparkDot = GpuCache.Upload(Dot(32, soft: false), 32, 32);
    }

    /// <summary>Soft round dots for particles: white, the shape in the alpha channel.</summary>
    private static byte[] Dot(int size, bool soft)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Min(1, MathF.Sqrt(dx * dx + dy * dy));
                float a = soft
                    ? MathF.Pow(1 - r * r, 2.2f)
                    : MathF.Max(MathF.Pow(1 - r, 6f), 0.55f * MathF.Pow(1 - r * r, 1.5f) * (1 - r));
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = Conventions.Byte(a);
            }
        return px;
    }

    // ---------------------------------------------------------------- gathering

    /// <summary>Collects what the scene has to draw now (once per frame, shared by every camera).</summary>
    public void Gather(Scene scene)
    {
        _opaque.Clear();
        _transparent.Clear();
        _sprites.Clear();
        _effects.Clear();
        foreach (var r in scene.ActiveComponents<Renderer>())
        {
            var mats = r.materials;
            if (mats == null || mats.Length == 0) continue;
            (RMesh mesh, Winding winding)? gpu = null;
            Engine.Mesh? current = null;
            bool looked = false;
            foreach (var m in mats)
            {
                if (m == null || m.color.A <= 0) continue;
                if (!looked) { current = r.CurrentMesh; gpu = Gpu.Mesh(current); looked = true; }
                if (gpu == null) break;
                var t = r.Transform;
                var item = new MeshItem
                {
                    Mesh = gpu.Value.mesh,
                    Winding = gpu.Value.winding,
                    World = Conventions.WorldMatrix(t),
                    Material = m,
                    Layer = r.SceneObject.Layer,
                    Position = t.Position,
                    Source = current,
                    Posed = current != r.mesh,
                };
                if (m.Additive || m.color.A < 0.999f) _transparent.Add(item);
                else _opaque.Add(item);
            }
        }
        foreach (var s in scene.ActiveComponents<SpriteRenderer>())
        {
            if (s.sprite == null || s.color.A <= 0 || s.Size <= 0) continue;
            var t = s.Transform;
            _sprites.Add(new SpriteItem { Sprite = s, World = Conventions.WorldMatrix(t), Layer = s.SceneObject.Layer, Position = t.Position });
        }
        foreach (var e in scene.ActiveComponents<MeshEffect>())
            if (e.Particles.Length > 0) _effects.Add((e, e.SceneObject.Layer));
    }

    // ---------------------------------------------------------------- rehearsal

    private static readonly EMaterial[] RehearsalMaterials =
    [
        new() { Name = "rehearsal, opaque" },
        new() { Name = "rehearsal, see-through", color = new EColor(1, 1, 1, 0.5f) },
        new() { Name = "rehearsal, glowing", color = new EColor(1, 1, 1, 0.5f), Additive = true },
    ];

    /// <summary>
    /// Draws once, tiny and just in front of the camera, every mesh the scene has (those shown and the
    /// templates later ones are copied from) in each way a mesh can be drawn, and particle dots of both
    /// kinds, into the current target. A software GPU builds its code for a combination of states,
    /// vertex layout and target the first time it draws with it, which costs a frame tens of
    /// milliseconds: done here, when the scene starts, no later frame (a ghost's first appearance) pays
    /// for it. What is drawn here is covered by the frame's own drawing, which clears the target first.
    /// Leaves the gathered lists empty: <see cref="Gather"/> runs again before the frame's drawing.
    /// </summary>
    public void Rehearse(Scene scene, Camera camera, int width, int height)
    {
        _opaque.Clear();
        _transparent.Clear();
        _sprites.Clear();
        _effects.Clear();
        var ct = camera.Transform;
        var at = ct.Position + ct.Forward * (float)Math.Max(camera.NearClipPlane * 2, 0.05);
        var world = Conventions.WorldMatrix(at, Quaternion.Identity, new Vector3(1e-3f));
        var seen = new HashSet<Engine.Mesh>();
        foreach (var r in scene.AllComponents<Renderer>())
        {
            if (r.mesh is not { } mesh || !seen.Add(mesh) || Gpu.Mesh(mesh) is not { } gpu) continue;
            int layer = r.SceneObject.Layer;
            foreach (var m in RehearsalMaterials)
            {
                var item = new MeshItem { Mesh = gpu.mesh, Winding = gpu.winding, World = world, Material = m, Layer = layer, Position = at };
                (m == RehearsalMaterials[0] ? _opaque : _transparent).Add(item);
                // Both faces culled in turn, and the shader's own choice of face where culling is not used.
                if (m == RehearsalMaterials[1]) _transparent.Add(item with { Winding = gpu.winding == Winding.CrossOutward ? Winding.CrossInward : Winding.CrossOutward });
                if (m == RehearsalMaterials[1]) _transparent.Add(item with { Winding = Winding.Unknown });
            }
        }
        Render(scene, camera, width, height, clear: true, rehearsal: true);
        _opaque.Clear();
        _transparent.Clear();
    }

    // ---------------------------------------------------------------- one camera

    /// <summary>
    /// Draws the camera's view into the current target (the screen or a render texture) of the given
    /// size. <see cref="Gather"/> must have run this frame.
    /// </summary>
    public void Render(Scene scene, Camera camera, int width, int height, bool clear) => Render(scene, camera, width, height, clear, rehearsal: false);

    private void Render(Scene scene, Camera camera, int width, int height, bool clear, bool rehearsal)
    {
        if (clear)
        {
            var bg = camera.BackgroundColor;
            Raylib.ClearBackground(new Raylib_cs.Color(Conventions.Byte(bg.R), Conventions.Byte(bg.G), Conventions.Byte(bg.B), (byte)255));
        }
        if (camera.ShowsCameraFeed) DrawCameraPicture(scene, camera, width, height);

        var ct = camera.Transform;
        var (eye, target, up) = Conventions.CameraPose(ct.Position, ct.Rotation);
        var view = new Camera3D(eye, target, up,
            camera.Orthographic ? 2f * camera.OrthographicSize : camera.FieldOfView,
            camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(Math.Max(1e-3, camera.NearClipPlane), Math.Max(camera.NearClipPlane + 1e-2, camera.FarClipPlane));
        Raylib.BeginMode3D(view);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        try
        {
            SetViewPosition(eye);
            foreach (var item in _opaque)
                if (camera.Sees(item.Layer)) DrawMesh(item);

            DrawSeeThrough(camera);
            if (rehearsal) RehearseParticles(camera);
            else if (_held != null) DrawHeldParticles(camera);
            else DrawParticles(camera);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.ColorMask(true, true, true, true);
            Raylib.EndBlendMode();
            Raylib.EndMode3D();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void SetViewPosition(Vector3 eye)
    {
        var e = eye;
        Raylib.SetShaderValue(_shader, _locViewPos, &e, ShaderUniformDataType.Vec3);
    }

    private void DrawMesh(in MeshItem item, bool frontOnly = false)
    {
        var m = item.Material;
        float front = frontOnly ? 1f : 0f;
        Raylib.SetShaderValue(_shader, _locFrontOnly, &front, ShaderUniformDataType.Float);
        var emission = new Vector4(m.Emission.R, m.Emission.G, m.Emission.B, m.Emission.A);
        Raylib.SetShaderValue(_shader, _locEmission, &emission, ShaderUniformDataType.Vec4);
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = Conventions.ToRaylib(m.color);
        map->Texture = Gpu.Texture(m.MainTexture) ?? _white;
        Raylib.DrawMesh(item.Mesh, _material, Conventions.ToRaylib(item.World));
    }

    /// <summary>
    /// See-through meshes and flat pictures, farthest first. A see-through body is drawn once with only
    /// the side of its surface that faces the eye, writing its depth, so it fades as one shape without its
    /// far side showing through. (A depth-only pass first would be exact for folds too, but it doubles
    /// the vertex work, which is what a software renderer spends most on.) Additive ones just add light.
    /// </summary>
    private void DrawSeeThrough(Camera camera)
    {
        _order.Clear();
        for (int i = 0; i < _transparent.Count; i++)
            if (camera.Sees(_transparent[i].Layer))
                _order.Add((false, i, camera.WorldToCameraPoint(_transparent[i].Position).Z));
        for (int i = 0; i < _sprites.Count; i++)
            if (camera.Sees(_sprites[i].Layer))
                _order.Add((true, i, camera.WorldToCameraPoint(_sprites[i].Position).Z));
        if (_order.Count == 0) return;
        _order.Sort(static (a, b) => b.depth.CompareTo(a.depth));

        bool wroteDepth = false;
        foreach (var (sprite, index, _) in _order)
        {
            if (sprite)
            {
                Rlgl.DisableDepthMask();
                DrawSprite(_sprites[index]);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                continue;
            }
            var item = _transparent[index];
            if (item.Material.Additive)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginBlendMode(BlendMode.Additive);
                Rlgl.DisableDepthMask();
                DrawMesh(item);
                Rlgl.EnableDepthMask();
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            }
            else
            {
                // Triangles facing away are dropped before they are drawn where the winding is known;
                // otherwise the shader drops the far side by its normals. Mirroring the
                // scene into Raylib's space turns the winding over: outward-crossing triangles seen
                // from outside wind clockwise there, which OpenGL calls their back.
                bool cull = item.Winding != Winding.Unknown;
                if (cull)
                {
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.SetCullFace(item.Winding == Winding.CrossOutward ? CullFront : CullBack);
                }
                // Where culling already drops the far side, the shader keeps every fragment.
                DrawMesh(item, frontOnly: !cull);
                if (cull)
                {
                    Rlgl.SetCullFace(CullBack);
                    Rlgl.DisableBackfaceCulling();
                }
                wroteDepth = true;
            }
        }

        if (wroteDepth)
        {
            // The particles that follow must not be hidden by see-through bodies: keep only the opaque depth.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            foreach (var item in _opaque)
                if (camera.Sees(item.Layer)) DrawMesh(item);
            Rlgl.ColorMask(true, true, true, true);
        }
    }

    /// <summary>A flat square of the sprite's size in the object's local XZ plane, the picture's top toward local +z.</summary>
    private void DrawSprite(in SpriteItem item)
    {
        var s = item.Sprite;
        var sp = s.sprite!;
        var tex = Gpu.Texture(sp.Texture);
        if (tex == null) return;
        var t = tex.Value;
        float tw = sp.Texture.Width, th = sp.Texture.Height;
        float u0 = sp.X / tw, u1 = (sp.X + sp.Width) / tw;
        float vTop = 1f - (sp.Y + sp.Height) / th, vBottom = 1f - sp.Y / th;
        float h = s.Size * 0.5f;
        var w = item.World;
        Vector3 P(float x, float z) => Vector3.Transform(new Vector3(x, 0, z), w);
        var c = Conventions.ToRaylib(s.color);
        Rlgl.SetTexture(t.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 1, 0);
        Vertex(P(-h, -h), u0, vBottom);
        Vertex(P(h, -h), u1, vBottom);
        Vertex(P(h, h), u1, vTop);
        Vertex(P(-h, h), u0, vTop);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Every live particle as a camera-facing dot: glowing ones added, veiling ones blended farthest first.</summary>
    private void DrawParticles(Camera camera)
    {
        CollectParticles(camera);
        DrawCollectedParticles(camera);
    }

    private void CollectParticles(Camera camera)
    {
        _glowParticles.Clear();
        _alphaParticles.Clear();
        var ct = camera.Transform;
        var camPos = ct.Position;
        var forward = ct.Forward;
        foreach (var (effect, layer) in _effects)
        {
            if (!camera.Sees(layer)) continue;
            bool glow = effect.Additive; // glowing effects add light; the others veil what is behind
            bool spark = effect.Style == EffectStyle.Sparks;
            var list = glow ? _glowParticles : _alphaParticles;
            foreach (ref readonly var p in effect.Particles)
            {
                if (p.Size <= 0 || p.Color.A <= 0) continue;
                float depth = Vector3.Dot(p.Position - camPos, forward);
                if (!camera.Orthographic && depth <= camera.NearClipPlane) continue;
                list.Add(new ParticleItem { Position = p.Position, Size = p.Size, Color = p.Color, Depth = depth, Spark = spark });
            }
        }
    }

    private void DrawCollectedParticles(Camera camera)
    {
        if (_glowParticles.Count == 0 && _alphaParticles.Count == 0) return;
        var ct = camera.Transform;
        var right = Conventions.Direction(ct.Right);
        var up = Conventions.Direction(ct.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (_alphaParticles.Count > 0)
        {
            _alphaParticles.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            DrawDots(_alphaParticles, right, up);
        }
        if (_glowParticles.Count > 0)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            DrawDots(_glowParticles, right, up);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        }
        Rlgl.EnableDepthMask();
    }

    private void RehearseParticles(Camera camera)
    {
        _glowParticles.Clear();
        _alphaParticles.Clear();
        var ct = camera.Transform;
        var at = ct.Position + ct.Forward * (float)Math.Max(camera.NearClipPlane * 2, 0.05);
        foreach (bool spark in new[] { false, true })
        {
            var dot = new ParticleItem { Position = at, Size = 1e-3f, Color = new EColor(1, 1, 1, 0.5f), Depth = 1, Spark = spark };
            _glowParticles.Add(dot);
            _alphaParticles.Add(dot);
        }
        DrawCollectedParticles(camera);
        _glowParticles.Clear();
        _alphaParticles.Clear();
    }

    private void DrawDots(List<ParticleItem> dots, Vector3 right, Vector3 up)
    {
        uint current = uint.MaxValue;
        foreach (var d in dots)
        {
            uint tex = d.Spark ? _sparkDot.Id : _softDot.Id;
            if (tex != current) { Rlgl.SetTexture(tex); current = tex; }
            var c = Conventions.ToRaylib(d.Color);
            var p = Conventions.Point(d.Position);
            var r = right * (d.Size * 0.5f);
            var u = up * (d.Size * 0.5f);
            Rlgl.Begin(RlQuads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(p - r - u, 0, 1);
            Vertex(p + r - u, 1, 1);
            Vertex(p + r + u, 1, 0);
            Vertex(p - r + u, 0, 0);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    // ---------------------------------------------------------------- the camera picture

    /// <summary>
    /// Sends a new camera picture to the GPU before anything of the frame is drawn. Sent in the middle of
    /// the drawing (as it was, just before the picture is drawn), the software GPU first finished what had
    /// been drawn so far and the frame waited for it: several milliseconds a frame that the drawing after
    /// it could not share with the rasteriser. The picture drawn is the same.
    /// </summary>
    public void SendCameraPicture(Scene scene)
    {
        foreach (var b in scene.ActiveComponents<CameraBackground>())
        {
            if (b.image == null) continue;
            if (b.image.color.A > 0 && b.image.renderTexture == null) Gpu.Texture(b.image.texture);
            return;
        }
    }

    /// <summary>The scene's camera background filling the view, aspect kept, cropped, turned and mirrored as the device says.</summary>
    private void DrawCameraPicture(Scene scene, Camera camera, int width, int height)
    {
        CameraBackground? background = null;
        foreach (var b in scene.ActiveComponents<CameraBackground>())
            if (b.image != null) { background = b; break; }
        var image = background?.image;
        if (image == null || image.color.A <= 0) return;

        Texture2D tex;
        bool upsideDown = false, opaque = false;
        if (image.renderTexture != null)
        {
            var target = GpuCache.ExistingTarget(image.renderTexture);
            if (target == null) return;
            tex = target.Value.Texture;
            upsideDown = true; // render targets are stored bottom row first
        }
        else
        {
            var t = Gpu.Texture(image.texture);
            if (t == null) return;
            tex = t.Value;
            opaque = GpuCache.IsOpaque(image.texture);
        }

        var uv = image.uvRect;
        var src = Conventions.SourceRect(uv.X, uv.Y, uv.Z, uv.W, tex.Width, tex.Height);
        if (upsideDown) src = new Rectangle(src.X, tex.Height - src.Y - src.Height, src.Width, src.Height);
        float rotation = background!.RotationDegrees;
        var size = BackgroundFit.Cover(width, height, MathF.Abs(src.Width), MathF.Abs(src.Height), rotation);
        if (size == Vector2.Zero) return;
        if (upsideDown != background.MirrorVertically) src.Height = -src.Height;
        var dest = new Rectangle(width * 0.5f, height * 0.5f, size.X, size.Y);
        if (camera.FramedLike is { } screenCamera && screenCamera != camera)
        {
            // A picture framed like the screen: the camera picture at the screen's scale, so the room
            // lines up with the ghosts as the player saw them; where it does not reach, a dim cover of it.
            var onScreen = BackgroundFit.Cover(scene.Screen.Width, scene.Screen.Height, MathF.Abs(src.Width), MathF.Abs(src.Height), rotation);
            var matched = onScreen * CaptureFraming.PictureScale(scene.Screen.Height, screenCamera.FieldOfView, height, camera.FieldOfView);
            // Where the camera picture over it is opaque, the cover is drawn only where it shows.
            bool replaces = CutsHiddenCover && !EarlierWay && opaque && Conventions.ToRaylib(image.color).A == 255;
            if (matched.X * matched.Y < size.X * size.Y * 0.999f)
            {
                var c = image.color;
                var dim = Conventions.ToRaylib(new Engine.Color(c.R * 0.3f, c.G * 0.3f, c.B * 0.3f, c.A));
                var hidden = replaces && matched != Vector2.Zero ? HiddenUnder(matched, rotation, width, height) : null;
                if (hidden is { } under)
                {
                    DrawAround(tex, src, dest, size * 0.5f, rotation, dim, under, width, height, blend: dim.A < 255);
                    CoversCut++;
                }
                else Raylib.DrawTexturePro(tex, src, dest, size * 0.5f, rotation, dim);
            }
            if (matched != Vector2.Zero)
            {
                size = matched;
                dest = new Rectangle(width * 0.5f, height * 0.5f, size.X, size.Y);
            }
        }
        // An opaque picture replaces what is under it: blending it would give the same pixels at a cost of
        // reading every one of them first.
        var tint = Conventions.ToRaylib(image.color);
        bool blend = EarlierWay || !opaque || tint.A < 255;
        if (!blend)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        Raylib.DrawTexturePro(tex, src, dest, size * 0.5f, rotation, tint);
        Rlgl.DrawRenderBatchActive();
        if (!blend) Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Rows of the picture below the part being drawn (strips of a tall picture are drawn with the
    /// viewport moved down by this many rows): the scissor rectangles, in the target's own rows, follow it.
    /// </summary>
    internal int PictureBottom { get; set; }

    /// <summary>Whether a capture's dim cover is drawn only where it shows (off only to compare the pictures).</summary>
    internal bool CutsHiddenCover { get; set; } = true;

    /// <summary>Dim covers drawn only where they show, so far.</summary>
    internal long CoversCut { get; private set; }

    /// <summary>
    /// The whole pixels (left, top, right, bottom; top-down, the right and bottom edges excluded) that an
    /// upright or quarter-turned picture of that size centred on the view covers entirely, one pixel in
    /// from its edges so that rounding at the edges can never leave one of them uncovered; null when it
    /// is turned otherwise or covers no whole pixel.
    /// </summary>
    internal static (int left, int top, int right, int bottom)? HiddenUnder(Vector2 size, float rotation, int width, int height)
    {
        float turns = rotation / 90f;
        if (MathF.Abs(turns - MathF.Round(turns)) > 1e-4f) return null;
        bool across = ((int)MathF.Round(turns) & 1) != 0;
        float hx = (across ? size.Y : size.X) * 0.5f, hy = (across ? size.X : size.Y) * 0.5f;
        int left = Math.Max(0, (int)MathF.Ceiling(width * 0.5f - hx) + 1);
        int right = Math.Min(width, (int)MathF.Floor(width * 0.5f + hx) - 1);
        int top = Math.Max(0, (int)MathF.Ceiling(height * 0.5f - hy) + 1);
        int bottom = Math.Min(height, (int)MathF.Floor(height * 0.5f + hy) - 1);
        if (right <= left || bottom <= top) return null;
        return (left, top, right, bottom);
    }

    /// <summary>
    /// The dim cover of a capture only where the picture over it leaves it showing: the same quad, cut by
    /// scissor rectangles to the bands above, below and beside the part the opaque picture replaces. The
    /// scissor test keeps or drops whole fragments, so each pixel it keeps is the one the whole quad gives;
    /// what it drops would be replaced anyway. An opaque cover replaces what is under it too.
    /// </summary>
    private void DrawAround(Texture2D tex, Rectangle src, Rectangle dest, Vector2 origin, float rotation, Raylib_cs.Color tint,
        (int left, int top, int right, int bottom) hidden, int width, int height, bool blend)
    {
        var (l, t, r, b) = hidden;
        Span<(int x, int y, int w, int h)> bands =
        [
            (0, 0, width, t),
            (0, b, width, height - b),
            (0, t, l, b - t),
            (r, t, width - r, b - t),
        ];
        Rlgl.DrawRenderBatchActive();
        if (!blend) Rlgl.DisableColorBlend();
        Rlgl.EnableScissorTest();
        try
        {
            foreach (var (x, y, w, h) in bands)
            {
                if (w <= 0 || h <= 0) continue;
                // The GPU counts rows from the bottom of the target; a band being drawn cuts them further.
                int from = height - (y + h) - PictureBottom, to = from + h;
                if (_band is { } band)
                {
                    from = Math.Max(from, band.from);
                    to = Math.Min(to, band.to);
                    if (to <= from) continue;
                }
                Rlgl.Scissor(x, from, w, to - from);
                Raylib.DrawTexturePro(tex, src, dest, origin, rotation, tint);
                Rlgl.DrawRenderBatchActive();
            }
        }
        finally
        {
            if (_band is { } band) Rlgl.Scissor(0, band.from, width, band.to - band.from);
            else Rlgl.DisableScissorTest();
            if (!blend) Rlgl.EnableColorBlend();
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _spare?.Free();
        _spare = null;
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_softDot);
        Raylib.UnloadTexture(_sparkDot);
        // The default material's maps belong to Raylib; the shader is ours.
        Raylib.UnloadShader(_shader);
    }
}
