using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform.Tweens;


public class TweenTests
{
    sealed class Swatch : IColorTarget { public Color color { get; set; } = Color.white; }
    sealed class Label : ITextTarget { public string text { get; set; } = ""; }

    const float Frame = 0.1f;

    static (TestHost host, RectTransform rt) Setup()
    {
        var host = new TestHost(Frame);
        return (host, host.NewObject("t").rectTransform);
    }

    public static IEnumerable<object[]> AllEases() =>
        Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EaseEndPointsAreExact(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        float mid = Easing.Evaluate(ease, 0.5f);
        Assert.True(float.IsFinite(mid) && mid > -1f && mid < 2f, $"{ease}(0.5) = {mid}");
    }

    [Fact]
    public void LinearTweenReachesEndOnTimeAndCompletesOnce()
    {
        var (host, rt) = Setup();
        int completed = 0, started = 0;
        rt.TweenAnchorPos(new Vector2(100, 0), 1f).SetEase(Ease.Linear).OnStart(() => started++).OnComplete(() => completed++);
        host.Step(5);
        Assert.Equal(50f, rt.anchoredPosition.X, 3);
        Assert.Equal(1, started);
        host.Step(5);
        Assert.Equal(100f, rt.anchoredPosition.X, 3);
        Assert.Equal(1, completed);
        host.Step(3);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tween.activeCount);
    }

    [Fact]
    public void DelayHoldsTheTargetAndReadsStartWhenItRunsOut()
    {
        var (host, rt) = Setup();
        rt.TweenScale(2f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.Step(3);
        Assert.Equal(1f, rt.localScale.X);
        rt.localScale = new Vector3(3, 3, 3); // changed during the delay: the tween starts from here
        host.Step(2);
        host.Step(5);
        Assert.Equal(2.5f, rt.localScale.X, 3);
        host.Step(5);
        Assert.Equal(2f, rt.localScale.X, 3);
    }

    [Fact]
    public void YoyoLoopsGoBackAndForthAndCountSteps()
    {
        var (host, rt) = Setup();
        int steps = 0;
        bool done = false;
        rt.TweenAnchorPosY(10f, 0.5f).SetEase(Ease.Linear).SetLoops(4, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => done = true);
        host.Step(5);
        Assert.Equal(10f, rt.anchoredPosition.Y, 3);
        host.Step(2);
        Assert.Equal(6f, rt.anchoredPosition.Y, 3);
        host.Step(13);
        Assert.Equal(0f, rt.anchoredPosition.Y, 3);
        Assert.Equal(4, steps);
        Assert.True(done);
    }

    [Fact]
    public void RestartLoopsJumpBackAndInfiniteLoopsNeverComplete()
    {
        var (host, rt) = Setup();
        bool done = false;
        var t = rt.TweenAnchorPosX(10f, 0.5f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => done = true);
        host.Step(7);
        Assert.Equal(4f, rt.anchoredPosition.X, 3);
        host.Step(100);
        Assert.False(done);
        Assert.True(t.isActive && t.isPlaying);
        Assert.Equal(21, t.completedLoops); // 10.7 s of 0.5 s loops
    }

    [Fact]
    public void RelativeAndFromTweens()
    {
        var (host, rt) = Setup();
        rt.anchoredPosition = new Vector2(5, 5);
        rt.TweenAnchorPos(new Vector2(10, 0), 0.5f).SetRelative().SetEase(Ease.Linear);
        var other = host.NewObject("o").rectTransform;
        other.localScale = new Vector3(2, 2, 2);
        other.TweenScale(0f, 0.5f).From().SetEase(Ease.Linear);
        Assert.Equal(0f, other.localScale.X); // a from tween shows its start at once
        var third = host.NewObject("p").rectTransform;
        third.anchoredPosition = new Vector2(1, 1);
        third.TweenAnchorPos(new Vector2(0, 4), 0.5f).From(relative: true).SetEase(Ease.Linear);
        Assert.Equal(new Vector2(1, 5), third.anchoredPosition);
        host.Step(5);
        Assert.Equal(new Vector2(15, 5), rt.anchoredPosition);
        Assert.Equal(2f, other.localScale.X, 3);
        Assert.Equal(new Vector2(1, 1), third.anchoredPosition);
    }

    [Fact]
    public void RewindRestartAndCompleteKeepTheCapturedValues()
    {
        var (host, rt) = Setup();
        int completes = 0;
        var t = rt.TweenAnchorPosY(15f, 0.3f).SetEase(Ease.InSine).SetLoops(-1, LoopType.Yoyo).SetAutoKill(false)
            .OnComplete(() => completes++);
        host.Step(2);
        t.Rewind();
        Assert.Equal(0f, rt.anchoredPosition.Y);
        Assert.False(t.isPlaying);
        host.Step(3);
        Assert.Equal(0f, rt.anchoredPosition.Y);
        rt.anchoredPosition = new Vector2(0, 7); // moved by someone else: restart still runs 0 -> 15
        t.Restart();
        host.Step(3);
        Assert.Equal(15f, rt.anchoredPosition.Y, 3);

        var once = rt.TweenAnchorPosX(50f, 2f).SetAutoKill(false).OnComplete(() => completes++);
        host.Step();
        once.Complete();
        Assert.Equal(50f, rt.anchoredPosition.X);
        Assert.Equal(1, completes);
        Assert.True(once.isActive); // kept for a later restart
        once.Restart();
        host.Step();
        Assert.True(rt.anchoredPosition.X < 50f);
    }

    [Fact]
    public void DestroyingTheTargetKillsItsTweensQuietly()
    {
        var (host, rt) = Setup();
        bool killed = false;
        var sw = new Swatch();
        rt.TweenAnchorPos(new Vector2(9, 9), 1f).OnKill(() => killed = true);
        rt.ShakeRotation(1f);
        host.Step(2);
        SceneObject.Destroy(rt.sceneObject);
        host.Step(2);
        Assert.True(killed);
        Assert.Equal(0, Tween.activeCount);

        // A setter that throws kills only its own tween.
        Tween.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        sw.TweenAlpha(0f, 0.2f).SetEase(Ease.Linear);
        var image = host.NewObject("img").AddComponent<Image>();
        image.TweenColor(Color.black, 0.2f).SetEase(Ease.Linear);
        host.Step(2);
        Assert.Equal(0f, sw.color.a, 3);
        Assert.Equal(1f, sw.color.r);
        Assert.Equal(Color.black, image.color);
        image.TweenAlpha(0f, 1f);
        SceneObject.Destroy(image.sceneObject);
        host.Step(2);
        Assert.Equal(0, Tween.activeCount);
    }

    [Fact]
    public void UnscaledTweensIgnoreTimeScale()
    {
        var (host, rt) = Setup();
        Time.timeScale = 0f;
        rt.TweenAnchorPosX(10f, 0.5f).SetEase(Ease.Linear);
        var u = host.NewObject("u").rectTransform;
        u.TweenAnchorPosX(10f, 0.5f).SetEase(Ease.Linear).SetUnscaledTime();
        host.Step(5);
        Assert.Equal(0f, rt.anchoredPosition.X);
        Assert.Equal(10f, u.anchoredPosition.X, 3);
    }

    [Fact]
    public void CustomEaseOvershootIsAppliedAndCountUpWritesText()
    {
        var (host, rt) = Setup();
        rt.TweenAnchorPosX(100f, 1f).SetEase(r => r >= 1f ? 1f : r * 1.2f);
        var label = new Label();
        Tween.CountUp(label, 100, 150, 1f).SetEase(Ease.Linear);
        host.Step(9);
        Assert.Equal(108f, rt.anchoredPosition.X, 2);
        Assert.Equal("145", label.text);
        host.Step();
        Assert.Equal(100f, rt.anchoredPosition.X, 3);
        Assert.Equal("150", label.text);
    }

    [Fact]
    public void ShakeSwingsAndSettlesOnTheOrigin()
    {
        var (host, rt) = Setup();
        Tween.random = new Random(7);
        rt.anchoredPosition = new Vector2(20, 30);
        float maxOffset = 0;
        rt.ShakePosition(1f, 10f, vibrato: 10).OnUpdate(() =>
            maxOffset = MathF.Max(maxOffset, Vector2.Distance(rt.anchoredPosition, new Vector2(20, 30))));
        host.Step(10);
        Assert.Equal(new Vector2(20, 30), rt.anchoredPosition);
        Assert.InRange(maxOffset, 1f, 10.001f);
    }

    [Fact]
    public void SequenceRunsAppendedJoinedAndCallbacksInOrder()
    {
        var (host, rt) = Setup();
        var log = new List<string>();
        var s = Tween.Sequence()
            .Append(rt.TweenAnchorPosX(10f, 0.5f).SetEase(Ease.Linear))
            .Join(rt.TweenScale(2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"mid {rt.anchoredPosition.X}"))
            .AppendInterval(0.2f)
            .Append(rt.TweenAnchorPosX(0f, 0.3f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(1.0f, s.duration, 3);
        host.Step(5);
        Assert.Equal(2f, rt.localScale.X, 3);
        host.Step(2);
        Assert.Equal(10f, rt.anchoredPosition.X, 3);
        host.Step(3);
        Assert.Equal(0f, rt.anchoredPosition.X, 3);
        Assert.Equal(new[] { "mid 10", "done" }, log);
    }

    [Fact]
    public void RestartedSequenceLoopsReplayFromTheStartWithTheirCallbacks()
    {
        var (host, rt) = Setup();
        int calls = 0;
        var s = Tween.Sequence()
            .AppendCallback(() => calls++)
            .Append(rt.TweenAnchorPosX(10f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3);
        host.Step(7);
        Assert.Equal(4f, rt.anchoredPosition.X, 3); // second loop, 0.2 s in
        Assert.Equal(2, calls);
        host.Step(8);
        Assert.Equal(10f, rt.anchoredPosition.X, 3);
        Assert.Equal(3, calls);
        Assert.False(s.isActive);
    }
}
