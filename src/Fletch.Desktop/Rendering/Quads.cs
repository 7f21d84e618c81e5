using System.Numerics;
using Raylib_cs;

namespace Fletch.Desktop.Rendering;

/// <summary>Arbitrary quads through raylib's batch: one textured quad per sprite, whatever its placement.</summary>
internal static class Quads
{
    /// <summary>A texture mapped onto four screen corners (top-left, top-right, bottom-right, bottom-left of the image).</summary>
    public static void Textured(uint texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color tint)
    {
        BeginRun(texture, 1);
        RunQuad(tl, tr, br, bl, tint);
        EndRun();
    }

    /// <summary>Starts a run of up to <paramref name="quads"/> quads on one texture (a particle burst): one texture switch for all of them.</summary>
    public static void BeginRun(uint texture, int quads)
    {
        BatchCalls.CheckRenderBatchLimit(4 * quads);
        BatchCalls.SetTexture(texture);
        BatchCalls.Begin(DrawMode.Quads);
    }

    /// <summary>One quad of the run (corners as in <see cref="Textured"/>).</summary>
    public static void RunQuad(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color tint)
    {
        BatchCalls.Color4ub(tint.R, tint.G, tint.B, tint.A);
        BatchCalls.TexCoord2f(0f, 0f); BatchCalls.Vertex2f(tl.X, tl.Y);
        BatchCalls.TexCoord2f(0f, 1f); BatchCalls.Vertex2f(bl.X, bl.Y);
        BatchCalls.TexCoord2f(1f, 1f); BatchCalls.Vertex2f(br.X, br.Y);
        BatchCalls.TexCoord2f(1f, 0f); BatchCalls.Vertex2f(tr.X, tr.Y);
    }

    public static void EndRun()
    {
        BatchCalls.End();
        BatchCalls.SetTexture(0);
    }

    /// <summary>A segment from a to b whose width goes from wa to wb, coloured from ca to cb.</summary>
    public static void TaperedSegment(Vector2 a, Vector2 b, float wa, float wb, Color ca, Color cb)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        var n = new Vector2(-d.Y, d.X) / len;
        var a0 = a + n * (wa * 0.5f);
        var a1 = a - n * (wa * 0.5f);
        var b0 = b + n * (wb * 0.5f);
        var b1 = b - n * (wb * 0.5f);
        Shaded(a0, a1, b1, b0, ca, cb);
        // A round end, so a line reads as one stroke.
        if (wb > 1.5f) Raylib.DrawCircleV(b, wb * 0.5f, cb);
    }

    /// <summary>An untextured quad whose a-side (a0, a1) has colour ca and b-side (b1, b0) colour cb.</summary>
    public static void Shaded(Vector2 a0, Vector2 a1, Vector2 b1, Vector2 b0, Color ca, Color cb)
    {
        BeginShaded(1);
        ShadedQuad(a0, a1, b1, b0, ca, cb);
        EndRun();
    }

    /// <summary>Starts a run of up to <paramref name="quads"/> untextured quads (a trail's strip): one switch to the blank texture for all of them.</summary>
    public static void BeginShaded(int quads)
    {
        if (_blank == 0) _blank = Rlgl.GetTextureIdDefault();
        BatchCalls.CheckRenderBatchLimit(4 * quads);
        BatchCalls.SetTexture(_blank);
        BatchCalls.Begin(DrawMode.Quads);
    }

    private static uint _blank;

    /// <summary>One quad of a run begun with <see cref="BeginShaded"/> (corners and colours as in <see cref="Shaded"/>).</summary>
    public static void ShadedQuad(Vector2 a0, Vector2 a1, Vector2 b1, Vector2 b0, Color ca, Color cb)
    {
        BatchCalls.Color4ub(ca.R, ca.G, ca.B, ca.A);
        BatchCalls.TexCoord2f(0f, 0f); BatchCalls.Vertex2f(a0.X, a0.Y);
        BatchCalls.TexCoord2f(0f, 1f); BatchCalls.Vertex2f(a1.X, a1.Y);
        BatchCalls.Color4ub(cb.R, cb.G, cb.B, cb.A);
        BatchCalls.TexCoord2f(1f, 1f); BatchCalls.Vertex2f(b1.X, b1.Y);
        BatchCalls.TexCoord2f(1f, 0f); BatchCalls.Vertex2f(b0.X, b0.Y);
    }
}
