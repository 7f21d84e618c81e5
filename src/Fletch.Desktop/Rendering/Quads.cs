using System.Numerics;
using Raylib_cs;

namespace Fletch.Desktop.Rendering;

/// <summary>Arbitrary quads through raylib's batch: one textured quad per sprite, whatever its placement.</summary>
internal static class Quads
{
    /// <summary>A texture mapped onto four screen corners (top-left, top-right, bottom-right, bottom-left of the image).</summary>
    public static void Textured(Texture2D tex, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color tint)
    {
        BeginRun(tex, 1);
        RunQuad(tl, tr, br, bl, tint);
        EndRun();
    }

    /// <summary>Starts a run of up to <paramref name="quads"/> quads on one texture (a particle burst): one texture switch for all of them.</summary>
    public static void BeginRun(Texture2D tex, int quads)
    {
        BatchCalls.CheckRenderBatchLimit(4 * quads);
        BatchCalls.SetTexture(tex.Id);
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
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(a0.X, a0.Y);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(a1.X, a1.Y);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(b1.X, b1.Y);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(b0.X, b0.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
