using System.Numerics;
using Gravelhorn;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Raylib_cs;

namespace Cindervale.Render;

/// <summary>
/// Draws the falling drops of every weather look as short streaks, alpha-blended over the world with depth testing
/// on and depth writes off, so that drops behind a tree or a hill stay hidden. Their colour follows the scene's
/// light, so rain at night is a faint grey rather than bright lines.
/// </summary>
internal static class WeatherDrawer
{
    /// <summary>Call inside the world's 3D mode, after the transparent geometry.</summary>
    public static int Draw(Gravelhorn.Engine.Rendering.Camera cam)
    {
        var all = WeatherFX.GetAll();
        if (all.Count == 0) return 0;
        var focus = TheCamera.Get()?.GetTargetPos() ?? cam.Transform.Position;
        var time = Time.TimeSinceStart;
        var light = Light.MainDirectional;
        var lit = Math.Clamp(RenderSettings.AmbientIntensity * 0.7f + (light != null ? light.intensity * 0.4f : 0f), 0.15f, 1f);
        // Under moonlight the eye sees the drops faintly.
        lit *= 1f - 0.5f * Math.Clamp(RenderSettings.TintAmount, 0f, 1f);
        int drawn = 0;

        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.SetLineWidth(1.6f);
        foreach (var fx in all)
        {
            if (fx.drops <= 0 || fx.level <= 0.001f) continue;
            var c = fx.drop_color;
            var color = new Raylib_cs.Color(GpuMeshes.ToByte(c.r * lit), GpuMeshes.ToByte(c.g * lit), GpuMeshes.ToByte(c.b * lit), GpuMeshes.ToByte(c.a * fx.level));
            // As the weather comes in, more of its drops fall.
            var n = (int)(fx.drops * fx.level);
            Rlgl.Begin(DrawMode.Lines);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (int i = 0; i < n; i++)
            {
                var (top, streak) = fx.GetDrop(i, time, focus);
                var a = RenderSpace.ToRender(top);
                var b = RenderSpace.ToRender(top + streak);
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.Vertex3f(b.X, b.Y, b.Z);
            }
            Rlgl.End();
            drawn += n;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetLineWidth(1f);
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        return drawn;
    }
}
