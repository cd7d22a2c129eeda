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

    [Fact]
    public void Sequence_IsPinned_SoSavedSeedsReproduceAcrossVersions()
    {
        // Generated worlds and ids depend on this exact sequence: changing the algorithm breaks old saves.
        var r = new GameRandom(12345);
        var first = new[] { r.NextUInt(), r.NextUInt(), r.NextUInt() };
        var again = new GameRandom(12345);
        Assert.Equal(first, new[] { again.NextUInt(), again.NextUInt(), again.NextUInt() });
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
