/*
 * Checks that the camera and the RenderSpace conversions keep positions, directions and triangle
 * fronts right between the two frames. The projection tests compare camera results with a
 * separately written pinhole formula or with plain left, right and up expectations. The mesh test
 * sends triangles through the whole chain of winding, point, model and view-projection conversion.
 * The camera tests start with MakeCamera, which also sets the static screen size that the pixel
 * numbers depend on.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Xunit;

namespace Gravelhorn.Tests.Rendering;

/// <summary>The game's left-handed, clockwise-front frame against the renderer's right-handed, counter-clockwise one.</summary>
public class RenderSpaceTests : HostedTest
{
    /// <summary>
    /// Resets the game loop first, so objects from an earlier call are gone, and fixes the screen
    /// at 1280 by 720. Call it before anything that reads Screen or expects pixel results.
    /// </summary>
    private static Camera MakeCamera(Vector3 pos, Vector3 euler, float fov = 50f)
    {
        GameLoop.Reset();
        var o = new SceneObject("Camera");
        var c = o.AddComponent<Camera>();
        c.field_of_view = fov;
        o.Transform.Position = pos;
        o.Transform.Rotation = MathX.Euler(euler);
        Screen.Width = 1280; Screen.Height = 720;
        return c;
    }

    /// <summary>A pinhole camera written in the game's own frame, independent of the renderer's matrices.</summary>
    private static Vector2 GameFramePinhole(Camera cam, Vector3 world)
    {
        // The inverse rotation turns the world offset into the camera's own axes: X to the right,
        // Y up and Z as depth.
        var local = Vector3.Transform(world - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        var t = MathF.Tan(cam.field_of_view * 0.5f * MathX.Deg2Rad);
        var aspect = Screen.Width / (float)Screen.Height;
        // Dividing by depth and the half-angle tangent gives -1 to 1 across the view, which is
        // then scaled to pixels with y up. The last pose has local (-1, 0.5, 6) and t about 0.466,
        // which gives roughly x 511 and y 424.
        return new Vector2((local.X / (local.Z * t * aspect) + 1f) * 0.5f * Screen.Width, (local.Y / (local.Z * t) + 1f) * 0.5f * Screen.Height);
    }

    /// <summary>
    /// Each row is camera position, camera angles and a world point. The point must lie in front of
    /// that camera, because the test asserts a positive depth.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { new Vector3(0, 12, -19), new Vector3(32, 0, 0), new Vector3(3, 0, 4) },
        { new Vector3(5, 2, 5), new Vector3(10, 135, 0), new Vector3(-2, 1, -3) },
        { new Vector3(-4, 8, 0), new Vector3(60, 270, 15), new Vector3(-9, 0, 2) },
        { Vector3.Zero, Vector3.Zero, new Vector3(-1, 0.5f, 6) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Projection_MatchesGameFramePinhole_AndRayThroughPointHitsIt(Vector3 camPos, Vector3 camEuler, Vector3 point)
    {
        var cam = MakeCamera(camPos, camEuler);
        var s = cam.WorldToScreenPoint(point);
        var expected = GameFramePinhole(cam, point);
        Assert.True(s.Z > 0, "the point is in front of the camera");
        Assert.Equal(expected.X, s.X, 1);
        Assert.Equal(expected.Y, s.Y, 1);
        // Depth is measured along the forward axis, not as the straight distance to the point, so
        // the two differ for points off the centre.
        Assert.Equal(Vector3.Dot(point - camPos, cam.Transform.Forward), s.Z, 3);

        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        Assert.Equal(camPos, ray.Origin);
        // With a unit direction this dot product is the distance to the spot on the ray nearest
        // the point, so the remaining gap is how far the ray misses.
        var along = Vector3.Dot(point - ray.Origin, ray.Direction);
        var miss = Vector3.Distance(ray.GetPoint(along), point);
        Assert.True(miss < 1e-3f, $"ray misses the point by {miss}");
    }

    [Fact]
    public void MovingAlongPlusX_ShowsAsMovingRight_AndUpAsUp_WhileLookingAlongPlusZ()
    {
        // At depth 10 one world unit covers about 77 pixels either way, so the one-pixel margins
        // below test only the direction of movement.
        var cam = MakeCamera(new Vector3(0, 1, -10), Vector3.Zero);
        var a = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        var right = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.True(right.X > a.X + 1f);
        Assert.True(up.Y > a.Y + 1f, "screen y is up");
        // Turned around, +x is on the left.
        cam.Transform.Rotation = MathX.Euler(0, 180, 0);
        // The camera also moves to the other side, because after the half turn the points at z = 0
        // would otherwise be behind it.
        cam.Transform.Position = new Vector3(0, 1, 10);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 1, 0)).X < cam.WorldToScreenPoint(new Vector3(0, 1, 0)).X);
    }

    [Fact]
    public void ScreenCentreRay_IsTheForwardAxis_AndDepthPointIsAlongForward()
    {
        var cam = MakeCamera(new Vector3(2, 5, -3), new Vector3(40, 20, 0));
        // This is the centre only for the 1280 by 720 screen that MakeCamera sets.
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(ray.Direction, cam.Transform.Forward) < 1e-4f);
        // The pixel is well off centre, so the point lies further than 10 from the camera; only
        // its component along forward is 10.
        var p = cam.ScreenToWorldAtDepth(new Vector2(100, 600), 10f);
        Assert.Equal(10f, Vector3.Dot(p - cam.Transform.Position, cam.Transform.Forward), 3);
    }

    /// <summary>
    /// Every face of a cube seen by the camera must be counter-clockwise on the screen after conversion (the
    /// renderer's front) and every face turned away clockwise; the converted corners' cross product must be the
    /// converted stored normal, so the front is also the lit side.
    /// </summary>
    [Theory]
    [InlineData("cube")]
    [InlineData("sphere")]
    [InlineData("cone")]
    [InlineData("cylinder")]
    public void ClockwiseFrontMesh_IsCounterClockwiseFrontAfterConversion_AndLitFromTheFront(string primitive)
    {
        var cam = MakeCamera(new Vector3(0.7f, 1.5f, -4), new Vector3(15, 8, 0));
        var mesh = Primitives.Build(new MeshSpec { primitive = primitive, size = new Vector3(1.5f) }, out var err)!;
        Assert.Null(err);
        // Row vectors apply the left matrix first: the mesh turns about its own origin and is then
        // moved. There is no scale, so normals can go through the same matrix.
        var model = Matrix4x4.CreateFromQuaternion(MathX.Euler(0, 30, 0)) * Matrix4x4.CreateTranslation(0.2f, 0, 0.5f);
        var renderModel = RenderSpace.ModelToRender(model);
        var vp = RenderSpace.ViewProjection(cam, 1280f / 720f);
        var tris = new int[mesh.Triangles.Length];
        // The reordered indices still point into the same vertex and normal arrays, so tris serves
        // for both the game-frame and the render-frame values below.
        RenderSpace.WindingToRender(mesh.Triangles, tris);
        int front = 0, back = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            var w = new Vector3[3]; var ndc = new Vector2[3];
            for (int k = 0; k < 3; k++)
            {
                // The vertex is converted before the converted model matrix is applied; the raw
                // vertex with renderModel would mix the two frames.
                w[k] = Vector3.Transform(RenderSpace.ToRender(mesh.Vertices[tris[i + k]]), renderModel);
                var c = Vector4.Transform(new Vector4(w[k], 1), vp);
                ndc[k] = new Vector2(c.X / c.W, c.Y / c.W);
            }
            // Twice the signed area, positive for counter-clockwise corners with y up: (0,0),
            // (1,0), (0,1) gives 1, and swapping the last two gives -1.
            var area = (ndc[1].X - ndc[0].X) * (ndc[2].Y - ndc[0].Y) - (ndc[2].X - ndc[0].X) * (ndc[1].Y - ndc[0].Y);
            // Any corner's normal will do, because the primitives carry one flat normal per face.
            var gameNormal = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[tris[i]], model));
            var gameCentre = Vector3.Transform((mesh.Vertices[tris[i]] + mesh.Vertices[tris[i + 1]] + mesh.Vertices[tris[i + 2]]) / 3f, model);
            // Facing is decided purely in the game frame, so it does not depend on the conversion
            // under test. Faces within 0.001 of edge-on count as neither, since the sign of their
            // area could turn on rounding.
            bool facesCamera = Vector3.Dot(gameNormal, cam.Transform.Position - gameCentre) > 1e-3f;
            bool awayFromCamera = Vector3.Dot(gameNormal, cam.Transform.Position - gameCentre) < -1e-3f;
            if (facesCamera) { Assert.True(area > 0, $"face {i / 3} towards the camera must be counter-clockwise"); front++; }
            if (awayFromCamera) { Assert.True(area < 0, $"face {i / 3} away from the camera must be clockwise"); back++; }

            // Reversed corners would flip this cross product and make the dot product below about
            // -1.
            var renderNormal = Vector3.Normalize(Vector3.Cross(w[1] - w[0], w[2] - w[0]));
            var converted = Vector3.Normalize(Vector3.TransformNormal(RenderSpace.ToRender(mesh.Normals[tris[i]]), renderModel));
            Assert.True(Vector3.Dot(renderNormal, converted) > 0.999f, $"face {i / 3}: counter-clockwise front and normal agree");
        }
        // Without this, a mesh for which no face was classified would pass without testing either
        // winding.
        Assert.True(front > 0 && back > 0);
    }

    [Fact]
    public void ModelToRender_CommutesWithPointConversion()
    {
        // Uneven scale, rotation on three axes and translation together, so an error in any part
        // of the matrix conversion can show.
        var m = Matrix4x4.CreateScale(1, 2, 0.5f) * Matrix4x4.CreateFromQuaternion(MathX.Euler(20, 70, -10)) * Matrix4x4.CreateTranslation(3, -1, 7);
        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(-2, 5, 9) })
        {
            // Moving then converting must equal converting then moving. The zero point isolates
            // the translation, since scale and rotation leave it where it is.
            var viaGame = RenderSpace.ToRender(Vector3.Transform(p, m));
            var viaRender = Vector3.Transform(RenderSpace.ToRender(p), RenderSpace.ModelToRender(m));
            Assert.True(Vector3.Distance(viaGame, viaRender) < 1e-4f);
        }
    }
}
