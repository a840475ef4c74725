using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform.Curves;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-5f, 0f)]    // clamped before the first key
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]    // at a key
    [InlineData(1.5f, 10f)]  // flat tangents: held between equal keys
    [InlineData(2f, 10f)]
    [InlineData(9f, 10f)]    // clamped after the last key
    public void LinearThenFlat(float t, float expected)
    {
        var c = new AnimationCurve(new Keyframe(0, 0, 10, 10), new Keyframe(1, 10, 10, 0), new Keyframe(2, 10, 0, 0));
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void EaseInOutIsSmoothstepAndHermiteUsesTangents()
    {
        var e = AnimationCurve.EaseInOut(0, 0, 2, 1);
        Assert.Equal(0.5f, e.Evaluate(1f), 5);
        Assert.Equal(0.15625f, e.Evaluate(0.5f), 5); // 3s²−2s³ at s = 0.25
        var l = AnimationCurve.Linear(1, 2, 3, 6);
        Assert.Equal(4f, l.Evaluate(2f), 5);
        Assert.Equal(2f, l.Evaluate(0f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }

    [Fact]
    public void ContentJsonRoundTripsAndDamagedTextIsRefused()
    {
        const string json = """{"keys":[{"time":1,"value":4,"inTangent":0,"outTangent":0},{"time":0,"value":0,"inTangent":0,"outTangent":8}]}""";
        Assert.True(AnimationCurve.TryFromJson(json, out var c));
        Assert.Equal(2, c.length);
        Assert.Equal(0f, c.keys[0].time); // sorted by time
        Assert.True(AnimationCurve.TryFromJson(c.ToJson(), out var again));
        Assert.Equal(c.Evaluate(0.3f), again.Evaluate(0.3f));
        Assert.False(AnimationCurve.TryFromJson("{\"keys\":[{\"time\":", out var broken));
        Assert.Equal(0, broken.length);
    }
}
