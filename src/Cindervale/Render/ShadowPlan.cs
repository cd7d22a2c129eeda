using System.Numerics;

namespace Cindervale.Render;

/// <summary>A rectangle of shadow-map texels, lower bounds inclusive, upper exclusive; empty when either size is not positive.</summary>
internal readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    public static readonly TexelRect Empty = new(0, 0, 0, 0);
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public int Width => Math.Max(X1 - X0, 0);
    public int Height => Math.Max(Y1 - Y0, 0);

    public TexelRect Union(TexelRect o) => IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    public bool Overlaps(TexelRect o) => !IsEmpty && !o.IsEmpty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
    public TexelRect ClampTo(int size) => new(Math.Clamp(X0, 0, size), Math.Clamp(Y0, 0, size), Math.Clamp(X1, 0, size), Math.Clamp(Y1, 0, size));
}

/// <summary>What the shadow map needs this frame.</summary>
internal enum ShadowWork { Keep, Patch, Full }

/// <summary>
/// Where the sun's shadow map looks and when it must be drawn again, in the renderer's frame (right-handed, y up).
/// <para>
/// The map covers a square in front of the camera, seen along the sun. Its centre is snapped to whole texels of
/// the light's own view axes, so that a still caster always falls on the same texels and its shadow does not swim
/// while the camera moves; in coarser steps still, so that a walking camera keeps the map for several metres.
/// The sun direction the map was drawn for is kept until the shadow of a reference pole would have moved more
/// than <see cref="StepTexels"/> texels: a sun that turns every frame redraws the map only every so often, in steps
/// too small to see.
/// </para>
/// <para>
/// Casters that moved within the last few frames are "moving": they never invalidate the map. The map is drawn
/// in full when the light view or a settled caster changed, and otherwise only the texels under moving casters,
/// now and in the frame before, are cleared and drawn again.
/// </para>
/// </summary>
internal sealed class ShadowPlan
{
    public readonly int Size;
    /// <summary>Metres of shadow in front of the camera; fog hides the rest.</summary>
    public float Distance = 50f;
    /// <summary>How far, in texels, the shadow tip of a pole <see cref="ReferenceHeight"/> tall may move before the map follows the sun; 0 follows every change.</summary>
    public float StepTexels = 1f;
    public const float ReferenceHeight = 10f;
    /// <summary>
    /// Seconds the map keeps its sun direction at least, however far the tip moved, unless it moved more than
    /// <see cref="JumpTexels"/> (the clock was set): a low sun lengthens shadows by a texel or more every frame.
    /// </summary>
    public float MinStepSeconds;
    public const float JumpTexels = 64f;
    private float _sinceStep;
    /// <summary>Texels of margin around a moving caster: the filter's taps and the slope bias reach that far.</summary>
    public const int PatchMargin = 3;

    public ShadowPlan(int size) { Size = size; }

    /// <summary>The direction the map is drawn for (the light travels along it).</summary>
    public Vector3 Direction { get; private set; }
    public Vector3 Eye { get; private set; }
    public Vector3 Target { get; private set; }
    public Vector3 Up { get; private set; }
    /// <summary>Half the side of the covered square, in metres.</summary>
    public float Extent { get; private set; }
    public float Near => 0.5f;
    public float Far => Extent * 3.5f;
    public float Texel => Extent * 2f / Size;
    /// <summary>View × projection (row vectors, System.Numerics conventions) of the light camera.</summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;
    private bool _hasDirection;

