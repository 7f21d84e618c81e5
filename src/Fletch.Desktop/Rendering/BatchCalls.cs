using System.Runtime.InteropServices;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// The three rlgl calls that fill raylib's vertex batch, imported without the managed-to-native
/// transition. A frame makes a few thousand of them (four corners, their texture coordinates and
/// a colour per sprite, glyph and particle), each a few stores into raylib's own buffer, and the
/// transition cost more than the call. Callers make room first with
/// <c>Rlgl.CheckRenderBatchLimit</c> (an ordinary import), so these never flush the batch into GL
/// themselves: they neither block nor call back, which is what skipping the transition needs.
/// </summary>
internal static class BatchCalls
{
    private const string Library = "raylib";

    [DllImport(Library, EntryPoint = "rlVertex2f", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void Vertex2f(float x, float y);

    [DllImport(Library, EntryPoint = "rlTexCoord2f", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void TexCoord2f(float u, float v);

    [DllImport(Library, EntryPoint = "rlColor4ub", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void Color4ub(byte r, byte g, byte b, byte a);
}
