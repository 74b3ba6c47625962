using System.Numerics;
using Spectrascan.Engine;
using Raylib_cs;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// Draws the interface's commands in order on top of the scene, turning their bottom-left pixel
/// rectangles into Raylib's top-left ones. Clips nest by intersection.
/// </summary>
public sealed class InterfaceRenderer
{
    private readonly GpuCache _gpu;
    private readonly FontBook _fonts;
    private const int RlQuads = 0x0007;
    private readonly Stack<RectF> _clips = new();

    public InterfaceRenderer(GpuCache gpu, FontBook fonts)
    {
        _gpu = gpu;
        _fonts = fonts;
    }

    /// <summary>Draws every picture whole, as the interface was drawn before its see-through parts were skipped (side-by-side figures).</summary>
    public bool EarlierWay { get; set; }

    /// <summary>Pictures drawn over fewer pixels are drawn whole: skipping cells would not pay for the extra quads.</summary>
    public const float CellsFromArea = 256 * 256;

    public void Draw(InterfaceDrawList list, int screenWidth, int screenHeight)
    {
        _clips.Clear();
        try
        {
            foreach (var c in list.Commands) Draw(c, screenWidth, screenHeight);
        }
        finally
        {
            if (_clips.Count > 0) Raylib.EndScissorMode();
            _clips.Clear();
        }
    }

    private void Draw(in UiCommand c, int sw, int sh)
    {
        switch (c.Kind)
        {
            case UiCommandKind.Rect:
                if (c.Color.A <= 0 || c.Rect.Width <= 0 || c.Rect.Height <= 0) return;
                FillRect(c.Rect, c.Rounding, Conventions.ToRaylib(c.Color), sh, c.RotationDegrees);
                break;
            case UiCommandKind.Frame:
                if (c.Color.A <= 0 || c.Thickness <= 0) return;
                {
                    var r = Conventions.Rect(c.Rect, sh);
                    var col = Conventions.ToRaylib(c.Color);
                    if (c.RotationDegrees != 0 && c.Rounding <= 0) TurnedFrame(r, c.RotationDegrees, c.Thickness, col);
                    else if (c.Rounding > 0) Raylib.DrawRectangleRoundedLinesEx(r, Roundness(c.Rect, c.Rounding), Segments(c.Rounding), c.Thickness, col);
                    else Raylib.DrawRectangleLinesEx(r, c.Thickness, col);
                }
                break;
            case UiCommandKind.Image:
                if (c.Color.A <= 0) return;
                {
                    var tex = _gpu.Texture(c.Texture);
                    if (tex == null)
                    {
                        // An image with no picture is a plain tinted rectangle.
                        if (c.Texture == null) FillRect(c.Rect, c.Rounding, Conventions.ToRaylib(c.Color), sh, c.RotationDegrees);
                        return;
                    }
                    var t = tex.Value;
                    var s = c.Source;
                    if (s.Width == 0 && s.Height == 0) s = new RectF(0, 0, 1, 1);
                    var tint = Conventions.ToRaylib(c.Color);
                    if (!EarlierWay && c.RotationDegrees == 0 && s == new RectF(0, 0, 1, 1) && c.Rect.Width * c.Rect.Height >= CellsFromArea
                        && GpuCache.ClearCellsOf(c.Texture) is { } cells)
                    {
                        DrawWithoutClearCells(t, cells, Conventions.Rect(c.Rect, sh), tint);
                        return;
                    }
                    var src = Conventions.SourceRect(s.X, s.Y, s.Width, s.Height, t.Width, t.Height);
                    DrawTexture(t, src, c.Rect, c.RotationDegrees, tint, sh);
                }
                break;
            case UiCommandKind.RenderTarget:
                if (c.Color.A <= 0) return;
                {
                    var target = GpuCache.ExistingTarget(c.Target);
                    if (target == null) return;
                    var t = target.Value.Texture;
                    var s = c.Source;
                    if (s.Width == 0 && s.Height == 0) s = new RectF(0, 0, 1, 1);
                    // Render targets are stored bottom row first: a negative height reads them upward.
                    var src = new Rectangle(s.X * t.Width, s.Y * t.Height, s.Width * t.Width, -s.Height * t.Height);
                    DrawTexture(t, src, c.Rect, c.RotationDegrees, Conventions.ToRaylib(c.Color), sh);
                }
                break;
            case UiCommandKind.Text:
                if (string.IsNullOrEmpty(c.Text) || c.Color.A <= 0) return;
                _fonts.Draw(c.Text, new Vector2(c.Rect.X, sh - c.Rect.Y - c.Rect.Height), c.FontSize > 0 ? c.FontSize : 24, Conventions.ToRaylib(c.Color));
                break;
            case UiCommandKind.PushClip:
                {
                    var r = _clips.Count > 0 ? _clips.Peek().Intersect(c.Rect) : c.Rect;
                    _clips.Push(r);
                    Scissor(r, sh);
                }
                break;
            case UiCommandKind.PopClip:
                if (_clips.Count == 0) return;
                _clips.Pop();
                if (_clips.Count > 0) Scissor(_clips.Peek(), sh);
                else Raylib.EndScissorMode();
                break;
        }
    }

