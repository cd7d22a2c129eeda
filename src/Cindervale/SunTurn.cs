using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;

namespace Cindervale;

/// <summary>Turns the scene's sun about the vertical axis at a steady rate: a moving sun for benchmarks and `--sun-speed` runs.</summary>
public static class SunTurn
{
    public static void Step(float dt, float degreesPerSecond)
    {
        if (degreesPerSecond == 0f || Light.MainDirectional is not { } sun) return;
        sun.Transform.Rotation = Quaternion.Normalize(MathX.AngleAxis(degreesPerSecond * dt, Vector3.UnitY) * sun.Transform.Rotation);
    }
}
