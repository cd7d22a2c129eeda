/*
 * Renders a scene, or a sheet of all item icons, to a PNG on the CPU. The top-level code boots the
 * game, loads the scene, runs some frames so that it can settle, chooses a camera and collects the
 * meshes to draw. SoftRaster turns them into RGB bytes with a depth buffer, and Png writes those
 * bytes to disk. The exit code is 1 when the scene can't be loaded.
 */
using System.IO.Compression;
using System.Numerics;
using Gravelhorn;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;

// Usage: ModelPreview [scene] [out.png] [frames] [camera x y z yaw pitch]
var scene = args.Length > 0 ? args[0] : "Showcase";
var outPath = args.Length > 1 ? args[1] : "preview.png";
var frames = args.Length > 2 ? int.Parse(args[2]) : 30;
GameBoot.Init();
// The word icons selects the sheet and is not a scene name, so nothing is loaded for it.
if (scene != "icons" && !Scenes.LoadNow(scene)) return 1;
for (int i = 0; i < frames; i++) GameLoop.Frame(1f / 30f);
var cam = Camera.Main;
Vector3 camPos; Quaternion camRot; float fov = cam?.field_of_view ?? 50f;
// A camera from the command line needs all five numbers; with fewer they are ignored. Yaw comes
// before pitch in the arguments, but Euler takes pitch first. The field of view still comes from
// the scene's camera, or is 50 without one.
if (args.Length >= 8)
{
    camPos = new Vector3(float.Parse(args[3]), float.Parse(args[4]), float.Parse(args[5]));
    camRot = MathX.Euler(float.Parse(args[7]), float.Parse(args[6]), 0);
}
else if (cam != null) { camPos = cam.Transform.Position; camRot = cam.Transform.Rotation; }
else { camPos = new Vector3(0, 10, -12); camRot = MathX.Euler(40, 0, 0); }
if (scene == "icons")
{
    // An icon sheet: every item model through the icon view, 64 px tiles.
    var paths = Gravelhorn.Models.ModelIcons.Table.Values.ToList();
    const int tile = 64, cols = 11;
    // Rounds up so that a partly filled last row gets its space: 23 icons in 11 columns give (23 +
    // 10) / 11 = 3 rows.
    var rows = (paths.Count + cols - 1) / cols;
    var sheet = new byte[cols * tile * rows * tile * 3];
    for (int i = 0; i < paths.Count; i++)
    {
        var view = Gravelhorn.Models.ModelIcons.Resolve(Gravelhorn.Models.ModelIcons.Prefix + paths[i])!;
        var icon = SoftRaster.Render(tile, tile, view.CameraPosition, view.CameraRotation, view.FieldOfView,
            view.Draws.Select(d => (d.mesh, d.transform, d.material)).ToList(), view.LightDirection, new Vector3(0.95f), new Vector3(0.5f), new Vector3(0.95f, 0.91f, 0.82f), false);
        // Copies the tile one pixel row at a time, as the sheet's rows are longer. Icon 12 belongs
        // in column 1, row 1, so its first row starts at pixel (64, 64), byte (64 * 704 + 64) * 3
        // = 135360.
        for (int y = 0; y < tile; y++)
            Array.Copy(icon, y * tile * 3, sheet, (((i / cols) * tile + y) * cols * tile + (i % cols) * tile) * 3, tile * 3);
    }
    Png.Write(outPath, cols * tile, rows * tile, sheet);
    Console.WriteLine($"{outPath}: {paths.Count} icons");
    return 0;
}
// Set PREVIEW_DUMP to the name of a root object to list the renderers below it, including inactive
// ones that the picture leaves out.
if (Environment.GetEnvironmentVariable("PREVIEW_DUMP") is string dump)
    foreach (var r in MeshRenderer.All.Where(r => r.Owner.Transform.Root.Owner.Name == dump))
        Console.WriteLine($"{r.Owner.Name} active={r.Owner.ActiveInHierarchy} bounds={r.WorldBounds}");
var sunL = Light.MainDirectional;
var draws = MeshRenderer.All.Where(r => r.mesh != null && r.visible && r.Owner.ActiveInHierarchy && r.Enabled)
    .Select(r => (r.mesh!, r.Transform.LocalToWorld, r.Material ?? new Material())).ToList();
