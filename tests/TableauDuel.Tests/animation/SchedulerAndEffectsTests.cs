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

    static List<Sprite> Sprites(int n) =>
        Enumerable.Range(0, n).Select(i => { var s = Sprite.Render(4, 4, _ => { }); s.name = "s" + i; return s; }).ToList();

    static int CountLines(string prefix, Action run)
    {
        int n = 0;
        void Count(string line) { if (line.StartsWith(prefix)) n++; }
        Log.LineWritten += Count;
        try { run(); }
        finally { Log.LineWritten -= Count; }
        return n;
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
        var sprites = Sprites(3);
        var obj = host.NewObject("chest");
        var image = obj.AddComponent<Image>();
        var swapper = obj.AddComponent(new ImageSwapper
        {
            scrollImages = sprites, destinationImage = image, imageToStopAt = 2, scrollDuration = 0f,
        });
        Coroutine? co = null;
        int waits = CountLines("IMAGE SWAPPER: waiting", () =>
        {
            co = swapper.StartChestRandomizer();
            Assert.Contains(image.sprite!, sprites);
            host.Step(); // the 0.1 s wait ends: next check
        });
        Assert.True(co!.finished);
        Assert.Equal(1, waits);
        Assert.Same(sprites[2], image.sprite);
    }

    [Fact]
    public void ImageSwapperSlowsByItsCurveAndEndsOnTheChosenImage()
    {
        var host = new TestHost(0.1f);
        var sprites = Sprites(2);
        var obj = host.NewObject("chest");
        var image = obj.AddComponent<Image>();
        var swapper = obj.AddComponent(new ImageSwapper
        {
            scrollImages = sprites, destinationImage = image, imageToStopAt = 0, scrollDuration = 1f,
            scrollTimeDelta = AnimationCurve.Linear(0f, 0.1f, 1f, 0.5f),
        });
        int waits = CountLines("IMAGE SWAPPER: waiting", () =>
        {
            var co = swapper.StartChestRandomizer();
            Assert.True(host.StepUntil(() => co.finished, 60), "the reveal did not end");
        });
        Assert.Same(sprites[0], image.sprite);
        // Waits of 0.1 s growing toward 0.5 s over one second: a handful of images, not one per frame.
        Assert.InRange(waits, 3, 7);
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

        var imgObj = host.NewObject("img");
        var pic = imgObj.AddComponent(new Image { color = new Color(0.2f, 0.4f, 0.6f, 0.5f) });
        var reset = imgObj.AddComponent(new ResetAlpha { thisImg = pic });
        reset.ResetToClear();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), pic.color);
        reset.ResetToSolid();
        Assert.Equal(1f, pic.color.a);
        Assert.Same(pic, imgObj.AddComponent<ShinyImage>().image);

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
