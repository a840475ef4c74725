using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform;

public class RecordSerializerTests
{
    public class Inner { public int a = 1; public string s = "x"; }
    public class Outer
    {
        public string name = "";
        public int count = 7;
        public string? absent;
        public List<int> list = new();
        public Inner inner = new();
        public List<Inner> inners = new();
    }

    [Fact]
    public void WritesFieldsInDeclarationOrderAndAbsentStringAsEmpty()
    {
        var o = new Outer { name = "n", list = { 1, 2 }, inners = { new Inner { a = 3 } } };
        Assert.Equal("""{"name":"n","count":7,"absent":"","list":[1,2],"inner":{"a":1,"s":"x"},"inners":[{"a":3,"s":"x"}]}""",
            RecordSerializer.ToJson(o));
    }

    [Fact]
    public void MissingFieldsKeepConstructionValues()
    {
        var o = RecordSerializer.FromJson<Outer>("""{"name":"q","inner":{"a":5}}""");
        Assert.Equal("q", o.name);
        Assert.Equal(7, o.count);
        Assert.Equal(5, o.inner.a);
        Assert.Equal("x", o.inner.s);
        Assert.Empty(o.list);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"count":"abc"}""")]
    [InlineData("null")]
    public void TryFromJsonReportsDamagedDocuments(string json)
    {
        Assert.False(RecordSerializer.TryFromJson<Outer>(json, out var rec, out var err));
        Assert.NotNull(rec);
        Assert.NotEqual("", err);
    }
}
