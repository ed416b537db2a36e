/*
 * Checks the object tree: lookup by path, tag and component, world poses under a parent, and focus
 * and quit notifications. Objects are mostly built inside a TestHost scene callback, and Marker
 * serves both as the component to search for and as a recorder of notifications. The pose test
 * makes its objects after loading an empty scene, so that they have a scene to live in.
 */
using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Tests;

public class HierarchyTests
{
    private sealed class Marker : Behaviour
    {
        public List<string> events = new();
        protected internal override void OnApplicationFocus(bool focused) => events.Add(focused ? "focus" : "blur");
        protected internal override void OnApplicationQuit() => events.Add("quit");
    }

    [Fact]
    public void Finds_children_by_path_and_components_up_and_down_with_or_without_inactive_ones()
    {
        using var t = new TestHost();
        GameObject root = null!, foot = null!;
        t.Scene(_ =>
        {
            root = new GameObject("Moto") { Tag = "Motos" };
            var rig = new GameObject("Rig 1");
            rig.Transform.SetParent(root.Transform);
            foot = new GameObject("RightFootIK");
            foot.Transform.SetParent(rig.Transform);
            foot.AddComponent<Marker>();
            // Only the middle object is switched off, yet the Marker below it counts as inactive
            // too. Component searches then skip it unless includeInactive is set, while Find by
            // path still reaches it.
            rig.SetActive(false);
        });
        Assert.Same(foot.Transform, root.Transform.Find("Rig 1/RightFootIK"));
        Assert.Null(root.Transform.Find("Rig 1/LeftFootIK"));
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.NotNull(root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Empty(Component.FindObjectsByType<Marker>());
        Assert.Single(Component.FindObjectsByType<Marker>(includeInactive: true));
        Assert.Same(root, GameObject.FindWithTag("Motos"));
        Assert.Null(foot.GetComponentInParent<Marker>());
        Assert.NotNull(foot.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Same(root.Transform, foot.Transform.Root);
    }

    [Fact]
    public void World_pose_composes_through_parents_and_reparenting_keeps_it()
    {
        using var t = new TestHost();
        t.Scene(_ => { });
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = Mathx.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local offset (0,0,1) is scaled to (0,0,2), turned by the 90 degree yaw to (2,0,0),
        // then moved by (1,2,3) to give (3,2,3).
        Assert.True(Vector3.Distance(new Vector3(3, 2, 3), child.Transform.Position) < 1e-5f);
        var world = child.Transform.Position;
        child.Transform.SetParent(null);
        Assert.True(Vector3.Distance(world, child.Transform.Position) < 1e-5f);
        // Leaving the parent keeps the world pose, so the parent's scale of 2 has to move into the
        // child's own local scale.
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), child.Transform.LocalScale) < 1e-5f);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void Focus_and_quit_notifications_reach_active_behaviours()
    {
        using var t = new TestHost();
        Marker m = null!;
        t.Scene(_ => m = new GameObject("m").AddComponent<Marker>());
        t.Host.Runtime.SetFocus(false);
        // A repeated value is not a change, so this second call adds no further "blur" to the
        // list.
        t.Host.Runtime.SetFocus(false);
        t.Host.Runtime.SetFocus(true);
        t.Host.Runtime.Shutdown();
        Assert.Equal(["blur", "focus", "quit"], m.events);
    }
}
