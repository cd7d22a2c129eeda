using System.Numerics;
using Cindervale.Render;
using Xunit;

namespace Gravelhorn.Tests.FrontEnd;

/// <summary>A batch of cards must hand the card shader the very columns an instanced draw would: a swapped row draws garbage.</summary>
public class CardBatchTests
{
    [Fact]
    public void Every_corner_carries_its_square_place_and_the_cards_columns()
    {
        var cell = new ImpostorCell(-1f, 0f, 2f, 3f, -0.5f, 1f, 0.25f, 0.5f, 0.125f, 0.25f);
        var placed = Matrix4x4.Transpose(Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5f, 0f, -2f));
        var cards = new[] { ImpostorCard.Instance(placed, new Vector3(0f, 1.5f, 0f), 3, cell, 0.4f), ImpostorCard.Instance(placed, Vector3.Zero, 7, cell, 1f) };
        var data = new float[cards.Length * 4 * CardBatch.Stride];
        CardBatch.Fill(cards, data);

        var corners = new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f) };
        for (int c = 0; c < cards.Length; c++)
            for (int k = 0; k < 4; k++)
            {
                var at = (c * 4 + k) * CardBatch.Stride;
                Assert.Equal((corners[k].Item1, corners[k].Item2, 0f), (data[at], data[at + 1], data[at + 2]));
                var m = cards[c];
                // The shader's columns: (corner, fade), (right side, u0), (up side, v0), (du, dv, depth span, depth start).
                Assert.Equal(new[] { m.M11, m.M21, m.M31, m.M41 }, data[(at + 3)..(at + 7)]);
                Assert.Equal(new[] { m.M12, m.M22, m.M32, m.M42 }, data[(at + 7)..(at + 11)]);
                Assert.Equal(new[] { m.M13, m.M23, m.M33, m.M43 }, data[(at + 11)..(at + 15)]);
                Assert.Equal(new[] { m.M14, m.M24, m.M34, m.M44 }, data[(at + 15)..(at + 19)]);
            }
        // The first card's fade share is where the shader reads it, instanceTransform[0].w.
        Assert.Equal(0.4f, data[6]);
    }
}
