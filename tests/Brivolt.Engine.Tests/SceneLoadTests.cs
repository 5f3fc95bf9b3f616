
/*
 * Checks what happens to objects when the active scene changes. A SceneRegistry maps names to
 * build functions, StartScene opens the first one, and LoadScene records a request that takes
 * effect at the end of a step. Objects marked KeepAcrossLoads outlive the change.
 */
namespace Brivolt.Engine.Tests;

public sealed class SceneLoadTests
{
    [Fact]
    public void A_load_takes_effect_after_the_frame_and_destroys_the_old_scene_before_building_the_new_one()
    {
        var journal = new List<string>();
        var scenes = new SceneRegistry()
            .Add("One", h => h.Scenes.CreateObject("one").AddComponent<Probe>(p => p.Journal = journal))
            .Add("Two", h =>
            {
                journal.Add("build Two");
                h.Scenes.CreateObject("two").AddComponent<Probe>(p => p.Journal = journal);
            });
        using var t = new TestHost(scenes);
        t.Host.StartScene("One");
        var keeper = t.Create("keeper");
        keeper.AddComponent<Probe>(p =>
        {
            p.Journal = journal;
            p.OnUpdate = probe =>
            {
                // Asks for the load during the first update, then notes the active scene in the
                // same update, which shows that the old one is still in place.
                if (probe.Updates == 1)
                {
                    probe.Host.Scenes.LoadScene("Two");
                    journal.Add($"requested, scene is {probe.Host.Scenes.ActiveSceneName}");
                }
            };
        });
        // Without this the keeper would belong to the old scene, and its own destroy entry would
        // appear in the journal.
        keeper.KeepAcrossLoads = true;

        t.Host.Step();

        Assert.Equal("Two", t.Host.Scenes.ActiveSceneName);
        // Cuts off the awake, start and update entries from before the request, leaving just the
        // change of scene.
        var after = journal.SkipWhile(j => !j.StartsWith("requested", StringComparison.Ordinal)).ToList();
        Assert.Equal(["requested, scene is One", "one.destroy", "build Two", "two.awake"], after);
        Assert.Null(t.Host.Scenes.Find("one"));
        Assert.NotNull(t.Host.Scenes.Find("keeper"));
        Assert.NotNull(t.Host.Scenes.Find("two"));
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_changes_nothing()
    {
        using var t = new TestHost(new SceneRegistry().Add("One", h => h.Scenes.CreateObject("one")));
        t.Host.StartScene("One");

        // An unknown name does not throw; it leaves an error in the log that contains the name.
        t.Host.Scenes.LoadScene("Nowhere");
        t.Host.Step();

        Assert.Equal("One", t.Host.Scenes.ActiveSceneName);
        Assert.NotNull(t.Host.Scenes.Find("one"));
        Assert.True(t.Host.Log.Contains("Nowhere", LogLevel.Error));
    }

    [Fact]
    public void Marking_a_child_to_keep_moves_it_to_the_roots()
    {
        using var t = new TestHost(new SceneRegistry().Add("A", _ => { }).Add("B", _ => { }));
        t.Host.StartScene("A");
        var parent = t.Create("parent");
        var child = t.Create("child", parent);

        // Keeping a child takes it out of its parent at once or by the load at the latest; left in
        // place, it would be destroyed along with the parent.
        child.KeepAcrossLoads = true;
        t.Host.Scenes.LoadScene("B");
        t.Host.Step();

        Assert.True(parent.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Null(child.Parent);
    }
}