    private static void Scissor(RectF r, int sh)
    {
        var t = Conventions.Rect(r, sh);
        Raylib.BeginScissorMode((int)MathF.Floor(t.X), (int)MathF.Floor(t.Y), (int)MathF.Ceiling(t.Width), (int)MathF.Ceiling(t.Height));
    }

    /// <summary>A filled rectangle; a turned one turns about its centre (rounded corners are drawn upright).</summary>
    private static void FillRect(RectF rect, float rounding, Raylib_cs.Color color, int sh, float rotationDegrees = 0)
    {
        var r = Conventions.Rect(rect, sh);
        if (rounding > 0) Raylib.DrawRectangleRounded(r, Roundness(rect, rounding), Segments(rounding), color);
        else if (rotationDegrees != 0)
        {
            var half = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
            Raylib.DrawRectanglePro(new Rectangle(r.X + half.X, r.Y + half.Y, r.Width, r.Height), half, -rotationDegrees, color);
        }
        else Raylib.DrawRectangleRec(r, color);
    }

    private static void TurnedFrame(Rectangle r, float rotationDegrees, float thickness, Raylib_cs.Color color)
    {
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float a = -rotationDegrees * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        // Corners inset by half the line, so the outline stays inside the rectangle as an upright one does.
        float hw = MathF.Max(0, r.Width * 0.5f - thickness * 0.5f), hh = MathF.Max(0, r.Height * 0.5f - thickness * 0.5f);
        Vector2 P(float x, float y) => centre + new Vector2(x * cos - y * sin, x * sin + y * cos);
        var p0 = P(-hw, -hh); var p1 = P(hw, -hh); var p2 = P(hw, hh); var p3 = P(-hw, hh);
        Raylib.DrawLineEx(p0, p1, thickness, color);
        Raylib.DrawLineEx(p1, p2, thickness, color);
        Raylib.DrawLineEx(p2, p3, thickness, color);
        Raylib.DrawLineEx(p3, p0, thickness, color);
    }

    /// <summary>A texture into a rectangle, turned about the rectangle's centre (the interface turns counter-clockwise).</summary>
    private static void DrawTexture(Texture2D t, Rectangle src, RectF rect, float rotationDegrees, Raylib_cs.Color tint, int sh)
    {
        var r = Conventions.Rect(rect, sh);
        var half = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
        var dest = new Rectangle(r.X + half.X, r.Y + half.Y, r.Width, r.Height);
        Raylib.DrawTexturePro(t, src, dest, half, -rotationDegrees, tint);
    }

    /// <summary>
    /// A whole picture into an upright rectangle, leaving out its clear cells: each row of cells as runs of
    /// the cells that show something. Neighbouring quads share their edges exactly, so every pixel is
    /// drawn once, with the texture coordinate the whole quad would give it.
    /// </summary>
    private static void DrawWithoutClearCells(Texture2D t, ClearCells cells, Rectangle dest, Raylib_cs.Color tint)
    {
        float sx = dest.Width / cells.Width, sy = dest.Height / cells.Height;
        float X(int texel) => dest.X + texel * sx;
        float Y(int texel) => dest.Y + texel * sy;
        Rlgl.SetTexture(t.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        for (int r = 0; r < cells.Rows; r++)
        {
            int top = cells.Top(r), bottom = cells.Top(r + 1);
            float y0 = Y(top), y1 = Y(bottom), v0 = (float)top / t.Height, v1 = (float)bottom / t.Height;
            for (int c = 0; c < cells.Columns;)
            {
                if (cells.IsClear(c, r)) { c++; continue; }
                int from = c;
                while (c < cells.Columns && !cells.IsClear(c, r)) c++;
                int left = cells.Left(from), right = cells.Left(c);
                float x0 = X(left), x1 = X(right), u0 = (float)left / t.Width, u1 = (float)right / t.Width;
                // The corners in the order Raylib draws a picture's quad.
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Raylib's roundness is the corner radius as a share of half the shorter side.</summary>
    private static float Roundness(RectF r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f) + 4, 4, 16);
}
