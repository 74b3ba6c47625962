using System.Numerics;
using Spectrascan.Engine;
using Raylib_cs;
using EMesh = Spectrascan.Engine.Mesh;
using ETexture = Spectrascan.Engine.Texture;

namespace Spectrascan.Desktop.Window;

// A capture's picture held as it was at its frame, so that it can be drawn in bands on later frames.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// What one camera saw at one frame, kept apart from the live scene: the gathered meshes with copies
    /// of their materials (and of the vertices of bodies posed for that frame), the particles, the camera
    /// picture (a copy of its pixels), the camera itself and the screen it was framed for. Drawn with
    /// <see cref="RenderHeld"/> as often as needed while the scene moves on; given back with
    /// <see cref="Dispose"/>, after which the renderer reuses its copies (their GPU buffers are then
    /// refreshed rather than made again) for the next capture.
    /// </summary>
    internal sealed class HeldView : IDisposable
    {
        internal readonly List<MeshItem> Opaque = new(), Transparent = new();
        internal readonly List<ParticleItem> Glow = new(), Alpha = new();
        /// <summary>The copies of posed bodies by the mesh they copy; the ones not used by the next capture are freed.</summary>
        internal readonly Dictionary<EMesh, EMesh> Poses = new(ReferenceEqualityComparer.Instance);
        internal readonly Scene Scene;
        internal readonly Camera Camera;
        internal readonly Camera Screen;
        internal readonly CameraBackground Background;
        internal readonly RawImage Picture;
        private readonly SceneRenderer _owner;
        internal bool Disposed { get; private set; }

        internal HeldView(SceneRenderer owner)
        {
            _owner = owner;
            Scene = new Scene();
            Camera = Scene.CreateObject("held camera").AddComponent<Camera>();
            Screen = Scene.CreateObject("held screen camera").AddComponent<Camera>();
            var background = Scene.CreateObject("held camera picture");
            Picture = background.AddComponent<RawImage>();
            Background = background.AddComponent<CameraBackground>();
            Background.image = Picture;
        }

        /// <summary>Gives the view back: kept for the next capture, or freed when one is kept already.</summary>
        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            Opaque.Clear();
            Transparent.Clear();
            Glow.Clear();
            Alpha.Clear();
            if (_owner._spare == null && !_owner._disposed) _owner._spare = this;
            else Free();
        }

        internal void Free()
        {
            foreach (var pose in Poses.Values) _owner.Gpu.Forget(pose);
            Poses.Clear();
            Picture.texture?.Release();
            Picture.texture = null;
        }

        internal void Reuse() => Disposed = false;
    }

    private HeldView? _held, _spare;
    private bool _disposed;
    private (int from, int to)? _band;

    /// <summary>
    /// Holds what <paramref name="camera"/> sees now (<see cref="Gather"/> must have run this frame), or
    /// null when something it sees cannot be held: flat pictures, or a camera picture that lives only on
    /// the GPU. Those are drawn whole, on the frame, as before.
    /// </summary>
    internal HeldView? Hold(Scene scene, Camera camera)
    {
        foreach (var s in _sprites)
            if (camera.Sees(s.Layer)) return null;
        CameraBackground? background = null;
        foreach (var b in scene.ActiveComponents<CameraBackground>())
            if (b.image != null) { background = b; break; }
        if (camera.ShowsCameraFeed && background?.image is { renderTexture: not null }) return null;
        var held = _spare ?? new HeldView(this);
        _spare = null;
        held.Reuse();
        try
        {
            HoldCamera(held.Camera, camera, held.Scene);
            held.Camera.FramedLike = null;
            if (camera.FramedLike is { } screen && screen != camera)
            {
                HoldCamera(held.Screen, screen, held.Scene);
                held.Camera.FramedLike = held.Screen;
            }
            held.Scene.Screen.Width = scene.Screen.Width;
            held.Scene.Screen.Height = scene.Screen.Height;
            CollectParticles(camera);
            held.Glow.AddRange(_glowParticles);
            held.Alpha.AddRange(_alphaParticles);
            _glowParticles.Clear();
            _alphaParticles.Clear();
            var used = new HashSet<EMesh>(ReferenceEqualityComparer.Instance);
            HoldItems(_opaque, held.Opaque, held, used);
            HoldItems(_transparent, held.Transparent, held, used);
            foreach (var unused in held.Poses.Keys.Where(k => !used.Contains(k)).ToList())
            {
                Gpu.Forget(held.Poses[unused]);
                held.Poses.Remove(unused);
            }
            if (background?.image is { } image)
            {
                held.Picture.SceneObject.SetActive(true);
                held.Background.RotationDegrees = background.RotationDegrees;
                held.Background.MirrorVertically = background.MirrorVertically;
                held.Picture.uvRect = image.uvRect;
                held.Picture.color = image.color;
                held.Picture.texture = HoldPicture(image.texture, held.Picture.texture);
            }
            else held.Picture.SceneObject.SetActive(false);
            return held;
        }
        catch
        {
            held.Dispose();
            throw;
        }
    }

    /// <summary>A copy of the camera picture's pixels, in the kept copy when it has the size (its GPU texture is then refreshed).</summary>
    private static ETexture? HoldPicture(ETexture? live, ETexture? kept)
    {
        if (live is not { IsReleased: false, Pixels: { } px } || live.Width <= 0 || live.Height <= 0 || px.Length < (long)live.Width * live.Height * 4)
        {
            kept?.Release();
            return null;
        }
        int bytes = live.Width * live.Height * 4;
        if (kept is { IsReleased: false, Pixels: { } into } && kept.Width == live.Width && kept.Height == live.Height && into.Length == bytes)
        {
            px.AsSpan(0, bytes).CopyTo(into);
            kept.Version++;
            return kept;
        }
        kept?.Release();
        return new ETexture(live.Width, live.Height, px.AsSpan(0, bytes).ToArray()) { DebugName = "held camera picture" };
    }

    private static void HoldCamera(Camera into, Camera from, Scene scene)
    {
        into.FieldOfView = from.FieldOfView;
        into.NearClipPlane = from.NearClipPlane;
        into.FarClipPlane = from.FarClipPlane;
        into.Orthographic = from.Orthographic;
        into.OrthographicSize = from.OrthographicSize;
        into.CullingMask = from.CullingMask;
        into.BackgroundColor = from.BackgroundColor;
        into.ShowsCameraFeed = from.ShowsCameraFeed;
        into.TargetTexture = null;
        into.Transform.Position = from.Transform.Position;
        into.Transform.Rotation = from.Transform.Rotation;
    }

    /// <summary>The items with materials of their own; a body posed for this frame gets a copy of its vertices.</summary>
    private void HoldItems(List<MeshItem> from, List<MeshItem> into, HeldView held, HashSet<EMesh> used)
    {
        foreach (var item in from)
        {
            var kept = item with { Material = item.Material.Clone() };
            if (item.Posed && item.Source is { } pose)
            {
                if (used.Add(pose)) HoldPose(pose, held);
                if (Gpu.Mesh(held.Poses[pose])?.mesh is not { } gpu) continue;
                // The frame's own choice of faces is kept: only the vertices are the copy's.
                kept = kept with { Mesh = gpu, Source = null, Posed = false };
            }
            into.Add(kept);
        }
    }

    /// <summary>The copy of a posed body's vertices, in the kept copy of the same body when it has one.</summary>
    private void HoldPose(EMesh pose, HeldView held)
    {
        if (held.Poses.TryGetValue(pose, out var copy) && copy.Vertices.Length == pose.Vertices.Length && copy.Normals.Length == pose.Normals.Length
            && copy.UVs == pose.UVs && copy.Colors == pose.Colors && copy.Indices == pose.Indices)
        {
            pose.Vertices.CopyTo(copy.Vertices, 0);
            pose.Normals.CopyTo(copy.Normals, 0);
            copy.Version++;
            return;
        }
        if (copy != null) Gpu.Forget(copy);
        held.Poses[pose] = new EMesh
        {
            Name = pose.Name,
            Vertices = (Vector3[])pose.Vertices.Clone(),
            Normals = (Vector3[])pose.Normals.Clone(),
            UVs = pose.UVs,
            Colors = pose.Colors,
            Indices = pose.Indices,
        };
    }

    /// <summary>
    /// Draws the held view into the current target, only the target's rows from <paramref name="from"/>
    /// up to <paramref name="to"/> (counted from its bottom, as the GPU counts). The rest of the drawing
    /// is the same as drawing it whole: the same size, projection and viewport; the scissor test only
    /// keeps or drops whole fragments, so every pixel of the band is the one the whole picture has.
    /// </summary>
    internal void RenderHeld(HeldView held, int width, int height, int from, int to)
    {
        if (held.Disposed) throw new ObjectDisposedException(nameof(HeldView));
        var opaque = _opaque.ToArray();
        var transparent = _transparent.ToArray();
        var sprites = _sprites.ToArray();
        var effects = _effects.ToArray();
        _opaque.Clear();
        _opaque.AddRange(held.Opaque);
        _transparent.Clear();
        _transparent.AddRange(held.Transparent);
        _sprites.Clear();
        _effects.Clear();
        _held = held;
        _band = (from, to);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, from, width, to - from);
        try { Render(held.Scene, held.Camera, width, height, clear: true, rehearsal: false); }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            _held = null;
            _band = null;
            _opaque.Clear();
            _opaque.AddRange(opaque);
            _transparent.Clear();
            _transparent.AddRange(transparent);
            _sprites.Clear();
            _sprites.AddRange(sprites);
            _effects.Clear();
            _effects.AddRange(effects);
        }
    }

    private void DrawHeldParticles(Camera camera)
    {
        _glowParticles.Clear();
        _alphaParticles.Clear();
        _glowParticles.AddRange(_held!.Glow);
        _alphaParticles.AddRange(_held.Alpha);
        DrawCollectedParticles(camera);
    }
}
