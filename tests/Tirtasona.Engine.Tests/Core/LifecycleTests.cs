/*
 * Checks when component callbacks run and how long objects live, through activation, destruction,
 * scene loads, templates and pools. Probe components write each callback to one shared list. A
 * test builds its scene in TestGame.Load, acts on the objects, calls Step where an effect waits
 * for the end of the frame, and compares the list.
 */
using Tirtasona.Engine.Core;

namespace Tirtasona.Engine.Tests.Core;

/// <summary>
/// Probe.Calls is static, so tests that write to it must not run at the same time; xUnit runs the
/// tests of one collection one after another.
/// </summary>
[Collection("GameHost")]
public sealed class LifecycleTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Outlives each test, so a test that reads it clears it before building its scene.
        /// </summary>
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Read when a callback runs, so it has to be set before Awake for the log to name the
        /// probe.
        /// </summary>
        public string Tag = "";

        protected override void Awake() => Calls.Add(Tag + ".Awake");
        protected override void OnEnable() => Calls.Add(Tag + ".OnEnable");
        protected override void Start() => Calls.Add(Tag + ".Start");
        protected override void Update() => Calls.Add(Tag + ".Update");
        protected override void LateUpdate() => Calls.Add(Tag + ".LateUpdate");
        protected override void OnDisable() => Calls.Add(Tag + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
    }

    [Fact]
    public void A_scene_comes_alive_after_it_is_built_then_starts_before_its_first_update()
    {
        Probe.Calls.Clear();
        string? tagSeenInAwake = null;
        using var game = new TestGame(seed: 1).Load(1, "Main", scene =>
        {
            var a = scene.Add(new SceneObject("A")).AddComponent<Probe>();
            Probe.Calls.Add("built");
            // Set after AddComponent, yet the log shows "a.Awake" and not ".Awake", because no
            // callback runs until the build function has returned.
            a.Tag = "a";
            tagSeenInAwake = a.Tag;
            new SceneObject("B", a.SceneObject).AddComponent(new Probe { Tag = "b" });
        });

        // Each component gets Awake and OnEnable together before the next one wakes, parent before
        // child.
        Assert.Equal(["built", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], Probe.Calls);
        Assert.Equal("a", tagSeenInAwake);
        Probe.Calls.Clear();
        game.Step();
        // Within a frame the phases go across all components: every Start, then every Update, then
        // every LateUpdate.
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Probe.Calls);
    }

    [Fact]
    public void An_inactive_object_wakes_at_its_first_activation_and_hiding_disables_the_subtree()
    {
        Probe.Calls.Clear();
        SceneObject panel = null!;
        using var game = new TestGame(seed: 1).Load(1, "Main", scene =>
        {
            panel = scene.Add(new SceneObject("Panel"));
            panel.SetActive(false);
            new SceneObject("Child", panel).AddComponent(new Probe { Tag = "c" });
        });
        Assert.Empty(Probe.Calls);

        // No Step is needed, since the callbacks run inside SetActive. The first activation wakes
        // the child; the later one only enables it again.
        panel.SetActive(true);
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable"], Probe.Calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        Probe.Calls.Clear();
        SceneObject parent = null!, child = null!;
        using var game = new TestGame(seed: 1).Load(1, "Main", scene =>
        {
            parent = scene.Add(new SceneObject("Parent"));
            child = new SceneObject("Child", parent);
            child.AddComponent(new Probe { Tag = "c" });
        });

        // Only marks the child: until Step ends the frame it keeps its parent and does not count
        // as destroyed.
        SceneObject.Destroy(child);
        Assert.Same(parent, child.Parent);
        Assert.False(child.IsDestroyed);
        game.Step();
        Assert.True(child.IsDestroyed);
        Assert.Empty(parent.Children);
        // The filter drops the calls logged while waking and stepping, leaving just the order of
        // the teardown.
        Assert.Equal(["c.OnDisable", "c.OnDestroy"], Probe.Calls.Where(c => c.EndsWith("Destroy") || c.EndsWith("Disable")));
    }

    [Fact]
    public void Loading_a_scene_replaces_the_current_one_at_the_end_of_the_frame_and_survivors_move_along()
    {
        Probe.Calls.Clear();
        SceneObject survivor = null!, local = null!;
        using var game = new TestGame(seed: 1).Load(1, "Main", scene =>
        {
            survivor = scene.Add(new SceneObject("Survivor"));
            local = scene.Add(new SceneObject("Local"));
            local.AddComponent(new Probe { Tag = "local" });
        });
        game.Host.Scenes.Register(new SceneDefinition(2, "Second", s => s.Add(new SceneObject("Fresh"))));
        // Moves the object out of Main before the load, which is why it outlives that scene and
        // its path starts with DontDestroyOnLoad.
        survivor.DontDestroyOnLoad();

        game.Host.Scenes.LoadScene(2);
        // LoadScene only makes a request; Main stays active until the frame ends.
        Assert.Equal("Main", game.Host.Scenes.ActiveScene!.Name);
        game.Step();

        Assert.Equal("Second", game.Host.Scenes.ActiveScene!.Name);
        Assert.True(local.IsDestroyed);
        Assert.Contains("local.OnDestroy", Probe.Calls);
        Assert.False(survivor.IsDestroyed);
        Assert.Equal("DontDestroyOnLoad/Survivor", survivor.Path);
        Assert.Equal("Second/Fresh", game.Host.Scenes.ActiveScene.Roots[0].Path);
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_templates_make_independent_copies()
    {
        using var game = new TestGame(seed: 1).Load(1, "Main", scene => scene.Add(new SceneObject("List")));
        var list = game.Host.Scenes.ActiveScene!.Roots[0];
        var template = new Template("Row", () =>
        {
            // The template's own name, Row, replaces this one on each copy.
            var row = new SceneObject("anything");
            new SceneObject("Title", row);
            return row;
        });

        var first = template.Instantiate(list);
        var second = template.Instantiate(list);
        second.SetAsFirstSibling();

        Assert.Equal([second, first], list.Children);
        Assert.All(list.Children, r => Assert.Equal("Row", r.Name));
        // The function runs once for each copy, so children are not shared between copies.
        Assert.NotSame(first.Find("Title"), second.Find("Title"));
        Assert.Equal(1, first.SiblingIndex);
    }

    [Fact]
    public void A_pooled_copy_leaves_the_scene_disabled_and_comes_back_enabled_without_waking_again()
    {
        Probe.Calls.Clear();
        using var game = new TestGame(seed: 1).Load(1, "Main", scene => scene.Add(new SceneObject("List")));
        var list = game.Host.Scenes.ActiveScene!.Roots[0];
        var made = 0;
        var pool = new TemplatePool(new Template("Row", () =>
        {
            made++;
            var row = new SceneObject("Row");
            new SceneObject("Title", row).AddComponent(new Probe { Tag = "t" + made });
            return row;
        }));

        var row = pool.Take(list);
        pool.Give(row);
        Assert.Empty(list.Children);
        Assert.Null(row.Scene);
        // The pool holds the returned row, so this call reuses it with OnEnable alone. The next
        // call finds the pool empty and builds t2.
        var again = pool.Take(list);
        var fresh = pool.Take(list);

        Assert.Same(row, again);
        Assert.Equal([again, fresh], list.Children);
        Assert.Equal(2, made);
        Assert.Equal(["t1.Awake", "t1.OnEnable", "t1.OnDisable", "t1.OnEnable", "t2.Awake", "t2.OnEnable"], Probe.Calls);

        Probe.Calls.Clear();
        pool.Give(fresh);
        // Takes effect at once, without a Step. OnDisable was already logged by Give, so only
        // OnDestroy comes from here, and the row still in use is left alone.
        pool.DestroySpares();
        Assert.True(fresh.IsDestroyed);
        Assert.Equal(["t2.OnDisable", "t2.OnDestroy"], Probe.Calls);
        Assert.NotSame(fresh, pool.Take(list));
    }

    private sealed class Hider : Component
    {
        /// <summary>
        /// Changes the active state in the middle of waking, while later components of the same
        /// object are still waiting.
        /// </summary>
        protected override void Awake() => SceneObject.SetActive(false);
    }

    [Fact]
    public void A_component_that_hides_its_object_on_waking_keeps_the_next_one_disabled()
    {
        Probe.Calls.Clear();
        SceneObject holder = null!;
        using var game = new TestGame(seed: 1).Load(1, "Main", scene =>
        {
            holder = scene.Add(new SceneObject("Holder"));
            holder.SetActive(false);
            var inner = new SceneObject("Inner", holder);
            // Has to be added before the probe, because components wake in the order they were
            // added.
            inner.AddComponent<Hider>();
            inner.AddComponent(new Probe { Tag = "p" });
        });

        holder.SetActive(true);
        Assert.False(holder.Find("Inner")!.ActiveSelf);
        // Not even Awake reaches the probe: its object was already inactive when its turn came.
        Assert.Empty(Probe.Calls);
    }
}
