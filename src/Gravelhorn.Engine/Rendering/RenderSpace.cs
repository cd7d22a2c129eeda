using System.Numerics;

namespace Gravelhorn.Engine.Rendering;

/// <summary>
/// The one place where the game's frame meets the renderer's. The game is left-handed (x right, y up,
/// z forward) with clockwise front faces; the renderer is right-handed with counter-clockwise front
/// faces. Mirroring z maps one onto the other: points, directions and normals get z negated, model
/// matrices are conjugated with the mirror, and every triangle swaps two corners so that it still faces
/// the viewer. The camera's screen ray is computed back through the same mirror, so a point drawn under
/// the pointer is the point the ray finds.
/// </summary>
public static class RenderSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRender(Vector3 game) => new(game.X, game.Y, -game.Z);
    public static Vector3 FromRender(Vector3 render) => new(render.X, render.Y, -render.Z);

    /// <summary>A game-frame model matrix (row-vector convention) as a render-frame one: mirror, model, mirror.</summary>
    public static Matrix4x4 ModelToRender(Matrix4x4 game) => Mirror * game * Mirror;

    /// <summary>Triangle corners in the renderer's order: corners 1 and 2 swap, so a clockwise front stays the front.</summary>
    public static void WindingToRender(ReadOnlySpan<int> game, Span<int> render)
    {
        for (int i = 0; i + 2 < game.Length; i += 3)
        {
            render[i] = game[i];
            render[i + 1] = game[i + 2];
            render[i + 2] = game[i + 1];
        }
    }

    /// <summary>Right-handed view matrix of a camera pose given in the game's frame.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var eye = ToRender(position);
        var forward = ToRender(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = ToRender(Vector3.Transform(Vector3.UnitY, rotation));
        return Matrix4x4.CreateLookAt(eye, eye + forward, up);
    }

    /// <summary>Right-handed perspective projection; <paramref name="fovY"/> in degrees.</summary>
    public static Matrix4x4 Projection(float fovY, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 2f);
        var fov = Math.Clamp(fovY, 1f, 179f) * MathX.Deg2Rad;
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect <= 0 ? 1f : aspect, near, far);
    }

    public static Matrix4x4 ViewProjection(Camera camera, float aspect) =>
        View(camera.Transform.Position, camera.Transform.Rotation) * Projection(camera.field_of_view, aspect, camera.near_clip, camera.far_clip);

    /// <summary>
    /// Screen position in pixels, y up from the bottom, of a game-frame point; z is the depth along the camera's
    /// forward axis (below 0 behind the camera).
    /// </summary>
    public static Vector3 WorldToScreen(Camera camera, Vector3 world, int width, int height)
    {
        var aspect = height <= 0 ? 1f : (float)width / height;
        var clip = Vector4.Transform(new Vector4(ToRender(world), 1f), ViewProjection(camera, aspect));
        var depth = Vector3.Dot(world - camera.Transform.Position, camera.Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-7f) return new Vector3(width * 0.5f, height * 0.5f, depth);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X + 1f) * 0.5f * width, (ndc.Y + 1f) * 0.5f * height, depth);
    }

    /// <summary>The game-frame ray through a screen point given in pixels with y up from the bottom.</summary>
    public static Ray ScreenPointToRay(Camera camera, Vector2 screen, int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        var vp = ViewProjection(camera, (float)width / height);
        if (!Matrix4x4.Invert(vp, out var inv)) return new Ray(camera.Transform.Position, camera.Transform.Forward);
        var nx = screen.X / width * 2f - 1f;
        var ny = screen.Y / height * 2f - 1f;
        // System.Numerics projections map depth to [0, 1].
        var near = Vector4.Transform(new Vector4(nx, ny, 0f, 1f), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var a = FromRender(new Vector3(near.X, near.Y, near.Z) / near.W);
        var b = FromRender(new Vector3(far.X, far.Y, far.Z) / far.W);
        var dir = MathX.Normalized(b - a);
        if (dir == Vector3.Zero) dir = camera.Transform.Forward;
        return new Ray(camera.Transform.Position, dir);
    }
}
