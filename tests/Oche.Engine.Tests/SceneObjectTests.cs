/*
 * Pins down the order of component lifecycle calls, how activity passes down the hierarchy, how
 * objects are cloned and how they are found by name. Probe components write each call to a list,
 * and the tests compare that list exactly, so an extra, missing or reordered call fails.
 * Make.Object configures a component while its object is inactive, which lets the probe's log be
 * set before Awake. Activation and destruction are asked for between frames, and host.Frame then
 * advances the engine one step at a time.
 */
using Oche.Engine;

namespace Oche.Engine.Tests;

public class SceneObjectTests
{
    [Fact]
    public void Lifecycle_runs_start_before_first_update_and_destroys_at_end_of_frame()
    {
        using var host = Make.Host();
        var log = new List<string>();
        var probe = Make.Object<Probe>("P", p => p.log = log);
        // Activation wakes the component at once, inside Make.Object; only Start waits for a
        // frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, log);

        log.Clear(); host.Frame();
        Assert.Equal(new[] { "Start", "Update", "LateUpdate" }, log);
        log.Clear(); host.Frame();
        Assert.Equal(new[] { "Update", "LateUpdate" }, log);

        log.Clear(); probe.enabled = false; host.Frame();
        Assert.Equal(new[] { "OnDisable" }, log);
        log.Clear(); probe.enabled = true; host.Frame();
        // Enabling again repeats OnEnable but not Start, which runs once in a component's life.
        Assert.Equal(new[] { "OnEnable", "Update", "LateUpdate" }, log);

        log.Clear();
        Object.Destroy(probe.gameObject);
        // Destroy only marks the object. Until the frame ends it can still be found and does not
        // count as destroyed.
        Assert.False(probe.IsDestroyed);
        Assert.NotNull(GameObject.Find("P"));
        host.Frame();
        // Still updated in the frame it was destroyed in; gone at its end.
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, log);
        Assert.True(probe.IsDestroyed);
        Assert.Null(GameObject.Find("P"));
        log.Clear(); host.Frame();
        Assert.Empty(log);
    }

    [Fact]
    public void Component_added_disabled_starts_only_once_enabled()
    {
        using var host = Make.Host();
        var log = new List<string>();
        // The component is disabled while its object is still inactive, so activation brings Awake
        // without OnEnable, and three frames add nothing.
        var probe = Make.Object<Probe>("P", p => { p.log = log; p.enabled = false; });
        host.Frames(3);
        Assert.Equal(new[] { "Awake" }, log);
        probe.enabled = true;
        host.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, log);
    }

    /// <summary>
    /// Switches another object on from inside the engine's start phase, a moment the test cannot
    /// reach by calling SetActive between frames.
    /// </summary>
    private sealed class Activator : Component
    {
        public GameObject? target;
        protected override void Start() => target?.SetActive(true);
    }

    [Fact]
    public void Object_woken_by_another_components_start_starts_the_next_frame()
    {
        using var host = Make.Host();
        var log = new List<string>();
        // Waiting first in line, on an object only the activator's Start switches on.
        var sleeper = new GameObject("Sleeper");
        sleeper.SetActive(false);
        // Adding to an inactive object does not run Awake, so the log is set in time.
        sleeper.AddComponent<Probe>().log = log;
        host.Frames(2);
        Assert.Empty(log);
        Make.Object<Activator>("Activator", a => a.target = sleeper);

        host.Frame();
        // SetActive ran inside this frame's start phase: the sleeper wakes immediately, but its
        // Start and first Update are left for the next frame, although it was created before the
        // activator.
        Assert.Equal(new[] { "Awake", "OnEnable" }, log);
        host.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, log);
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_ancestor()
    {
        using var host = Make.Host();
        var log = new List<string>();
        var root = new GameObject("Root");
        var mid = new GameObject("Mid"); mid.transform.SetParent(root.transform);
        // Switched off before the leaf exists, so the activation in Make.Object sets only the
        // leaf's own flag and wakes nothing.
        root.SetActive(false);
        var leaf = Make.Object<Probe>("Leaf", p => { p.log = log; }, mid.transform);

        Assert.True(leaf.gameObject.activeSelf);
        Assert.False(leaf.gameObject.activeInHierarchy);
        Assert.Empty(log); // nothing wakes under an inactive parent
        host.Frame();
        Assert.Empty(log);

        root.SetActive(true);
        Assert.True(leaf.gameObject.activeInHierarchy);
        Assert.Equal(new[] { "Awake", "OnEnable" }, log);

        log.Clear();
        mid.SetActive(false);
        Assert.Equal(new[] { "OnDisable" }, log);
        root.SetActive(false); root.SetActive(true); // mid still off: the leaf stays asleep
        Assert.Equal(new[] { "OnDisable" }, log);
        Assert.False(leaf.gameObject.activeInHierarchy);

        mid.SetActive(true);
        host.Frame();
        // Start comes only now, because no frame ran during the leaf's first active spell; Awake
        // is not repeated.
        Assert.Equal(new[] { "OnDisable", "OnEnable", "Start", "Update", "LateUpdate" }, log);
    }

    /// <summary>
    /// Holds one field of each kind that cloning has to treat differently: plain values, a list,
    /// and references into and out of the template.
    /// </summary>
    public sealed class Holder : Component
    {
        public int number;
        public string label = "";
        public List<int> values = new();
        public Holder? inner;          // inside the template: must point at the copy's own
        public GameObject? outside;    // outside the template: kept as it is
        public string awakeSaw = "";
        /// <summary>
        /// Records what the fields hold when Awake runs, so the test can tell whether the copy was
        /// filled in beforehand.
        /// </summary>
        protected override void Awake() => awakeSaw = $"{number}/{inner?.name}";
    }

    [Fact]
    public void Clone_copies_fields_and_points_internal_references_at_the_copy()
    {
        using var host = Make.Host();
        var outside = new GameObject("Outside");
        var template = new GameObject("Tpl");
        // Keeps the template asleep, and therefore its copy too, so the copy's Awake runs only at
        // the explicit SetActive below.
        template.SetActive(false);
        var child = new GameObject("Child"); child.transform.SetParent(template.transform);
        var childHolder = child.AddComponent<Holder>();
        var h = template.AddComponent<Holder>();
        h.number = 42; h.label = "dart"; h.values.Add(1); h.inner = childHolder; h.outside = outside;
        template.transform.localPosition = new System.Numerics.Vector3(1, 2, 3);

        var copy = Object.Instantiate(template);
        Assert.False(copy.activeSelf); // an inactive template gives an inactive copy
        copy.SetActive(true);
        var ch = copy.GetComponent<Holder>()!;

        Assert.Equal("Tpl(Clone)", copy.name);
        Assert.Equal((42, "dart"), (ch.number, ch.label));
        Assert.Equal(new[] { 1 }, ch.values);
        // Equal content in a different list: sharing it would let a change to the copy reach the
        // template, which the Add at the end checks.
        Assert.NotSame(h.values, ch.values);
        Assert.Same(copy.transform.Find("Child")!.GetComponent<Holder>(), ch.inner);
        Assert.NotSame(childHolder, ch.inner);
        Assert.Same(outside, ch.outside);
        // Both parts were in place before Awake: 42 was copied, and inner already led to a
        // component on an object named Child.
        Assert.Equal("42/Child", ch.awakeSaw);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.transform.localPosition);

        ch.values.Add(2);
        Assert.Equal(new[] { 1 }, h.values);
    }

    /// <summary>
    /// A bare name matches at any depth, as Grand does two levels down, while a query with a slash
    /// is followed from a root, so Child/Grand finds nothing.
    /// </summary>
    [Theory]
    [InlineData("Child", true, "Root/Child")]
    [InlineData("Root/Child/Grand", true, "Root/Child/Grand")]
    [InlineData("Grand", true, "Root/Child/Grand")]
    [InlineData("Hidden", false, null)]          // inactive objects are not found
    [InlineData("Root/Hidden/Under", false, null)]
    [InlineData("Root/Missing", false, null)]
    [InlineData("Child/Grand", false, null)]     // a path starts at a root
    public void Find_by_name_or_path_sees_active_objects_only(string query, bool found, string? path)
    {
        using var host = Make.Host(_ =>
        {
            var root = new GameObject("Root");
            var child = new GameObject("Child"); child.transform.SetParent(root.transform);
            new GameObject("Grand").transform.SetParent(child.transform);
            var hidden = new GameObject("Hidden"); hidden.transform.SetParent(root.transform);
            new GameObject("Under").transform.SetParent(hidden.transform);
            // Under keeps its own active flag, so the failed search for it shows that an inactive
            // ancestor is enough to hide an object.
            hidden.SetActive(false);
        });
        var go = GameObject.Find(query);
        Assert.Equal(found, go != null);
        Assert.Equal(path, go?.Path);
        // Confirms that the hidden branch was really built, so the misses above come from
        // inactivity and not from a wrong path.
        Assert.NotNull(host.Find("Root/Hidden/Under", includeInactive: true));
    }
}
