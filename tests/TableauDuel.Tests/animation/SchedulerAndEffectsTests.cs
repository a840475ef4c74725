using System.Collections;
using System.Numerics;
using TableauDuel.Animation;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Animation;

public class SchedulerAndEffectsTests
{
    sealed class Runner : Component
    {
        public void Run(IEnumerator r) => StartCoroutine(r);
    }

    sealed class Picture : ISpriteTarget, IColorTarget
    {
        public readonly List<object?> shown = new();
        object? _sprite;
        public object? sprite { get => _sprite; set { _sprite = value; shown.Add(value); } }
        public Color color { get; set; } = new(0.2f, 0.4f, 0.6f, 0.5f);
    }

    sealed class Clip : IAnimationClipPlayer
    {
        public bool isPlaying { get; private set; }
        public int plays, stops;
        public void Play() { isPlaying = true; plays++; }
        public void Stop() { isPlaying = false; stops++; }
    }

    [Fact]
    public void SchedulerRunsAnimationsOneAfterAnotherInAskingOrder()
    {
        var host = new TestHost(0.1f);
        var scheduler = host.NewObject("s").AddComponent<AnimationScheduler>();
        var runner = host.NewObject("r").AddComponent<Runner>();
        var started = new List<string>();
        IEnumerator Anim(string name)
        {
            yield return scheduler.WaitUntilReadyToStartAnimation();
            started.Add(name);
        }
        scheduler.FinishAnimation(); // nothing queued: no effect
        runner.Run(Anim("A"));
        runner.Run(Anim("B"));
        runner.Run(Anim("C"));
        Assert.Equal(new[] { "A" }, started); // asked while none was queued: starts at once
        host.Step(3);
        Assert.Equal(new[] { "A" }, started);
        scheduler.FinishAnimation();
        host.Step();
        Assert.Equal(new[] { "A", "B" }, started);
        scheduler.FinishAnimation();
        host.Step(2);
        Assert.Equal(new[] { "A", "B", "C" }, started);
        scheduler.FinishAnimation();
        Assert.Equal(0, scheduler.queueLength);
    }

    [Fact]
    public void ParticlesSteerToTheTaggedDestination()
    {
        var host = new TestHost(0.1f);
        var dest = host.NewObject("coins");
        dest.tag = "CoinDestination";
        var fxObj = host.NewObject("fx");
        var fx = fxObj.AddComponent(new ParticleEffect { playOnAwake = false, startLifetime = new(2f) });
        var ptt = fxObj.AddComponent<ParticlesToTransform>();
        Assert.Same(dest.rectTransform, ptt.target);
        Assert.Same(fx, ptt.p);

        var goal = dest.rectTransform.position;
        var particles = new[]
        {
            new Particle { position = goal + new Vector3(0, 5, 0), startLifetime = 2f, remainingLifetime = 2f },
            new Particle { position = goal + new Vector3(2, 0, 0), startLifetime = 2f, remainingLifetime = 1.5f },
            new Particle { position = goal, startLifetime = 2f, remainingLifetime = 1f },
        };
        fx.SetParticles(particles, 3);
        fx.enabled = false; // read the steering before the effect integrates it
        host.Step();
        var buf = new Particle[3];
        fx.GetParticles(buf);
        Assert.Equal(Vector3.Zero, buf[0].velocity);              // age 0
        Assert.Equal(new Vector3(-10, 0, 0), buf[1].velocity);     // 0.5 s old, 2 units away
        Assert.Equal(Vector3.Zero, buf[2].velocity);              // already there
    }

    [Fact]
    public void ImageSwapperWithoutDurationShowsOneRandomThenTheChosen()
    {
        var host = new TestHost(0.1f);
        var pic = new Picture();
        var swapper = host.NewObject("chest").AddComponent(new ImageSwapper
        {
            scrollImages = { "a", "b", "c" }, destinationImage = pic, imageToStopAt = 2, scrollDuration = 0f,
            random = new Random(1),
        });
        swapper.StartChestRandomizer();
        Assert.Single(pic.shown);
        host.StepUntil(() => pic.shown.Count == 2, 10);
        Assert.Equal("c", pic.shown[1]);
        host.Step(5);
        Assert.Equal(2, pic.shown.Count);
    }

    [Fact]
    public void ImageSwapperSlowsByItsCurveAndEndsOnTheChosenImage()
    {
        var host = new TestHost(0.1f);
        var pic = new Picture();
        var swapper = host.NewObject("chest").AddComponent(new ImageSwapper
        {
            scrollImages = { "a", "b" }, destinationImage = pic, imageToStopAt = 0, scrollDuration = 1f,
            scrollTimeDelta = AnimationCurve.Linear(0f, 0.1f, 1f, 0.5f),
        });
        var co = swapper.StartChestRandomizer();
        Assert.True(host.StepUntil(() => co.finished, 60), "the reveal did not end");
        int count = pic.shown.Count;
        host.Step(10);
        Assert.Equal(count, pic.shown.Count);
        Assert.Equal("a", pic.shown[^1]);
        // Waits of 0.1 s growing to 0.5 s over one second: a handful of images, not one per frame.
        Assert.InRange(count, 4, 8);
    }

    [Fact]
    public void SmallEffects()
    {
        var host = new TestHost(0.5f);
        var button = host.NewObject("button");
        button.rectTransform.localScale = new Vector3(2, 2, 2);
        var press = button.AddComponent<ButtonAnimate>();
        Assert.Equal(1.9f, press.finalScale, 4);
        press.AnimateButtonPress();
        Assert.Equal(1.9f, button.rectTransform.localScale.X, 4);
        host.Step(1);
        press.AnimateButtonPress(); // pressed again while springing back
        host.Step(2);
        Assert.Equal(2f, button.rectTransform.localScale.X, 4);

        var spinner = host.NewObject("spin");
        spinner.AddComponent(new RotateUI { speed = 30f });
        host.Step(2);
        Assert.Equal(20f, spinner.rectTransform.localAngle, 3); // two frames capped at 1/3 s

        var pic = new Picture();
        var reset = host.NewObject("img").AddComponent(new ResetAlpha { thisImg = pic });
        reset.ResetToClear();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), pic.color);
        reset.ResetToSolid();
        Assert.Equal(1f, pic.color.a);

        var fxObj = host.NewObject("fx");
        var fx = fxObj.AddComponent(new ParticleEffect { playOnAwake = false, startLifetime = new(0.5f) });
        var clip = new Clip();
        fxObj.AddComponent(new AnimateWithParticleSystem { thisAnimation = clip });
        fxObj.AddComponent<AutoDestroyFX>();
        fx.Play();
        host.Step();
        Assert.True(clip.isPlaying);
        fx.Stop();
        host.Step();
        Assert.False(clip.isPlaying);
        host.Step(3);
        Assert.True(fxObj.destroyed);
        Assert.Equal((1, 1), (clip.plays, clip.stops));
    }
}