    /// <summary>Places the light camera for a camera at <paramref name="eye"/> looking along <paramref name="forward"/> and a sun shining along <paramref name="sunDirection"/>.</summary>
    /// <paramref name="dt"/> is the time since the last placing.
    public void Place(Vector3 eye, Vector3 forward, Vector3 sunDirection, float dt = 0f)
    {
        Extent = Distance * 0.75f;
        var dir = sunDirection.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(sunDirection);
        _sinceStep += dt;
        if (!_hasDirection || (SunMoved(Direction, dir) && (_sinceStep >= MinStepSeconds || SunMoved(Direction, dir, JumpTexels))))
        {
            Direction = dir; _hasDirection = true; _sinceStep = 0f;
        }
        var d = Direction;
        var up = MathF.Abs(d.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // The light view's own axes, as the look-at matrix builds them.
        var z = -d;
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        var focus = eye + new Vector3(forward.X, 0, forward.Z) * (Distance * 0.45f);
        focus.Y = 0f;
        var texel = Texel;
        var step = texel * MathF.Max(1f, MathF.Round(Extent / 8f / texel));
        float Snap(float v) => MathF.Round(v / step) * step;
        focus = x * Snap(Vector3.Dot(focus, x)) + y * Snap(Vector3.Dot(focus, y)) + z * Snap(Vector3.Dot(focus, z));
        Target = focus;
        Eye = focus - d * (Extent * 1.5f);
        Up = up;
        ViewProjection = Matrix4x4.CreateLookAt(Eye, Target, Up) * Matrix4x4.CreateOrthographic(Extent * 2f, Extent * 2f, Near, Far);
    }

    /// <summary>Whether the shadow of a reference pole on flat ground moved more than the step between two sun directions.</summary>
    public bool SunMoved(Vector3 drawn, Vector3 now) => SunMoved(drawn, now, StepTexels);

    private bool SunMoved(Vector3 drawn, Vector3 now, float texels)
    {
        if (texels <= 0f) return drawn != now;
        return Vector2.Distance(Tip(drawn), Tip(now)) > texels * Texel;
    }

    private static Vector2 Tip(Vector3 d)
    {
        // A sun near the horizon: shadows are long and move fast, so its steps stay small.
        var down = MathF.Max(-d.Y, 0.1f);
        return new Vector2(d.X, d.Z) * (ReferenceHeight / down);
    }

    /// <summary>Texel position (x right, y up, 0 to <see cref="Size"/>) of a point in the renderer's frame.</summary>
    public Vector2 TexelOf(Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1f), ViewProjection);
        return new Vector2((c.X / c.W + 1f) * 0.5f * Size, (c.Y / c.W + 1f) * 0.5f * Size);
    }

    /// <summary>The texels a bounding sphere can shade, with the filter's margin.</summary>
    public TexelRect RectOf(Vector3 center, float radius)
    {
        var t = TexelOf(center);
        var r = radius / Texel + PatchMargin;
        return new TexelRect((int)MathF.Floor(t.X - r), (int)MathF.Floor(t.Y - r), (int)MathF.Ceiling(t.X + r), (int)MathF.Ceiling(t.Y + r)).ClampTo(Size);
    }

    // ------------------------------------------------------------------ when to draw

    private int _drawnKey;
    private bool _valid;
    private TexelRect _moving, _movingBefore;

    /// <summary>The texels of the decided patch: under the moving casters now and in the frame before.</summary>
    public TexelRect Dirty { get; private set; }

    /// <summary>Starts a frame's caster collection.</summary>
    public void BeginCasters() => _moving = TexelRect.Empty;

    /// <summary>A caster that moved lately covers these texels.</summary>
    public void AddMoving(TexelRect r) => _moving = _moving.Union(r);

    /// <summary>
    /// Decides the frame's work from the key of the light view and the settled casters; <paramref name="cache"/>
    /// false redraws in full every frame. Call once a frame, after the casters are in.
    /// </summary>
    public ShadowWork Decide(int settledKey, bool cache)
    {
        ShadowWork work;
        Dirty = _moving.Union(_movingBefore);
        if (!cache || !_valid || settledKey != _drawnKey) work = ShadowWork.Full;
        else work = Dirty.IsEmpty ? ShadowWork.Keep : ShadowWork.Patch;
        _valid = true;
        _drawnKey = settledKey;
        _movingBefore = _moving;
        return work;
    }

    /// <summary>The map must be drawn in full next time (the framebuffer was lost or the settings changed).</summary>
    public void Invalidate() => _valid = false;

    /// <summary>A key of the light view: changes whenever the map would land on other texels.</summary>
    public void AddViewTo(ref HashCode h)
    {
        h.Add(Eye); h.Add(Target); h.Add(Up); h.Add(Extent);
    }
}
