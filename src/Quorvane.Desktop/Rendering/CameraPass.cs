using System.Numerics;
using Raylib_cs;
using Camera = Quorvane.Engine.Rendering.Camera;

namespace Quorvane.Desktop.Rendering;

/// <summary>Begins and ends 3D drawing through an engine camera's own projection and view matrices.</summary>
public static class CameraPass
{
    public static void Begin(Camera camera)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective));
        // Replace the Raylib camera's matrices. Raylib takes column-vector matrices: the transposes of ours.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(camera.projectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(camera.worldToCameraMatrix));
        // The engine's front faces are clockwise on screen, so GL's "front" (counter-clockwise) is culled.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1); // Raylib's own 2D drawing expects back-face culling
        Raylib.EndMode3D();
    }
}
