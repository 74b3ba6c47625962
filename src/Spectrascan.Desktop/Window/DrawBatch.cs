using System.Runtime.InteropServices;
using Raylib_cs;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// Raylib gathers 2D shapes, text and dots into one vertex buffer and sends it at each change of state.
/// With a single buffer, each send must wait until the GPU has finished drawing the previous one (a
/// software renderer stalls the whole frame there). A ring of buffers lets each send go to a buffer
/// that is already free. Each buffer holds its quads twice (Raylib's copy and the GPU's), so a buffer
/// is sized for the usual send: a longer run of quads goes on in the next buffer, drawn the same.
/// </summary>
internal sealed unsafe class DrawBatch : IDisposable
{
    public const int Buffers = 24, QuadsPerBuffer = 1024;
    private readonly RenderBatch* _batch;

    /// <summary>The ring in use (null before the window opens and after it closes).</summary>
    internal static RenderBatch* Active { get; private set; }

    public DrawBatch()
    {
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(Buffers, QuadsPerBuffer);
        Rlgl.SetRenderBatchActive(_batch);
        Active = _batch;
    }

    public void Dispose()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetRenderBatchActive(null); // back to Raylib's own batch
        Active = null;
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
    }
}
