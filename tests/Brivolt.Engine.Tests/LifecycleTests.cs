
/*
 * Checks when components wake, start, update and die, and how hosts keep their objects apart. Most
 * tests attach Probe components that share one journal, advance the frames with Step, and compare
 * the journal with the exact sequence expected. Others look at the scene tree, or at Singleton, a
 * nested component reached through a slot that holds a value per host. Disposing the TestHost ends
 * each test's scene.
 */
namespace Brivolt.Engine.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void Creation_runs_at_once_start_before_first_update_and_updates_follow_creation_order()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        // The configure callback runs before Awake; otherwise "b.awake" would go to the probe's
        // own default list instead of this journal. Creating "b" before "a" tells creation order
        // from name order.
        t.Create("b").AddComponent<Probe>(p => p.Journal = journal);
        t.Create("a").AddComponent<Probe>(p => p.Journal = journal);
        Assert.Equal(["b.awake", "a.awake"], journal);

        t.Host.Step(2);

        Assert.Equal(["b.awake", "a.awake", "b.start", "a.start", "b.update", "a.update", "b.update", "a.update"], journal);
    }

    [Fact]
    public void Inactive_components_wait_for_their_start_and_skip_per_frame_steps()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var parent = t.Create("parent");
        // The parent is switched off before the child exists, so the child is created inside an
        // inactive tree. It still wakes at once, and its own ActiveSelf stays true.
        parent.SetActive(false);
        var probe = t.Create("child", parent).AddComponent<Probe>(p => p.Journal = journal);

        t.Host.Step(3);
        Assert.Equal(["child.awake"], journal);
        Assert.False(probe.SceneObject.ActiveInHierarchy);
        Assert.True(probe.SceneObject.ActiveSelf);

        // Start was postponed, not lost: the first active frame runs it and then the first update.
        parent.SetActive(true);
        t.Host.Step(1);
        Assert.Equal(["child.awake", "child.start", "child.update"], journal);

        probe.Enabled = false;
        t.Host.Step(1);
        Assert.Equal(1, probe.Updates);
    }

    [Fact]
    public void Destroying_an_object_destroys_its_children_and_ends_their_tasks_and_delayed_calls()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var root = t.Create("root");
        var rootProbe = root.AddComponent<Probe>(p => p.Journal = journal);
        var child = t.Create("child", root);
        var childProbe = child.AddComponent<Probe>(p => p.Journal = journal);
        var delayedRan = false;
        // Three yields outlast the single step below, so the task is still suspended when the root
        // is destroyed. The delayed call is pending then too.
        var task = childProbe.StartTask(childProbe.Routine([null, null, null]));
        childProbe.Invoke(() => delayedRan = true, 0.1f);
        t.Host.Step();
        // Drops the awake, start, update and task entries, so that what follows shows destruction
        // alone.
        journal.Clear();

        // Destruction happens inside this call, with no frame needed, and children go before their
        // parent.
        root.Destroy();

        Assert.Equal(["child.destroy", "root.destroy"], journal);
        Assert.True(root.IsDestroyed && child.IsDestroyed);
        Assert.True(rootProbe.IsDestroyed && childProbe.IsDestroyed);
        Assert.False(Component.IsAlive(childProbe));
        Assert.False(task.IsRunning);
        Assert.Empty(t.Host.Scenes.Roots);

        // One second is far beyond the 0.1 second delay, so a call or task that survived its
        // component would show up here.
        t.Host.AdvanceSeconds(1);
        Assert.False(delayedRan);
        Assert.Equal(["child.destroy", "root.destroy"], journal);

        // Destroying an object twice is harmless: the second call adds no further destroy entries.
        root.Destroy();
        Assert.Equal(2, journal.Count);
    }

    [Fact]
    public void Find_sees_only_active_objects_in_tree_order()
    {
        using var t = new TestHost();
        var hidden = t.Create("panel");
        var first = t.Create("target", hidden);
        var second = t.Create("target");
        hidden.SetActive(false);

        // The hidden panel's target comes first in tree order, so getting the second one shows
        // that an inactive ancestor is enough to exclude an object.
        Assert.Same(second, t.Host.Scenes.Find("target"));
        hidden.SetActive(true);
        Assert.Same(first, t.Host.Scenes.Find("target"));
        first.SetActive(false);
        Assert.Same(second, t.Host.Scenes.Find("target"));
        second.Destroy();
        Assert.Null(t.Host.Scenes.Find("target"));
    }

    [Fact]
    public void Children_keep_their_order_and_move_to_first_and_last()
    {
        using var t = new TestHost();
        var list = t.Create("list");
        var a = t.Create("a", list);
        var b = t.Create("b", list);
        var c = t.Create("c", list);

        c.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], list.Children.Select(o => o.Name));
        c.SetAsLastSibling();
        a.SetAsLastSibling();
        Assert.Equal(["b", "c", "a"], list.Children.Select(o => o.Name));

        var other = t.Create("other");
        b.SetParent(other);
        Assert.Equal(["c", "a"], list.Children.Select(o => o.Name));
        Assert.Same(other, b.Parent);
        // By now a is a child of list, so this move would make a cycle in the tree; it is refused
        // with an exception.
        Assert.Throws<InvalidOperationException>(() => list.SetParent(a));
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        t.Create("bad").AddComponent<Probe>(p =>
        {
            p.Journal = journal;
            // The bad probe is created first and so updates first. Two "good.update" entries
            // therefore show that the exception stops neither the rest of its frame nor the next
            // frame.
            p.OnUpdate = _ => throw new InvalidOperationException("boom");
        });
        t.Create("good").AddComponent<Probe>(p => p.Journal = journal);

        t.Host.Step(2);

        Assert.Equal(2, journal.Count(j => j == "good.update"));
        Assert.True(t.Host.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Quit_runs_quit_steps_then_destruction_steps()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var probe = t.Create("app").AddComponent<Probe>(p => p.Journal = journal);
        // Quit is requested in the first update. Although three frames are asked for, the journal
        // holds one update, because the host shuts down after that frame.
        probe.OnUpdate = p => p.Host.App.Quit();

        t.Host.Step(3);

        Assert.Equal(["app.awake", "app.start", "app.update", "app.quit", "app.destroy"], journal);
        Assert.True(t.Host.IsShutDown);
    }

    [Fact]
    public void A_class_wide_accessor_tells_a_destroyed_instance_from_a_live_one()
    {
        using var t = new TestHost();
        var first = Singleton.Instance;
        Assert.Same(first, Singleton.Instance);

        // A destroyed instance is still a non-null reference, so the accessor has to test whether
        // it is alive to know that a new one is needed.
        first.SceneObject.Destroy();
        var second = Singleton.Instance;

        Assert.NotSame(first, second);
        Assert.Equal("Singleton", second.Name);
        Assert.Same(t.Host, second.Host);
    }

    [Fact]
    public async Task Hosts_on_parallel_flows_each_create_objects_in_their_own_scene()
    {
        // Task.Run gives each host its own async flow, and Task.Yield may resume on another
        // thread. The current host must therefore travel with the flow and not with the thread, or
        // objects would land in another host's scene.
        var results = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => Task.Run(async () =>
        {
            using var t = new TestHost();
            for (var frame = 0; frame < 20; frame++)
            {
                // Names no host, so the object joins the scene of whichever host is current for
                // this flow.
                _ = new SceneObject($"made{frame}");
                t.Host.Step();
                await Task.Yield();
            }

            return (t.Host, t.Host.Scenes.Roots.Count, Same: ReferenceEquals(EngineHost.Current, t.Host));
        })));

        Assert.All(results, r => Assert.Equal(20, r.Count));
        Assert.All(results, r => Assert.True(r.Same));
        Assert.Equal(4, results.Select(r => r.Host).Distinct().Count());
    }

    [Fact]
    public void A_template_makes_fresh_copies_under_a_parent()
    {
        using var t = new TestHost();
        var list = t.Create("list");
        // A template is a build function, not a stored object to clone: each Instantiate runs it
        // again and gets a new row with its own "rowText" child.
        var template = new Template<Probe>(parent =>
        {
            var row = t.Host.Scenes.CreateObject("row", parent);
            t.Host.Scenes.CreateObject("rowText", row);
            return row.AddComponent<Probe>();
        });

        var first = template.Instantiate(list);
        var second = template.Instantiate(list);
        second.SceneObject.SetAsFirstSibling();

        Assert.NotSame(first, second);
        Assert.Equal([second.SceneObject, first.SceneObject], list.Children);
        Assert.NotNull(first.SceneObject.FindDescendant("rowText"));
        first.SceneObject.Destroy();
        Assert.Single(list.Children);
    }

    [Fact]
    public void A_host_local_slot_keeps_one_value_per_host()
    {
        using var a = new TestHost();
        var inA = Singleton.Instance;
        // Creating a second host makes it the current one, so the next read of the accessor finds
        // an empty slot and creates its instance there.
        using var b = new TestHost();
        var inB = Singleton.Instance;

        a.Host.MakeCurrent();
        Assert.Same(inA, Singleton.Instance);
        b.Host.MakeCurrent();
        Assert.Same(inB, Singleton.Instance);
        Assert.NotSame(inA, inB);
        Assert.Same(b.Host, inB.Host);
    }

    private sealed class Singleton : Component
    {
        /// <summary>
        /// One static field serves all hosts, because the value it gives depends on the current
        /// host. A plain static would leak an instance from one test into another.
        /// </summary>
        private static readonly HostLocal<Singleton> Slot = new();

        public static Singleton Instance
        {
            get
            {
                // An empty slot and a destroyed instance both fail this check, and both lead to a
                // new object in the current host's scene.
                if (!IsAlive(Slot.Value))
                {
                    Slot.Value = new SceneObject("Singleton").AddComponent<Singleton>();
                }

                return Slot.Value!;
            }
        }
    }
}