var amb = RenderSettings.AmbientColor;
var sky = RenderSettings.SkyColor;
// A scene without a main directional light gets a fixed slanting one, so its shapes can still be
// told apart.
var img = SoftRaster.Render(1280, 720, camPos, camRot, fov, draws,
    sunL != null ? sunL.Transform.Forward : Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f)),
    sunL != null ? new Vector3(sunL.color.r, sunL.color.g, sunL.color.b) * sunL.intensity * 0.8f : new Vector3(0.8f),
    new Vector3(amb.r, amb.g, amb.b) * RenderSettings.AmbientIntensity * 0.6f, new Vector3(sky.r, sky.g, sky.b), RenderSettings.Fog);
Png.Write(outPath, 1280, 720, img);
Console.WriteLine($"{outPath}: {MeshRenderer.All.Count} renderers, {MeshRenderer.All.Select(r => r.mesh).Distinct().Count()} meshes");
return 0;

static class SoftRaster
{
    /// <summary>
    /// Returns w * h * 3 bytes, top row first. Each triangle gets one flat colour, made from its
    /// first corner's vertex colour, the material, the light on its face and the fog at its centre.
    /// </summary>
    public static byte[] Render(int w, int h, Vector3 camPos, Quaternion camRot, float fov, List<(Mesh mesh, Matrix4x4 m, Material mat)> draws,
        Vector3 lightDir, Vector3 sunCol, Vector3 ambient, Vector3 background, bool useFog)
    {
        var color = new Vector3[w * h];
        var depth = new float[w * h];
        Array.Fill(depth, float.MaxValue);
        for (int i = 0; i < color.Length; i++) color[i] = background;
        var inv = Quaternion.Inverse(camRot);
        var t = MathF.Tan(fov * 0.5f * MathX.Deg2Rad);
        var aspect = (float)w / h;
        var fogCol = new Vector3(RenderSettings.FogColor.r, RenderSettings.FogColor.g, RenderSettings.FogColor.b);
        // Only scales the fog; nothing is clipped at this distance.
        var far = Camera.Main?.far_clip ?? 300f;

        // Opaque meshes go first, so that transparent ones blend over finished colours and are
        // hidden by nearer solid surfaces. The sort is stable and keeps the list order within each
        // group.
        foreach (var (mesh, m, material) in draws.OrderBy(d => d.mat.IsTransparent ? 1 : 0))
        {
            var v = mesh.Vertices; var cols = mesh.Colors; var tris = mesh.Triangles;
            var mat = material.Color;
            var transparent = material.IsTransparent;
            var unlit = material.Unlit;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = Vector3.Transform(v[tris[i]], m); var b = Vector3.Transform(v[tris[i + 1]], m); var c = Vector3.Transform(v[tris[i + 2]], m);
                var n = Mesh.FaceNormal(a, b, c);
                // Clockwise-front: a face whose normal points away from the eye is a back face.
                if (Vector3.Dot(n, (a + b + c) / 3f - camPos) >= 0f) continue;
                var ca = cols.Length > tris[i] ? cols[tris[i]] : Color.White;
                var lit = unlit ? Vector3.One : ambient + sunCol * MathF.Max(0f, Vector3.Dot(n, -lightDir));
                var baseCol = new Vector3(ca.r * mat.r, ca.g * mat.g, ca.b * mat.b) * lit;
                var alpha = transparent ? ca.a * mat.a : 1f;
                var pa = Project(a); var pb = Project(b); var pc = Project(c);
                // Project gives no usable screen position this close to the eye, so a triangle
                // with even one such corner is dropped whole.
                if (pa.Z <= 0.05f || pb.Z <= 0.05f || pc.Z <= 0.05f) continue;
                var dist = ((a + b + c) / 3f - camPos).Length();
                // FogStart is a fraction of the far distance. With far 300 and a start of 0.5, a
                // triangle 225 away gets (0.75 - 0.5) / 0.5 = 0.5, half fog.
                var fog = useFog ? MathX.Clamp01((dist / far - RenderSettings.FogStart) / (1f - RenderSettings.FogStart)) : 0f;
                var shade = Vector3.Lerp(baseCol, fogCol, fog);
                Fill(pa, pb, pc, shade, alpha, transparent);
            }
        }
        var bytes = new byte[w * h * 3];
        for (int i = 0; i < color.Length; i++)
        {
            // Light can push a channel above 1; without the clamp the cast to byte would not give
            // full brightness.
            bytes[i * 3] = (byte)(Math.Clamp(color[i].X, 0, 1) * 255);
            bytes[i * 3 + 1] = (byte)(Math.Clamp(color[i].Y, 0, 1) * 255);
            bytes[i * 3 + 2] = (byte)(Math.Clamp(color[i].Z, 0, 1) * 255);
        }
        return bytes;

