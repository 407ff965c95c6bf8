using Zelvaro.Engine;

namespace Zelvaro.Tests.Engine;

public sealed class LifecycleTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        public Action<Recorder>? OnUpdateAction;
        string label => gameObject.name;

        void Add(string what) => Calls.Add($"{label}.{what}");
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void Update()
        {
            Add("Update");
            OnUpdateAction?.Invoke(this);
        }
        protected override void FixedUpdate() => Add("FixedUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    static Recorder Make(string label, Transform? parent = null)
    {
        var go = new GameObject(label, parent);
        return go.AddComponent<Recorder>();
    }

    [Fact]
    public void Callbacks_run_in_life_cycle_order_and_fixed_steps_precede_updates()
    {
        Recorder.Calls.Clear();
        var a = Make("a");
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Calls);
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update"], Recorder.Calls);
        Recorder.Calls.Clear();
        EngineObject.Destroy(a.gameObject);
        Assert.Empty(Recorder.Calls);
        host.Step();
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.OnDisable", "a.OnDestroy"], Recorder.Calls);
        Assert.True(a.IsDestroyed);
        Assert.True(a.gameObject.IsDestroyed);
    }

    [Fact]
    public void Destroying_an_object_during_update_keeps_the_frame_going_and_removes_it_at_the_end()
    {
        Recorder.Calls.Clear();
        var victim = Make("victim");
        var killer = Make("killer");
        killer.OnUpdateAction = _ => EngineObject.Destroy(victim.gameObject);
        host.Step();
        Assert.True(victim.IsDestroyed);
        Assert.Contains("victim.OnDestroy", Recorder.Calls);
        Recorder.Calls.Clear();
        host.Step();
        Assert.DoesNotContain(Recorder.Calls, c => c.StartsWith("victim"));
        Assert.Contains("killer.Update", Recorder.Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_reactivating_enables_them_without_a_second_awake()
    {
        var parent = Make("p");
        var child = Make("c", parent.transform);
        host.Step();
        Recorder.Calls.Clear();
        parent.gameObject.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], Recorder.Calls);
        Assert.False(child.gameObject.ActiveInHierarchy);
        Assert.True(child.gameObject.ActiveSelf);
        Recorder.Calls.Clear();
        host.Step();
        Assert.Empty(Recorder.Calls);
        parent.gameObject.SetActive(true);
        Assert.Equal(["p.OnEnable", "c.OnEnable"], Recorder.Calls);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_when_the_object_is_first_activated()
    {
        Recorder.Calls.Clear();
        var parent = new GameObject("inactive");
        parent.SetActive(false);
        var r = Make("late", parent.transform);
        Assert.Empty(Recorder.Calls);
        host.Step();
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal(["late.Awake", "late.OnEnable"], Recorder.Calls);
        host.Step();
        Assert.Contains("late.Start", Recorder.Calls);
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_but_not_its_object()
    {
        var r = Make("r");
        host.Step();
        Recorder.Calls.Clear();
        r.Enabled = false;
        host.Step();
        Assert.Equal(["r.OnDisable"], Recorder.Calls);
        r.Enabled = true;
        host.Step();
        Assert.Equal(["r.OnDisable", "r.OnEnable", "r.FixedUpdate", "r.Update"], Recorder.Calls);
    }

    sealed class Holder : Behaviour
    {
        public GameObject? inside;
        public GameObject? outside;
        public List<Transform> list = new();
        public int number;
        int hidden = 7;
        public int Hidden => hidden;
        public void SetHidden(int v) => hidden = v;
        public static int Awakes;
        public string? seenInAwake;
        protected override void Awake()
        {
            Awakes++;
            seenInAwake = inside?.name;
        }
    }

    /// <summary>Not marked serializable: the copy cannot make one of its own.</summary>
    sealed class PlainItem
    {
        public int value;
    }

    sealed class PlainHolder : Behaviour
    {
        public List<PlainItem> items = new() { new PlainItem { value = 1 } };
        public PlainItem[] array = [new PlainItem { value = 2 }];
    }

    [Fact]
    public void Lists_of_items_that_cannot_be_copied_keep_the_copys_own_defaults_instead_of_nulls()
    {
        var template = GameObject.CreateTemplate("template").AddComponent<PlainHolder>();
        template.items.Add(new PlainItem { value = 3 });
        var copy = EngineObject.Instantiate(template);
        Assert.Equal([1], copy.items.Select(i => i.value));
        Assert.Equal([2], copy.array.Select(i => i.value));
        Assert.NotSame(template.items, copy.items);
    }

    [Fact]
    public void A_copy_points_at_its_own_children_keeps_outside_references_and_is_independent_of_its_source()
    {
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("template");
        var child = new GameObject("child", template.transform);
        var holder = template.AddComponent<Holder>();
        holder.inside = child;
        holder.outside = outside;
        holder.list.Add(child.transform);
        holder.number = 5;
        holder.SetHidden(99);
        Holder.Awakes = 0;
        host.Step();
        Assert.Equal(0, Holder.Awakes);

        var copy = EngineObject.Instantiate(holder);
        Assert.Equal(1, Holder.Awakes);
        Assert.Equal("child", copy.seenInAwake);
        Assert.NotSame(holder, copy);
        Assert.NotSame(child, copy.inside);
        Assert.Same(copy.transform.GetChild(0).gameObject, copy.inside);
        Assert.Same(outside, copy.outside);
        Assert.Same(copy.inside!.transform, copy.list[0]);
        Assert.NotSame(holder.list, copy.list);
        Assert.Equal(5, copy.number);
        Assert.Equal(7, copy.Hidden);
        Assert.False(copy.gameObject.IsTemplate);

        copy.number = 6;
        copy.list.Clear();
        copy.inside.name = "renamed";
        Assert.Equal(5, holder.number);
        Assert.Single(holder.list);
        Assert.Equal("child", child.name);
    }

    [Fact]
    public void Scene_load_replaces_the_scene_keeps_persistent_objects_and_raises_the_change_event()
    {
        var scenes = host.Runtime.Scenes;
        int built = 0;
        scenes.Register("One", _ => new GameObject("in-one"));
        scenes.Register("Two", _ => { built++; new GameObject("in-two"); });
        scenes.LoadNow("One");
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var one = GameObject.Find("in-one")!;
        (string, string)? change = null;
        scenes.ActiveSceneChanged += (a, b) => change = (a.Name, b.Name);
        SceneManager.LoadScene("Two");
        Assert.Equal(0, built);
        host.Step();
        Assert.Equal(1, built);
        Assert.True(one.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(GameObject.Find("in-two"));
        Assert.Equal(("One", "Two"), change);
    }
}
