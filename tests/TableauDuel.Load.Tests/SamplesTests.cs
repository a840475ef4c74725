namespace TableauDuel.Load.Tests;

/// <summary>The latency histogram: percentiles within one step of the exact ones, over both step sizes.</summary>
public class SamplesTests
{
    [Theory]
    [InlineData(0.5)]
    [InlineData(0.95)]
    [InlineData(0.99)]
    public void PercentilesStayWithinOneStepOfTheExactOnes(double p)
    {
        var rng = new Random(3);
        // Mostly a few milliseconds, with a long tail past the fine steps.
        var values = Enumerable.Range(0, 20_000).Select(_ => rng.NextDouble() < 0.9 ? rng.NextDouble() * 30 : 100 + rng.NextDouble() * 5000).ToList();
        var samples = new Samples();
        values.ForEach(samples.Add);
        var sorted = values.Order().ToArray();
        double exact = sorted[(int)Math.Floor(p * sorted.Length)];
        double step = exact < 100 ? 0.1 : exact * 0.01;
        Assert.InRange(samples.Percentile(p), exact - step, exact + 1e-9);
        Assert.Equal(sorted[^1], samples.max);
        Assert.Equal(values.Count, samples.count);
    }

    [Fact]
    public void EmptyNegativeAndHugeSamples()
    {
        var samples = new Samples();
        Assert.Equal("none", samples.Summary());
        samples.Add(-3);
        samples.Add(double.NaN);
        samples.Add(1e9);
        Assert.Equal(2, samples.count);
        Assert.Equal(0, samples.Percentile(0.25));
        Assert.Equal(1e9, samples.Percentile(0.99));
    }
}
