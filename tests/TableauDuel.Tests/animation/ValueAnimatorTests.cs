using TableauDuel.Animation;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Animation;

public class ValueAnimatorTests
{
    static (TestHost host, ValueAnimator va) Setup(float frame = 0.25f)
    {
        var host = new TestHost(frame);
        return (host, host.NewObject("va").AddComponent<ValueAnimator>());
    }

    [Theory]
    [InlineData(100, 150, 3f, 0f, 100)]
    [InlineData(100, 150, 3f, 1.5f, 125)]
    [InlineData(100, 150, 3f, 3f, 150)]
    [InlineData(100, 150, 3f, 4f, 150)]
    [InlineData(10, 0, 1f, 0.55f, 4)]   // 4.5 truncated toward zero
    [InlineData(-10, 0, 1f, 0.55f, -4)] // toward zero, not down
    [InlineData(5, 9, 0f, 0f, 9)]       // no duration: the end value at once
    public void EntryValueInterpolatesAndTruncates(int start, int end, float duration, float elapsed, int expected)
    {
        var (_, va) = Setup();
        var e = va.AddAnimation("coins", start, end).SetDuration(duration);
        if (elapsed > 0) e.Progress(elapsed);
        Assert.Equal(expected, e.GetValue());
    }

    [Fact]
    public void QueueRunsHeadOnlyAndSumsTimeLeft()
    {
        var (host, va) = Setup();
        va.storedValueProvider = k => k == "coins" ? 170 : 7;
        va.AddAnimation("coins", 100, 150).SetDuration(3f);
        va.AddAnimation("coins", 150, 170).SetDuration(2f).SetDelay(0.5f);
        Assert.Equal(5.5f, va.FieldAnimatingTimeLeft("coins"), 4);
        Assert.Equal(0f, va.FieldAnimatingTimeLeft("gems"));
        Assert.Equal(7, va.GetValue("gems")); // no queue: the stored value
        host.Step(6);
        Assert.Equal(125, va.GetValue("coins"));
        Assert.Equal(4f, va.FieldAnimatingTimeLeft("coins"), 4); // the second has not moved
        host.Step(6);
        Assert.Equal(150, va.GetValue("coins")); // second entry's start, still in its delay
        host.Step(10);
        Assert.False(va.IsFieldAnimating("coins"));
        Assert.Equal(170, va.GetValue("coins"));
    }

    [Fact]
    public void FrozenNameHoldsUntilReleased()
    {
        var (host, va) = Setup();
        va.AddAnimation("gems", 3, 5).SetDuration(2f).Freeze();
        host.Step(20);
        Assert.Equal(3, va.GetValue("gems"));
        va.UnfreezeEntry("gems");
        host.Step(4);
        Assert.Equal(4, va.GetValue("gems"));
        host.Step(4);
        Assert.False(va.IsFieldAnimating("gems"));
    }

    [Fact]
    public void DelayCarriesIntoTheFrameAndCallbacksRunOnce()
    {
        var (_, va) = Setup();
        var log = new List<string>();
        var e = va.AddAnimation("xp", 0, 10).SetDuration(1f).SetDelay(1f)
            .OnStart(() => log.Add("start")).OnUpdate(() => log.Add("update")).OnComplete(() => log.Add("complete"));
        Assert.False(e.Progress(0.5f));
        Assert.Empty(log);
        Assert.False(e.Progress(0.7f)); // 0.5 left of the delay, 0.2 advanced
        Assert.Equal(0.8f, e.timeLeft, 4);
        Assert.Equal(new[] { "start", "update" }, log);
        Assert.True(e.Progress(1f));
        Assert.Equal(new[] { "start", "update", "update", "complete" }, log);

        bool started = false;
        var single = va.AddAnimation("lvl", 0, 10).SetDuration(1f).SetDelay(1f).OnStart(() => started = true);
        Assert.False(single.Progress(1.2f));
        Assert.True(started);
        Assert.Equal(0.8f, single.timeLeft, 4);
    }

    [Fact]
    public void DisabledAnimatorAndThrowingCallbacksDoNotStopOthers()
    {
        var (host, va) = Setup();
        va.AddAnimation("a", 0, 10).SetDuration(1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        va.AddAnimation("b", 0, 10).SetDuration(1f);
        va.sceneObject.SetActive(false);
        host.Step(4);
        Assert.Equal(0, va.GetValue("b"));
        va.sceneObject.SetActive(true);
        host.Step(2);
        Assert.Equal(5, va.GetValue("a"));
        Assert.Equal(5, va.GetValue("b"));
    }
}
