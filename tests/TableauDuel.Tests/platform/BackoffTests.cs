using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform;

public class BackoffTests
{
    [Theory]
    // failures, first, max, first retry at once, wait
    [InlineData(1, 0.25f, 4f, false, 0.25f)]
    [InlineData(2, 0.25f, 4f, false, 0.5f)]
    [InlineData(5, 0.25f, 4f, false, 4f)]
    [InlineData(9, 0.25f, 4f, false, 4f)]
    [InlineData(1, 0.1f, 2f, true, 0f)]
    [InlineData(2, 0.1f, 2f, true, 0.1f)]
    [InlineData(4, 0.1f, 2f, true, 0.4f)]
    [InlineData(60, 0.1f, 2f, true, 2f)]
    [InlineData(0, 0.25f, 4f, false, 0f)]
    [InlineData(3, 0.25f, -1f, false, 0f)]
    public void WaitsDoubleFromTheFirstToTheCap(int failures, float first, float max, bool atOnce, float wait) =>
        Assert.Equal(wait, Backoff.DelayAfter(failures, first, max, atOnce), 4);

    [Fact]
    public void ASuccessStartsTheGrowthOver()
    {
        var b = new Backoff(0.5f, 8f);
        Assert.Equal([0.5f, 1f, 2f], new[] { b.Fail(), b.Fail(), b.Fail() });
        b.Reset();
        Assert.Equal(0.5f, b.Fail());
        Assert.Equal(1, b.failures);
    }
}
