using System.Numerics;
using Cindervale.Render;
using Xunit;

namespace Gravelhorn.Tests.FrontEnd;

/// <summary>Where the shadow map looks and when it is drawn again: nothing may swim, pop or stay behind.</summary>
public class ShadowPlanTests
{
    private static readonly Vector3 Noon = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));

    private static Vector3 Turned(Vector3 d, float degrees) => Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));

    [Fact]
    public void A_still_point_keeps_its_place_among_the_texels_while_the_camera_walks()
    {
        var plan = new ShadowPlan(2048);
        var point = new Vector3(3.3f, 1.7f, 12.9f);
        plan.Place(Vector3.Zero, Vector3.UnitZ, Noon);
        var first = plan.TexelOf(point);
        var views = new HashSet<(Vector3, Vector3)>();
        for (int i = 0; i < 200; i++)
        {
            // 20 m of walking in odd small steps, with a wobble sideways.
            var eye = new Vector3(MathF.Sin(i * 0.37f) * 0.8f, 12f, i * 0.1013f);
            plan.Place(eye, Vector3.UnitZ, Noon);
            views.Add((plan.Eye, plan.Target));
            var t = plan.TexelOf(point);
            // Whole texels only: the fraction within a texel never changes.
            Assert.Equal(first.X - MathF.Floor(first.X), t.X - MathF.Floor(t.X), 2);
            Assert.Equal(first.Y - MathF.Floor(first.Y), t.Y - MathF.Floor(t.Y), 2);
        }
        // The view moves in steps of metres, not with every stride: the kept map serves most frames.
        Assert.InRange(views.Count, 2, 12);
    }

    [Fact]
    public void A_turning_sun_moves_the_map_in_steps_smaller_than_a_texel_of_a_tall_shadow()
    {
        var plan = new ShadowPlan(2048);
        plan.Place(Vector3.Zero, Vector3.UnitZ, Noon);
        var drawn = plan.Direction;
        int redraws = 0;
        var tip = (Vector3 d) => new Vector2(d.X, d.Z) * (ShadowPlan.ReferenceHeight / -d.Y);
        for (int i = 1; i <= 600; i++)
        {
            // Ten seconds at 60 frames a second, the sun turning 3 degrees a second.
            var sun = Turned(Noon, i * 0.05f);
            plan.Place(Vector3.Zero, Vector3.UnitZ, sun);
            if (plan.Direction != drawn) { redraws++; drawn = plan.Direction; }
            // What is drawn never lags behind the sun by more than a texel at the tip of a 10 m pole.
            Assert.True(Vector2.Distance(tip(plan.Direction), tip(sun)) <= plan.Texel * 1.0001f);
        }
        Assert.InRange(redraws, 20, 300);

        // A sun that does not move keeps its map; following every change is still possible.
        plan.Place(Vector3.Zero, Vector3.UnitZ, drawn);
        Assert.Equal(drawn, plan.Direction);
        plan.StepTexels = 0f;
        var tiny = Turned(drawn, 0.001f);
        plan.Place(Vector3.Zero, Vector3.UnitZ, tiny);
        Assert.Equal(tiny, plan.Direction);
    }

    [Fact]
    public void A_rising_morning_sun_redraws_the_map_at_most_four_times_a_second_but_follows_a_set_clock_at_once()
    {
        var plan = new ShadowPlan(2048) { MinStepSeconds = 0.25f };
        Vector3 Morning(int frame) => Vector3.Normalize(new Vector3(-0.8f, -0.12f - frame * 0.0002f, -0.55f));
        plan.Place(Vector3.Zero, Vector3.UnitZ, Morning(0), 1f / 60f);
        var drawn = plan.Direction;
        int redraws = 0;
        for (int i = 1; i <= 600; i++)
        {
            // The shadows lengthen by more than a texel every frame; ten seconds at 60 frames a second.
            plan.Place(Vector3.Zero, Vector3.UnitZ, Morning(i), 1f / 60f);
            if (plan.Direction != drawn) { redraws++; drawn = plan.Direction; }
        }
        Assert.InRange(redraws, 38, 40);
        // The clock set to another hour: the map follows in the same frame.
        plan.Place(Vector3.Zero, Vector3.UnitZ, Noon, 1f / 60f);
        Assert.Equal(Noon, plan.Direction);
    }

    [Fact]
    public void A_low_sun_steps_in_smaller_angles_than_a_high_one()
    {
        float StepAngle(Vector3 sun)
        {
            var plan = new ShadowPlan(2048);
            plan.Place(Vector3.Zero, Vector3.UnitZ, sun);
            var drawn = plan.Direction;
            for (int i = 1; ; i++)
            {
                plan.Place(Vector3.Zero, Vector3.UnitZ, Turned(sun, i * 0.001f));
                if (plan.Direction != drawn) return i * 0.001f;
            }
        }
        var high = StepAngle(Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f)));
        var low = StepAngle(Vector3.Normalize(new Vector3(1f, -0.2f, 0.3f)));
        Assert.True(low * 4 < high, $"low sun {low}°, high sun {high}°");
    }

    [Fact]
    public void Moving_casters_patch_their_old_and_new_texels_and_settled_changes_redraw_all()
    {
        var plan = new ShadowPlan(2048);
        plan.Place(Vector3.Zero, Vector3.UnitZ, Noon);
        int settled = 42;
        ShadowWork Frame(params TexelRect[] moving)
        {
            plan.BeginCasters();
            foreach (var r in moving) plan.AddMoving(r);
            return plan.Decide(settled, cache: true);
        }
        var a = new TexelRect(100, 100, 120, 130);
        var b = new TexelRect(110, 104, 130, 134);
        Assert.Equal(ShadowWork.Full, Frame());
        Assert.Equal(ShadowWork.Keep, Frame());
        Assert.Equal(ShadowWork.Patch, Frame(a));
        Assert.Equal(a, plan.Dirty);
        // It moved on: both where it was (to clear its old shadow) and where it is now.
        Assert.Equal(ShadowWork.Patch, Frame(b));
        Assert.Equal(new TexelRect(100, 100, 130, 134), plan.Dirty);
        // It was destroyed: its last texels are cleared once more, then the map is kept.
        Assert.Equal(ShadowWork.Patch, Frame());
        Assert.Equal(b, plan.Dirty);
        Assert.Equal(ShadowWork.Keep, Frame());

        // A settled caster changed (or one settled, or the light view moved): the whole map.
        settled = 43;
        Assert.Equal(ShadowWork.Full, Frame(a));
        // A full redraw drew the moving caster where it is: the next patch needs only its texels.
        Assert.Equal(ShadowWork.Patch, Frame(a));
        Assert.Equal(a, plan.Dirty);
        plan.Invalidate();
        Assert.Equal(ShadowWork.Full, Frame());

        plan.BeginCasters();
        Assert.Equal(ShadowWork.Full, plan.Decide(settled, cache: false));
    }

    [Fact]
    public void A_casters_rectangle_covers_its_sphere_with_the_filters_margin_and_stays_on_the_map()
    {
        var plan = new ShadowPlan(2048);
        plan.Place(Vector3.Zero, Vector3.UnitZ, Noon);
        var c = plan.Target;
        var r = plan.RectOf(c, 1f);
        var t = plan.TexelOf(c);
        var reach = 1f / plan.Texel + ShadowPlan.PatchMargin;
        Assert.True(r.X0 <= t.X - reach && r.X1 >= t.X + reach && r.Y0 <= t.Y - reach && r.Y1 >= t.Y + reach);
        Assert.True(r.Width < 2 * reach + 3);
        // Far off the map: nothing to patch; over its edge: clipped to it.
        Assert.True(plan.RectOf(c + new Vector3(500, 0, 500), 1f).IsEmpty);
        var edge = plan.RectOf(plan.Eye + Vector3.Cross(Vector3.UnitY, plan.Direction) * plan.Extent * 20f, plan.Extent * 19.9f);
        Assert.True(edge.X0 >= 0 && edge.Y0 >= 0 && edge.X1 <= 2048 && edge.Y1 <= 2048);
    }

    [Theory]
    [InlineData(0, 0, 10, 10, 5, 5, 15, 15, true)]
    [InlineData(0, 0, 10, 10, 10, 0, 20, 10, false)]
    [InlineData(0, 0, 10, 10, 3, 3, 3, 8, false)]
    public void Rectangles_overlap_only_where_they_share_texels(int a0, int a1, int a2, int a3, int b0, int b1, int b2, int b3, bool overlap)
    {
        var a = new TexelRect(a0, a1, a2, a3);
        var b = new TexelRect(b0, b1, b2, b3);
        Assert.Equal(overlap, a.Overlaps(b));
        Assert.Equal(overlap, b.Overlaps(a));
        // The union of a rectangle with an empty one is the rectangle itself.
        Assert.Equal(a, a.Union(TexelRect.Empty));
        Assert.Equal(a, TexelRect.Empty.Union(a));
    }
}
