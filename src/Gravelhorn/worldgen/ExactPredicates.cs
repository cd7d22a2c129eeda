using System.Numerics;

namespace Gravelhorn.WorldGen;

/// <summary>
/// Orientation and in-circle tests on 2D points whose coordinates are floats, with signs that are always right.
/// The determinant is evaluated in double first; only when it lies within the rounding error bound of that
/// evaluation is it computed again exactly, in integers (every float is an integer multiple of 2^-149).
/// Near-collinear and near-cocircular sites are common in a scatter of a hundred points, and a wrong sign there
/// builds overlapping triangles.
/// </summary>
internal static class ExactPredicates
{
    // Error bounds of the double evaluations (Shewchuk's first-stage bounds, with a little slack).
    private const double OrientBound = 3.3306690738754716e-16 * 1.01;
    private const double InCircleBound = 1.1102230246251577e-15 * 1.01;

    /// <summary>
    /// (b − a) × (c − a) in the (x, y) plane: positive when a, b, c turn counter-clockwise, negative when they
    /// turn clockwise, 0 exactly when they are collinear. A value of the right sign, not necessarily the exact value.
    /// </summary>
    public static double Orient(float ax, float ay, float bx, float by, float cx, float cy)
    {
        double l = ((double)bx - ax) * ((double)cy - ay);
        double r = ((double)by - ay) * ((double)cx - ax);
        double det = l - r;
        double bound = OrientBound * (Math.Abs(l) + Math.Abs(r));
        if (det > bound || -det > bound || !double.IsFinite(det)) return det;
        return ExactOrient(ax, ay, bx, by, cx, cy);
    }

    /// <summary>
    /// The 3×3 determinant of the rows (x, y, x² + y²) of a − d, b − d, c − d: negative when d lies strictly inside
    /// the circle through a clockwise a, b, c, 0 exactly when the four are cocircular. Right in sign.
    /// </summary>
    public static double InCircle(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy)
    {
        double adx = (double)ax - dx, ady = (double)ay - dy;
        double bdx = (double)bx - dx, bdy = (double)by - dy;
        double cdx = (double)cx - dx, cdy = (double)cy - dy;
        double bc = bdx * cdy - cdx * bdy, ca = cdx * ady - adx * cdy, ab = adx * bdy - bdx * ady;
        double alift = adx * adx + ady * ady, blift = bdx * bdx + bdy * bdy, clift = cdx * cdx + cdy * cdy;
        double det = alift * bc + blift * ca + clift * ab;
        double permanent = (Math.Abs(bdx * cdy) + Math.Abs(cdx * bdy)) * alift
                         + (Math.Abs(cdx * ady) + Math.Abs(adx * cdy)) * blift
                         + (Math.Abs(adx * bdy) + Math.Abs(bdx * ady)) * clift;
        double bound = InCircleBound * permanent;
        if (det > bound || -det > bound || !double.IsFinite(det)) return det;
        return ExactInCircle(ax, ay, bx, by, cx, cy, dx, dy);
    }

    private static double ExactOrient(float ax, float ay, float bx, float by, float cx, float cy)
    {
        if (!AllFinite(ax, ay, bx, by, cx, cy)) return 0;
        BigInteger Ax = Big(ax), Ay = Big(ay);
        var det = (Big(bx) - Ax) * (Big(cy) - Ay) - (Big(by) - Ay) * (Big(cx) - Ax);
        return det.Sign;
    }

    private static double ExactInCircle(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy)
    {
        if (!AllFinite(ax, ay, bx, by, cx, cy) || !AllFinite(dx, dy, 0, 0, 0, 0)) return 0;
        BigInteger Dx = Big(dx), Dy = Big(dy);
        BigInteger adx = Big(ax) - Dx, ady = Big(ay) - Dy;
        BigInteger bdx = Big(bx) - Dx, bdy = Big(by) - Dy;
        BigInteger cdx = Big(cx) - Dx, cdy = Big(cy) - Dy;
        var det = (adx * adx + ady * ady) * (bdx * cdy - cdx * bdy)
                + (bdx * bdx + bdy * bdy) * (cdx * ady - adx * cdy)
                + (cdx * cdx + cdy * cdy) * (adx * bdy - bdx * ady);
        return det.Sign;
    }

    private static bool AllFinite(float a, float b, float c, float d, float e, float f)
        => float.IsFinite(a) && float.IsFinite(b) && float.IsFinite(c) && float.IsFinite(d) && float.IsFinite(e) && float.IsFinite(f);

    /// <summary>The float as an exact integer count of 2^-149 (the smallest positive float).</summary>
    internal static BigInteger Big(float f)
    {
        int bits = BitConverter.SingleToInt32Bits(f);
        int exponent = (bits >> 23) & 0xFF;
        int mantissa = bits & 0x7FFFFF;
        BigInteger v = exponent == 0 ? mantissa : (BigInteger)(mantissa | 0x800000) << (exponent - 1);
        return bits < 0 ? -v : v;
    }
}
