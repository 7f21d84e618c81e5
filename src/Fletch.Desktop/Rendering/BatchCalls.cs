using System.Runtime.InteropServices;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// The rlgl calls that fill raylib's vertex batch, imported without the managed-to-native
/// transition. A frame makes a few thousand of them (four corners, their texture coordinates and
/// a colour per sprite, glyph and particle, and a texture switch per sprite), each a few stores
/// into raylib's own buffer, and the transition cost a third of the call. None of them calls back
/// into managed code. The vertex calls never reach GL: callers make room first with
/// <see cref="CheckRenderBatchLimit"/>. That one, and a texture switch past the batch's 256 draw
/// calls, can send the batch to GL, which takes a while but only ever waits on the GL's own
/// threads; a collection started elsewhere meanwhile waits for it, which is all that skipping the
/// transition costs.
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

    [DllImport(Library, EntryPoint = "rlNormal3f", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void Normal3f(float x, float y, float z);

    [DllImport(Library, EntryPoint = "rlColor4ub", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void Color4ub(byte r, byte g, byte b, byte a);

    [DllImport(Library, EntryPoint = "rlSetTexture", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void SetTexture(uint id);

    [DllImport(Library, EntryPoint = "rlBegin", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    private static extern void Begin(int mode);

    public static void Begin(Raylib_cs.DrawMode mode) => Begin((int)mode);

    [DllImport(Library, EntryPoint = "rlEnd", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void End();

    /// <summary>Makes room for <paramref name="vertices"/> more vertices, sending the batch to GL first when it is full.</summary>
    public static void CheckRenderBatchLimit(int vertices) => CheckLimit(vertices);

    [DllImport(Library, EntryPoint = "rlCheckRenderBatchLimit", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    private static extern byte CheckLimit(int vertices);
}
