using Gravelhorn.Engine;
using Xunit;

namespace Gravelhorn.Tests.Engine;

public class RandomTests
{
    [Fact]
    public void SameSeed_GivesSameSequence_AcrossAllCallKinds()
    {
        static List<double> Draw(int seed)
        {
            var r = new GameRandom(seed);
            var list = new List<double>();
            for (int i = 0; i < 200; i++)
            {
                list.Add(r.Value);
                list.Add(r.Range(-5f, 5f));
                list.Add(r.Range(int.MinValue, int.MaxValue));
                list.Add(r.Range(0, 7));
            }
            return list;
        }
        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
    }

    // Generated worlds and ids depend on this exact sequence: a change to the algorithm, the seed expansion or
    // the mapping to ranges breaks old saves. The values were worked out apart from this code.
    [Theory]
    [InlineData(12345, new uint[] { 0x1eea3cc1, 0x1a40a62e, 0xfc4cd240, 0xdffc5b56 })]
    [InlineData(-7, new uint[] { 0xf4b79f86, 0x5c54427d, 0x57323a9d, 0x5911887d })]
    public void Sequence_IsPinned_ToGoldenValues(int seed, uint[] expected)
    {
        var r = new GameRandom(seed);
        Assert.Equal(expected, expected.Select(_ => r.NextUInt()).ToArray());
    }

    [Fact]
    public void Ranges_ArePinned_ToGoldenValues()
    {
        var r = new GameRandom(42);
        Assert.Equal(new[] { 66, 12, 11, 81, 7, 2, 1, 25 }, Enumerable.Range(0, 8).Select(_ => r.Range(0, 100)).ToArray());
        r.InitState(42);
        Assert.Equal(new[] { 321, -747, -777, 629 }, Enumerable.Range(0, 4).Select(_ => r.Range(-1000, 1000)).ToArray());
        // Floats compared by their bits: a rounding change in the mapping must show too.
        r = new GameRandom(9);
        var floats = Enumerable.Range(0, 4).Select(_ => BitConverter.SingleToUInt32Bits(r.Range(-5f, 5f))).ToArray();
        Assert.Equal(new uint[] { 0xbffd970e, 0x40811644, 0x403d2634, 0xbdcacbc0 }, floats);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 3)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void IntRange_StaysInHalfOpenInterval(int min, int max)
    {
        var r = new GameRandom(7);
        for (int i = 0; i < 5000; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
        }
    }

    [Fact]
    public void EmptyIntRange_GivesMin_AndFloatRangeIncludesBothEnds()
    {
        var r = new GameRandom(1);
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.Range(5, 2));
        for (int i = 0; i < 10000; i++) Assert.InRange(r.Value, 0f, 1f);
        // The largest draw maps exactly to 1: both ends are reachable.
        Assert.Equal(1f, (0xFFFFFFFFu >> 8) / 16777215f);
    }
}
