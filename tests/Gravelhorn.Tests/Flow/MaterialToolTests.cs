/*
 * Checks that a change of render mode moves a material's mode, queue and transparency together,
 * and that unlit materials, colourless ones and null pass through unchanged.
 */
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Xunit;

namespace Gravelhorn.Tests.Flow;

public class MaterialToolTests
{
    [Theory]
    [InlineData(BlendMode.Cutout, 2450, false)]
    [InlineData(BlendMode.Fade, 3000, true)]
    [InlineData(BlendMode.Transparent, 3000, true)]
    [InlineData(BlendMode.Opaque, 2000, false)]
    public void EachMode_SetsItsDrawOrder_AndBackToOpaqueDrawsInTheOpaquePassAgain(BlendMode mode, int queue, bool blended)
    {
        var m = Material.Opaque(Color.White);
        // Going through Fade first gives the Opaque row something to undo: the queue has to come
        // back from 3000 to 2000 and blending has to switch off.
        MaterialTool.ChangeRenderMode(m, BlendMode.Fade);
        MaterialTool.ChangeRenderMode(m, mode);
        Assert.Equal((mode, queue, blended), (m.Mode, m.RenderQueue, m.IsTransparent));
    }

    [Fact]
    public void MaterialsOutsideTheLitShader_AreLeftAlone()
    {
        var glow = new Material { Unlit = true };
        var plain = new Material { HasColor = false };
        MaterialTool.ChangeRenderMode(glow, BlendMode.Fade);
        MaterialTool.ChangeRenderMode(plain, BlendMode.Fade);
        MaterialTool.ChangeRenderMode(null, BlendMode.Fade);
        Assert.Equal((BlendMode.Opaque, 2000), (glow.Mode, glow.RenderQueue));
        Assert.Equal((BlendMode.Opaque, 2000), (plain.Mode, plain.RenderQueue));
        Assert.False(MaterialTool.HasColor(plain));
        // The unlit material has a colour and was still refused above, so HasColor alone does not
        // tell whether a mode change will take effect.
        Assert.True(MaterialTool.HasColor(glow));
        Assert.False(MaterialTool.IsStandard(null));
    }
}
