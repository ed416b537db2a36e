/*
 * Checks that looking components up by type gives the same answer as walking the scene trees,
 * whatever has been done to the objects in between. The long test changes a scene step by step and
 * calls SameAsWalk after each step, which runs Check for five types, with and without inactive
 * objects. The static lookups on Component answer for the current runtime, so the runtime handed
 * to the helpers must be the current one. The other tests cover lookups made while a scene is
 * still being built, and two runtimes living side by side.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;

namespace Empinada.Platform.Tests.Core;

public class ComponentRegistryTests
{
    private interface IMark;

    /// <summary>
    /// Left unsealed so that SubMark can derive from it: a lookup of Mark must return SubMark
    /// components too.
    /// </summary>
    private class Mark : Behaviour, IMark;

    private sealed class SubMark : Mark;

    /// <summary>
    /// Shares only the interface with Mark, so a lookup of IMark has to gather components from
    /// unrelated classes.
    /// </summary>
    private sealed class Plain : Component, IMark;

    /// <summary>What a walk of the loaded scenes finds: the answer the registry must give (as a set; order is checked apart).</summary>
    private static HashSet<T> Walk<T>(GameRuntime runtime, bool includeInactive) where T : class
        => runtime.ActiveScene.RootObjects.Concat(runtime.PersistentScene.RootObjects)
            .SelectMany(r => r.GetComponentsInChildren<T>(includeInactive)).ToHashSet();

    private static void SameAsWalk(GameRuntime runtime, string after)
    {
        foreach (bool inactive in new[] { false, true })
        {
            Check<Mark>(runtime, inactive, after);
            Check<SubMark>(runtime, inactive, after);
            Check<IMark>(runtime, inactive, after);
            Check<Plain>(runtime, inactive, after);
            Check<Transform>(runtime, inactive, after);
        }
    }

    private static void Check<T>(GameRuntime runtime, bool includeInactive, string after) where T : class
    {
        var found = Component.FindObjectsByType<T>(includeInactive);
        var walked = Walk<T>(runtime, includeInactive);
        Assert.True(walked.SetEquals(found), $"{typeof(T).Name} (inactive {includeInactive}) after {after}: found {found.Length}, a walk finds {walked.Count}");
        // Set equality ignores repeats, so a component returned twice would pass the check above
        // and is caught here.
        Assert.Equal(found.Length, found.Distinct().Count());
        // The active scene's first, then those kept across loads, each in creation order.
        var keys = found.Select(c => (Kept: ((Component)(object)c).GameObject.Scene == runtime.PersistentScene ? 1 : 0, Id: ((Component)(object)c).InstanceId)).ToArray();
        // InstanceId stands for creation order; the sorted keys must equal the keys as found,
        // position by position.
        Assert.Equal(keys.OrderBy(k => k.Kept).ThenBy(k => k.Id), keys);
        // With no match both sides are null, so this also checks that the single lookup returns
        // null.
        Assert.Same(found.FirstOrDefault(), Component.FindFirstObjectByType<T>(includeInactive));
    }

    [Fact]
    public void Finds_what_a_scene_walk_finds_after_every_kind_of_change()
    {
        using var t = new TestHost([new SceneDefinition("A", _ => { }), new SceneDefinition("B", _ => { })]);
        t.Host.Load("A");
        var rt = t.Host.Runtime;
        var template = GameObject.CreateTemplate("Template");
        template.AddComponent<Mark>();
        GameObject.CreateChild(template.Transform, "part").AddComponent<SubMark>();
        SameAsWalk(rt, "a template was made (templates are in no scene)");

        var root = new GameObject("root");
        root.AddComponent<Plain>();
        var branch = GameObject.CreateChild(root.Transform, "branch");
        branch.AddComponent<SubMark>();
        var leaf = GameObject.CreateChild(branch.Transform, "leaf");
        leaf.AddComponent<Mark>();
        // A parent's component made after its child's: creation order, not the tree's.
        var late = root.AddComponent<Mark>();
        var other = new GameObject("other");
        other.AddComponent<Mark>().Enabled = false;
        SameAsWalk(rt, "objects and components were made (a disabled behaviour is still found)");

        // Hides the components of both branch and its child leaf from the active-only lookup,
        // while the inclusive one must still return them.
        branch.SetActive(false);
        SameAsWalk(rt, "a branch was switched off");
        // leaf is now under an active parent, so its Mark must return to the active-only lookup
        // without being switched on itself.
        leaf.Transform.SetParent(other.Transform);
        SameAsWalk(rt, "a child moved out of the switched-off branch");
        var copies = Enumerable.Range(0, 3).Select(_ => EngineObject.Instantiate(template, root.Transform)).ToArray();
        var copyAtRoot = EngineObject.Instantiate(root);
        SameAsWalk(rt, "a template and a tree were copied");
        // One queued destroy takes a whole object with its child, the next a single component on
        // an object that stays.
        EngineObject.Destroy(copies[1]);
        EngineObject.Destroy(late);
        SameAsWalk(rt, "destroys were queued (found until the end of the frame)");
        t.Step();
        SameAsWalk(rt, "the queued destroys ran");
        EngineObject.DestroyImmediate(copyAtRoot.GetComponent<Plain>());
        SameAsWalk(rt, "a component was destroyed at once");

        var kept = new GameObject("kept");
        kept.AddComponent<Mark>();
        EngineObject.DontDestroyOnLoad(kept);
        var detached = new GameObject("detached");
        detached.AddComponent<Mark>();
        // Templates are in no scene, so moving under one must take this Mark out of the lookups.
        detached.Transform.SetParent(template.Transform);
        SameAsWalk(rt, "an object was kept across loads and one was put under a template");
        Assert.Same(kept.GetComponent<Mark>(), Component.FindObjectsByType<Mark>()[^1]);

        t.Host.Load("B");
        SameAsWalk(rt, "the next scene was loaded");
        Assert.Same(kept.GetComponent<Mark>(), Assert.Single(Component.FindObjectsByType<Mark>()));
        var fresh = new GameObject("fresh").AddComponent<Mark>();
        // The kept object is older, but the active scene's components come first.
        Assert.Same(fresh, Component.FindFirstObjectByType<Mark>());
        Assert.True(rt.Components.Count > 0);
    }

    [Fact]
    public void A_builder_finds_what_it_has_built_before_the_scene_wakes()
    {
        using var t = new TestHost();
        int seen = -1;
        t.Scene(_ =>
        {
            new GameObject("a").AddComponent<Mark>();
            var b = new GameObject("b");
            b.AddComponent<Mark>();
            b.SetActive(false);
            // Packs two counts into one number: only a is active (1), and a and b together make 2,
            // so 1 * 10 + 2 = 12. The initial -1 would remain if the builder never ran.
            seen = Component.FindObjectsByType<Mark>().Length * 10 + Component.FindObjectsByType<Mark>(includeInactive: true).Length;
        });
        Assert.Equal(12, seen);
    }

    [Fact]
    public void Each_runtime_finds_only_its_own_scenes_components()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        a.LoadScene("A", _ => new GameObject("in a").AddComponent<Mark>());
        b.LoadScene("B", _ => { });
        // Made in A's scene while B is the runtime being stepped.
        b.Runtime.MakeCurrent();
        // The scene is passed explicitly, so the object belongs to A's runtime although B's is
        // current.
        var second = new GameObject("also in a", a.Runtime.ActiveScene).AddComponent<Mark>();
        Assert.Empty(Component.FindObjectsByType<Mark>());
        // Asks A's registry directly, since the static lookup above answers for B.
        Assert.Equal(2, a.Runtime.Components.FindAll<Mark>(includeInactive: false).Length);
        Assert.Same(second, a.Runtime.Components.FindAll<Mark>(includeInactive: false)[1]);
    }
}
