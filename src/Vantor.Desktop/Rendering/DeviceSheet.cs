using System.Numerics;
using Raylib_cs;

namespace Vantor.Desktop.Rendering;

/// <summary>
/// A flat textured rectangle given straight in device coordinates (-1 to 1 across the viewport) at one
/// depth, for the painters that lay a picture over the frame: the cloud blend, the far blur and the kept
/// pictures. The caller sets the program, texture, blending and depth test; the batch is drawn before
/// the matrices are put back, so the rectangle is placed with the identity ones.
/// </summary>
static class DeviceSheet
{
    public static void Draw(Vector2 lo, Vector2 hi, float depth)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(lo.X, lo.Y, depth);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(hi.X, lo.Y, depth);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(hi.X, hi.Y, depth);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(lo.X, hi.Y, depth);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
    }
}
