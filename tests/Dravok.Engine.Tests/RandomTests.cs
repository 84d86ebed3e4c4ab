/*
 * Checks the bounds and repeatability of Random. The range tests replace the static Random.Source
 * with Extreme, which returns the ends of what it is asked for, so one draw is enough to show a
 * bound. The seed test draws from the usual source instead and looks at 200 results.
 */
namespace Dravok.Engine.Tests;

public sealed class RandomTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so this is taken before the test body swaps the
    /// static source, and Dispose puts it back for later tests.
    /// </summary>
    private readonly IRandomSource _saved = Random.Source;

    public void Dispose() => Random.Source = _saved;

    /// <summary>Always draws the lowest or the highest value it may.</summary>
    private sealed class Extreme(bool high) : IRandomSource
    {
        /// <summary>
        /// For Next(5, 5) the high source would give 4, so the expected 5 for an empty range shows
        /// that Range deals with that case itself.
        /// </summary>
        public int Next(int minInclusive, int maxExclusive) => high ? maxExclusive - 1 : minInclusive;
        public float NextFloat() => high ? 1f : 0f;
    }

    [Theory]
    [InlineData(false, 0, 100, 0)]
    [InlineData(true, 0, 100, 99)]   // the upper end is left out
    [InlineData(true, 5, 5, 5)]      // an empty range gives its start
    [InlineData(true, 10, 5, 10)]    // a reversed range: above the end, up to the start
    [InlineData(false, 10, 5, 6)]
    public void Integer_ranges_exclude_the_upper_end(bool high, int min, int max, int expected)
    {
        Random.Source = new Extreme(high);
        Assert.Equal(expected, Random.Range(min, max));
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 1f)]           // both ends included
    public void Float_ranges_include_both_ends(bool high, float expected)
    {
        Random.Source = new Extreme(high);
        Assert.Equal(expected, Random.Range(0.5f, 1f));
        Assert.Equal(high ? 1f : 0f, Random.value);
    }

    [Fact]
    public void A_seed_repeats_its_draws_and_they_stay_in_range()
    {
        Random.InitState(3);
        // ToArray makes the draws now; a lazy sequence would only draw after the seed is set
        // again.
        var first = Enumerable.Range(0, 200).Select(_ => Random.Range(0, 3)).ToArray();
        Random.InitState(3);
        Assert.Equal(first, Enumerable.Range(0, 200).Select(_ => Random.Range(0, 3)));
        Assert.Equal(new[] { 0, 1, 2 }, first.Distinct().Order());
        for (int i = 0; i < 200; i++)
        {
            // The margin above 1 allows for float rounding in the length.
            Assert.InRange(Random.insideUnitSphere.Length(), 0f, 1.0001f);
            Assert.Equal(1f, Random.onUnitSphere.Length(), 4);
        }
    }
}
