/*
 * Checks the text that Shaders returns, by searching it for telltale snippets; nothing is compiled
 * or drawn here. The first test runs through the lit variants and the eight card combinations, and
 * the theory ties single bits to the snippets they add or remove. The snippets are matched
 * character for character, so even a change of spacing in the shader source must be repeated here.
 */
using Cindervale.Render;
using Xunit;

namespace Gravelhorn.Tests.FrontEnd;

/// <summary>
/// The lit shader variants are cut from one source by text: every combination must come out whole, and each bit
/// must take out or put in what it names (a stray texture read or loop costs every pixel of the software renderer).
/// </summary>
public class ShaderSourceTests
{
    [Fact]
    public void Every_lit_variant_and_card_stage_is_cut_from_the_source()
    {
        // Counts through the enum's numeric values, so combinations of bits are visited as well as
        // single ones.
        for (var v = LitVariant.None; v <= LitVariant.All; v++)
        {
            var vs = Shaders.Lit(vertex: true, v);
            var fs = Shaders.Lit(vertex: false, v);
            Assert.StartsWith("#version 330", vs);
            Assert.StartsWith("#version 330", fs);
            // This is the closing colour line: a cut that ran too far would lose it.
            Assert.Contains("finalColor = vec4(mix(rgb, fogColor, fog), base.a);", fs);
        }
        foreach (var fading in new[] { false, true })
            foreach (var taps in new[] { false, true })
                foreach (var points in new[] { false, true })
                {
                    var fs = Shaders.CardFragment(fading, taps, points);
                    // Comparing the flag with the presence of its snippet checks both directions:
                    // a part left in with its flag off fails just as a missing one does.
                    Assert.Equal(points, fs.Contains("pointPos[i]"));
                    Assert.Equal(taps, fs.Contains("uniform sampler2D shadowMap;"));
                    Assert.Equal(fading, fs.Contains("ditherAt(gl_FragCoord.xy) >= fragFade"));
                    Assert.DoesNotContain("dFdx", fs);
                }
    }

    [Theory]
    [InlineData((int)LitVariant.None, "texture(texture0, fragTexCoord)", true)]
    [InlineData((int)LitVariant.Untextured, "texture(texture0, fragTexCoord)", false)]
    [InlineData((int)(LitVariant.Untextured | LitVariant.Cutout | LitVariant.Fade), "texture(texture0, fragTexCoord)", false)]
    [InlineData((int)LitVariant.None, "pointPos[i]", false)]
    [InlineData((int)LitVariant.Points, "pointPos[i]", true)]
    [InlineData((int)LitVariant.None, "uniform sampler2DShadow shadowMap;", true)]
    [InlineData((int)LitVariant.TapShadows, "uniform sampler2DShadow shadowMap;", false)]
    [InlineData((int)LitVariant.TapShadows, "shadowTexel * 1.5", true)]
    [InlineData((int)LitVariant.None, "discard", false)]
    [InlineData((int)LitVariant.None, "dot(n, n) < 1e-4", true)]
    [InlineData((int)LitVariant.FaceNormals, "dot(n, n) < 1e-4", false)]
    [InlineData((int)LitVariant.FaceNormals, "dFdx(fragPosition)", true)]
    [InlineData((int)LitVariant.Cutout, "if (base.a < alphaCutoff) discard;", true)]
    public void A_variant_bit_takes_out_or_puts_in_its_part(int bits, string part, bool present)
    {
        // The bits arrive as an int and are cast back; the search covers the fragment stage alone.
        Assert.Equal(present, Shaders.Lit(vertex: false, (LitVariant)bits).Contains(part));
    }
}
