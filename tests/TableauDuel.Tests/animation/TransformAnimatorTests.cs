using System.Numerics;
using TableauDuel.Animation;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Animation;

public class TransformAnimatorTests
{
    sealed class FakeRenderer : Component, ISpriteRenderer
    {
        public Color color { get; set; } = Color.white;
        public IDictionary<string, float> materialFloats { get; } = new Dictionary<string, float>();
    }

    static (TestHost host, AnimUtils utils) Setup(float frame)
    {
        var host = new TestHost(frame);
        return (host, host.NewObject("utils").AddComponent<AnimUtils>());
    }

    /// <summary>Frames longer than the engine's stall cap (1/3 s) need the cap lifted for the test.</summary>
    static void WithLongFrames(Action test)
    {
        var saved = Time.maximumDeltaTime;
        Time.maximumDeltaTime = 1f;
        try { test(); }
        finally { Time.maximumDeltaTime = saved; }
    }

    [Fact]
    public void DelayRunningOutCarriesTheRestOfTheFrame()
    {
        var (host, utils) = Setup(0.7f);
        WithLongFrames(() =>
        {
            var target = host.NewObject("card").rectTransform;
            var a = utils.Animate(target, 1f).Delay(0.5f).AnimateAnchoredPosition(new Vector2(100, 0));
            host.Step();
            Assert.Equal(0.2f, a.time, 4);
            Assert.Equal(20f, target.anchoredPosition.X, 3);
        });
    }

    [Fact]
    public void OvershootingEaseIsAppliedAndTheLastFrameUsesItsValueAtOne()
    {
        var (host, utils) = Setup(0.3f);
        var target = host.NewObject("card");
        var extra = host.NewObject("extra");
        target.rectTransform.localScale = Vector3.One;
        var a = utils.Animate(target, 0.9f).AnimateScale(2f).AnimatePosition(new Vector3(10, 0, 0)).DestroyWhenDone(extra);
        a.tween = r => r >= 1f ? 1f : r >= 0.99f ? 1.2f : r;
        host.Step(2);
        Assert.Equal(1f + 2f / 3f, target.rectTransform.localScale.X, 3);
        a.tween = r => r >= 1f ? 1.05f : 1.2f;
        host.Step();
        Assert.Equal(2.05f, target.rectTransform.localScale.X, 3);
        Assert.Equal(10.5f, target.rectTransform.position.X, 2);
        host.Step();
        Assert.True(a.sceneObject.destroyed);
        Assert.True(extra.destroyed);
        Assert.False(target.destroyed);
    }

    [Fact]
    public void EaseAtZeroPointNineBeyondEndByTwentyPercent()
    {
        var (host, utils) = Setup(0.9f);
        WithLongFrames(() =>
        {
            var target = host.NewObject("card").rectTransform;
            var a = utils.Animate(target, 1f).AnimateAnchoredPosition(new Vector2(100, 0));
            a.tween = r => r < 1f ? r / 0.9f * 1.2f : 1f;
            host.Step();
            Assert.Equal(120f, target.anchoredPosition.X, 2);
            host.Step();
            Assert.Equal(100f, target.anchoredPosition.X, 3);
        });
    }

    [Fact]
    public void ColourAndShaderTracksCoverActiveRenderersAndEmptyTargetsKeepEarlierTracks()
    {
        var (host, utils) = Setup(0.25f);
        var root = host.NewObject("root");
        var a = new SceneObject("a", root).AddComponent<FakeRenderer>();
        var image = new SceneObject("image", root).AddComponent(new Image { color = Color.white });
        var hidden = new SceneObject("hidden", root, active: false).AddComponent<FakeRenderer>();
        var empty = new SceneObject("empty", root);
        a.materialFloats["_Shine"] = 1f;
        var anim = utils.Animate(root, 1f).AnimateColor(Color.black).AnimateShaderProperty("_Shine", 3f);
        // Pointed at a subtree without renderers, the tracks set above stay.
        anim.targetTransform = empty.rectTransform;
        anim.AnimateColor(Color.red).AnimateShaderProperty("_Shine", 9f);
        host.Step(2);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), a.color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), image.color);
        Assert.Equal(1.5f, SpriteRenderers.MaterialFloats(image)["_Shine"], 4); // from 0 (unset) toward 3
        Assert.Equal(2f, a.materialFloats["_Shine"], 4);
        Assert.Equal(Color.white, hidden.color);

        AnimUtils.SetColor(root.rectTransform, Color.blue);
        Assert.Equal(Color.blue, hidden.color); // at once, inactive ones too
    }

    [Fact]
    public void RotationInterpolatesAndCarrierIsMadeByTheTemplate()
    {
        var (host, utils) = Setup(0.25f);
        int made = 0;
        utils.animatorTemplate = () =>
        {
            made++;
            var o = new SceneObject("carrier");
            o.AddComponent<TransformAnimator>();
            return o;
        };
        var target = host.NewObject("card");
        utils.Animate(target, 1f).AnimateRotate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        host.Step(2);
        Assert.Equal(1, made);
        Assert.Equal(45f, target.rectTransform.WorldAngle, 2);
        host.Step(2);
        Assert.Equal(90f, target.rectTransform.WorldAngle, 2);
    }
}