        Vector3 Project(Vector3 p)
        {
            var l = Vector3.Transform(p - camPos, inv);
            // Avoids dividing by a zero or negative depth; the caller recognises the point by its
            // Z.
            if (l.Z <= 0.05f) return new Vector3(0, 0, l.Z);
            var x = l.X / (l.Z * t * aspect);
            var y = l.Y / (l.Z * t);
            // Maps -1 to 1 onto the image and flips Y because row 0 is the top. A point straight
            // ahead lands at (640, 360) in a 1280 by 720 picture.
            return new Vector3((x + 1) * 0.5f * w, (1 - y) * 0.5f * h, l.Z);
        }

        void Fill(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 col, float alpha, bool transparent)
        {
            // The bounding box is cut to the image, so a triangle wholly outside leaves an empty
            // range and the loops do nothing.
            var minX = (int)MathF.Max(0, MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
            var maxX = (int)MathF.Min(w - 1, MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
            var minY = (int)MathF.Max(0, MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
            var maxY = (int)MathF.Min(h - 1, MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
            // Twice the signed area. Dividing by it makes the weights of inner pixels positive for
            // either winding; a sliver near zero is skipped, as the division would blow up.
            var area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X);
            if (MathF.Abs(area) < 1e-6f) return;
            for (int y = minY; y <= maxY; y++)
                for (int x = minX; x <= maxX; x++)
                {
                    var px = x + 0.5f; var py = y + 0.5f;
                    var w0 = ((p1.X - px) * (p2.Y - py) - (p1.Y - py) * (p2.X - px)) / area;
                    var w1 = ((p2.X - px) * (p0.Y - py) - (p2.Y - py) * (p0.X - px)) / area;
                    var w2 = 1 - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    // Across the screen 1/z changes evenly, not z. Halfway between depths 2 and 6
                    // this gives 1 / (0.25 + 0.0833) = 3, where a plain average would say 4.
                    var z = 1f / (w0 / p0.Z + w1 / p1.Z + w2 / p2.Z);
                    var idx = y * w + x;
                    if (z >= depth[idx]) continue;
                    // Transparent pixels leave the depth alone, so another transparent surface
                    // drawn later can still blend in, even from behind.
                    if (transparent) color[idx] = Vector3.Lerp(color[idx], col, alpha);
                    else { depth[idx] = z; color[idx] = col; }
                }
        }
    }
}

static class Png
{
    /// <summary>
    /// Expects at least w * h * 3 bytes in RGB order, top row first, and replaces an existing file.
    /// </summary>
    public static void Write(string path, int w, int h, byte[] rgb)
    {
        using var fs = File.Create(path);
        fs.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        // Bit depth 8 and colour type 2 mean plain RGB without alpha. The three bytes left at 0
        // select the standard compression and filtering and no interlacing.
        BE(ihdr, 0, w); BE(ihdr, 4, h); ihdr[8] = 8; ihdr[9] = 2;
        Chunk(fs, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // Each row starts with filter byte 0, meaning unfiltered. The inner using must end before
        // raw is read, because disposing the ZLibStream writes out its last data; the true keeps
        // raw open.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true))
            for (int y = 0; y < h; y++) { z.WriteByte(0); z.Write(rgb, y * w * 3, w * 3); }
        Chunk(fs, "IDAT", raw.ToArray());
        Chunk(fs, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// PNG stores integers with the highest byte first: 1280 becomes 0, 0, 5, 0.
    /// </summary>
    private static void BE(byte[] b, int o, int v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data, which is
    /// why those two are joined first.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, data.Length); s.Write(len);
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4]; BE(crc, 0, (int)Crc(td)); s.Write(crc);
    }

    private static uint Crc(byte[] d)
    {
        // The usual CRC-32, worked bit by bit from the low end: it starts with all bits set and is
        // inverted at the end, as PNG readers expect.
        uint c = 0xFFFFFFFF;
        foreach (var b in d)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
