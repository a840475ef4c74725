using System.Collections;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Platform;

public class EngineCoreTests
{
    sealed class Probe : Component
    {
        public static readonly List<string> events = new();
        public string id = "";
        public Action<Probe>? onUpdate;
        protected override void Awake() => events.Add(id + ".Awake");
        protected override void OnEnable() => events.Add(id + ".OnEnable");
        protected override void Start() => events.Add(id + ".Start");
        protected override void Update() { events.Add(id + ".Update"); onUpdate?.Invoke(this); }
        protected override void OnDisable() => events.Add(id + ".OnDisable");
        protected override void OnDestroy() => events.Add(id + ".OnDestroy");
    }

    static Probe Add(SceneObject o, string id, Action<Probe>? onUpdate = null)
    {
        var p = new Probe { id = id, onUpdate = onUpdate };
        return o.AddComponent(p);
    }

    [Fact]
    public void LifecycleRunsInDocumentedOrder()
    {
        var host = new TestHost();
        Probe.events.Clear();
        var o = host.NewObject("a");
        Add(o, "a");
        host.Step();
        o.SetActive(false);
        o.SetActive(true);
        SceneObject.Destroy(o);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.OnDisable", "a.OnEnable" }, Probe.events);
        host.Step();
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, Probe.events.Skip(6));
        Assert.True(o.destroyed);
    }

    [Fact]
    public void A_steady_frame_of_components_and_layouts_allocates_next_to_nothing()
    {
        // Every client runs this each frame, hundreds of them in one load driver: what a frame allocates there is
        // what the collector stops every loop for.
        var host = new TestHost();
        for (int i = 0; i < 20; i++)
        {
            var column = host.NewObject("column" + i);
            column.AddComponent(new VerticalStack { spacing = 2, fitHeight = true });
            for (int j = 0; j < 5; j++)
            {
                var row = new SceneObject("row", column);
                row.rectTransform.SetSize(100, 20);
                row.AddComponent(new HorizontalStack { spacing = 1 });
                new SceneObject("cell", row).AddComponent(new LayoutElement { flexible = 1 });
            }
        }
        host.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(10);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        // The engine's own per-frame copies (its systems, the scene's roots) come to a few KB when other tests have
        // left systems registered; a delegate or an enumerator per component would be tens of KB here.
        Assert.True(perFrame < 8192, $"{perFrame} bytes a frame for 120 layout containers");
    }

    [Fact]
    public void ComponentOnInactiveObjectBecomesLiveWhenFirstShown()
    {
        var host = new TestHost();
        Probe.events.Clear();
        var parent = host.NewObject("p", active: false);
        var child = new SceneObject("c", parent);
        Add(child, "c");
        host.Step();
        Assert.Empty(Probe.events);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Probe.events);
    }

    [Fact]
    public void ObjectsCreatedOrDestroyedDuringAFrame()
    {
        var host = new TestHost();
        Probe.events.Clear();
        var a = host.NewObject("a");
        var b = host.NewObject("b");
        bool spawned = false;
        Add(a, "a", _ =>
        {
            if (spawned) return;
            spawned = true;
            SceneObject.Destroy(b);          // b is later in order: no Update this frame
            Add(host.NewObject("n"), "n");   // created now: lives at once, first Update next frame
        });
        Add(b, "b");
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "a.Update",
            "n.Awake", "n.OnEnable", "b.OnDisable", "b.OnDestroy" }, Probe.events);
        Probe.events.Clear();
        host.Step();
        Assert.Equal(new[] { "a.Update", "n.Start", "n.Update" }, Probe.events);
    }

    [Fact]
    public void ThrowingUpdateIsLoggedAndDoesNotStopOthers()
    {
        var host = new TestHost();
        Probe.events.Clear();
        var lines = new List<string>();
        Log.LineWritten += lines.Add;
        try
        {
            Add(host.NewObject("bad"), "bad", _ => throw new InvalidOperationException("boom"));
            Add(host.NewObject("good"), "good");
            host.Step(2);
        }
        finally { Log.LineWritten -= lines.Add; }
        Assert.Equal(2, Probe.events.Count(e => e == "good.Update"));
        Assert.Contains(lines, l => l.Contains("'bad'") && l.Contains("boom"));
    }

    sealed class Runner : Component { }

    static IEnumerator Record(List<string> log, params object?[] steps)
    {
        foreach (var s in steps)
        {
            log.Add($"{Time.frameCount}");
            yield return s;
        }
        log.Add($"end@{Time.frameCount}");
    }

    [Fact]
    public void StepTaskWaitsAgainstScaledAndUnscaledTime()
    {
        var host = new TestHost(frameTime: 0.1f);
        var r = host.NewObject().AddComponent<Runner>();
        Time.timeScale = 2f;                           // scaled time runs at 0.2 s a frame
        var scaled = new List<string>();
        var real = new List<string>();
        r.StartCoroutine(Record(scaled, new WaitForSeconds(1f)));
        r.StartCoroutine(Record(real, new WaitForSecondsRealtime(1f)));
        host.Step(12);
        Assert.Equal(new[] { "0", "end@5" }, scaled);
        Assert.Equal(new[] { "0", "end@10" }, real);
    }

    [Fact]
    public void StepTaskYieldsNextFrameNestedAndWaitUntil()
    {
        var host = new TestHost();
        var r = host.NewObject().AddComponent<Runner>();
        bool flag = false;
        var log = new List<string>();
        IEnumerator Outer()
        {
            yield return null;
            log.Add($"after-null@{Time.frameCount}");
            yield return Record(log, (object?)null);
            yield return new WaitUntil(() => flag);
            log.Add($"flag@{Time.frameCount}");
        }
        r.StartCoroutine(Outer());
        host.Step(4);
        flag = true;
        host.Step();
        Assert.Equal(new[] { "after-null@1", "1", "end@2", "flag@5" }, log);
    }

    [Fact]
    public void StepTasksStopWhenHiddenOrDestroyed()
    {
        var host = new TestHost();
        var o = host.NewObject();
        var r = o.AddComponent<Runner>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var co = r.StartCoroutine(Tick());
        host.Step(2);
        o.SetActive(false);
        host.Step(3);
        Assert.Equal(3, ticks);
        Assert.True(co.finished);
        o.SetActive(true);
        r.StartCoroutine(Tick());
        SceneObject.Destroy(o);
        host.Step(3);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void MainThreadQueueDrainsOncePerFrameBeforeUpdate()
    {
        var host = new TestHost();
        var order = new List<string>();
        Add(host.NewObject(), "u", _ => order.Add("update"));
        var t = Task.Run(() => MainThread.Post(() =>
        {
            order.Add("posted");
            MainThread.Post(() => order.Add("posted-later"));
        }));
        t.Wait();
        host.Step();
        host.Step();
        Assert.Equal(new[] { "posted", "update", "posted-later", "update" }, order);
    }

    [Fact]
    public void FindByTagAndChildNameAndSiblingOrder()
    {
        var host = new TestHost();
        var root = host.NewObject("root");
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", a) { tag = "CoinDestination" };
        var c = new SceneObject("c", root);
        Assert.Same(b, root.FindChild("a/b"));
        Assert.Same(b, SceneObject.FindWithTag("CoinDestination"));
        a.SetActive(false);
        Assert.Null(SceneObject.FindWithTag("CoinDestination"));
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a" }, root.children.Select(x => x.name));
    }

    [Fact]
    public void SceneReloadRebuildsFromScratch()
    {
        int builds = 0;
        Scene.builders["ReloadTest"] = _ => { builds++; new SceneObject("built"); };
        var host = new TestHost(scene: "ReloadTest");
        var first = Scene.current.roots.Single();
        Scene.LoadScene("ReloadTest");
        host.Step();
        Assert.Equal(2, builds);
        Assert.True(first.destroyed);
        Assert.Equal("built", Scene.current.roots.Single().name);
    }
}
