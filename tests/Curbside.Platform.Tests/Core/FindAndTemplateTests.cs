/*
 * Checks how an engine finds objects and components, and how Instantiate copies a template tree.
 * SceneObject constructors take no engine, so each test creates its Engine first and the objects
 * made afterwards belong to it. The search tests cover activity, creation order, tags and
 * hierarchy; the clone tests build an inactive template, copy it and compare the references held
 * by both.
 */
using System.Numerics;
using Curbside.Platform;

namespace Curbside.Platform.Tests.Core;

public class FindAndTemplateTests
{
    /// <summary>
    /// The fields give a clone the cases it must handle: a reference to an object, one to a
    /// component, an array of plain values and a list of references.
    /// </summary>
    private sealed class Marker : Component { public SceneObject? Partner; public Marker? Sibling; public int[] Numbers = { 1, 2 }; public List<Transform> Points = new(); }

    [Fact]
    public void FindFirst_skips_inactive_and_disabled_and_searches_every_loaded_scene()
    {
        var reg = new SceneRegistry();
        reg.Register("A", s =>
        {
            // One marker is hidden by its object being inactive and the next by its own Enabled
            // flag, so both reasons for skipping are tried.
            new SceneObject("Off", active: false).AddComponent<Marker>();
            new SceneObject("Disabled").AddComponent<Marker>().Enabled = false;
        });
        reg.Register("B", s => new SceneObject("On").AddComponent<Marker>());
        var e = new Engine(new EngineOptions { Scenes = reg });
        e.Scenes.Load("A");
        Assert.Null(e.FindFirst<Marker>());
        // Additive loading keeps scene A, so the full count below is 3: Off, Disabled and On.
        e.Scenes.LoadAdditive("B");
        Assert.Equal("On", e.FindFirst<Marker>()!.Object.Name);
        Assert.Equal(3, e.FindAll<Marker>(includeInactive: true).Count);
        Assert.Single(e.FindAll<Marker>());
    }

    private interface IPart { }
    private sealed class Wheel : Component, IPart { }
    private sealed class Door : Component, IPart { }

    [Fact]
    public void Finding_by_a_shared_base_or_interface_keeps_creation_order_across_types()
    {
        var e = new Engine();
        var door1 = new SceneObject("d1").AddComponent<Door>();
        // The wheel is created between two doors on purpose: results gathered type by type would
        // come out as door, door, wheel and fail.
        var wheel1 = new SceneObject("w1").AddComponent<Wheel>();
        var door2 = new SceneObject("d2").AddComponent<Door>();
        Assert.Equal(new IPart[] { door1, wheel1, door2 }, e.FindAll<IPart>());
        // Into a kept list: the same answer, whatever the list held before.
        var kept = new List<IPart> { door2, door2 };
        e.FindAll(kept);
        Assert.Equal(new IPart[] { door1, wheel1, door2 }, kept);
        Assert.Same(door1, e.FindFirst<IPart>());
        // Disabling the first match must show at once in lookups that have already been answered,
        // so a stale cached result would fail here.
        door1.Enabled = false;
        Assert.Same(wheel1, e.FindFirst<IPart>());
        // The list still holds three entries from before and must end with two, so it is cleared
        // rather than appended to.
        e.FindAll(kept);
        Assert.Equal(new IPart[] { wheel1, door2 }, kept);
        e.FindAll(kept, includeInactive: true);
        Assert.Equal(3, kept.Count);
        Assert.Same(wheel1, e.FindFirst<Component>());
        // Takes effect before the call returns, with no frame run. door1 is still disabled, so
        // door2 is the next match.
        e.DestroyImmediate(wheel1.Object);
        Assert.Same(door2, e.FindFirst<IPart>());
        // A type registered after a lookup was cached is still found.
        var late = new SceneObject("late").AddComponent<Marker>();
        // Component was already looked up above, before any Marker existed in this engine, so the
        // cached answer has to take in the new type.
        Assert.Contains(late, e.FindAll<Component>());
    }

    [Fact]
    public void Tags_names_children_and_parents_are_found()
    {
        var e = new Engine();
        var car = new SceneObject("Car") { Tag = Tags.Player };
        var wheel = new SceneObject("Wheel", true, car.Transform);
        var m = wheel.AddComponent<Marker>();
        Assert.Same(car, e.FindWithTag(Tags.Player));
        Assert.Same(wheel, e.FindByName("Wheel"));
        Assert.Same(m, car.GetComponentInChildren<Marker>());
        Assert.Same(wheel.Transform, car.Transform.Find("Wheel"));
        // Neither the wheel nor its parent car has a Camera, so the upward search ends in null.
        Assert.Null(wheel.GetComponentInParent<Camera>());
        // Changing the tag must also drop the object from the lookup by its old tag.
        car.Tag = "Car";
        Assert.Null(e.FindWithTag(Tags.Player));
    }

    [Fact]
    public void A_clone_copies_the_tree_remaps_internal_references_and_owns_its_arrays()
    {
        var e = new Engine();
        var template = new SceneObject("Bus", active: false);
        var door = new SceneObject("Door", true, template.Transform);
        door.Transform.LocalPosition = new Vector3(1, 0, 2);
        // Not a child of the template, so it is the counterexample: references to it must stay as
        // they are in the clone.
        var outside = new SceneObject("Stop");
        var mk = template.AddComponent<Marker>();
        mk.Partner = door;
        mk.Sibling = door.AddComponent<Marker>();
        mk.Points.Add(door.Transform);
        mk.Points.Add(outside.Transform);

        var clone = e.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        Assert.False(clone.ActiveSelf); // a clone of an inactive template is inactive
        var cm = clone.GetComponent<Marker>()!;
        var cdoor = clone.Transform.Find("Door")!.Object;
        // Partner pointed at the template's door, and the clone's must point at the clone's own
        // door. Otherwise moving or destroying the template's door would affect the copy.
        Assert.Same(cdoor, cm.Partner);
        Assert.Same(cdoor.GetComponent<Marker>(), cm.Sibling);
        Assert.Same(cdoor.Transform, cm.Points[0]);
        Assert.Same(outside.Transform, cm.Points[1]);
        // Writing to the clone's array and reading the template's shows that the two don't share
        // storage.
        cm.Numbers[0] = 99;
        Assert.Equal(1, mk.Numbers[0]);
        // The door keeps its local offset under the moved root: (10, 0, 0) plus (1, 0, 2) gives
        // (11, 0, 2).
        Assert.Equal(new Vector3(11, 0, 2), cdoor.Transform.Position);
    }

    [Fact]
    public void An_active_clone_runs_its_creation_hooks_with_references_already_remapped()
    {
        var e = new Engine();
        var log = new List<string>();
        // Starts inactive so that OnCreateAction can be set and the child attached before the
        // creation hook runs.
        var template = new SceneObject("T", active: false);
        var p = template.AddProbe(log, "t");
        p.OnCreateAction = pr => log.Add("child:" + (pr.Transform.ChildCount));
        new SceneObject("Child", true, template.Transform);
        template.SetActive(true);
        // Drops what the template wrote on its own activation. The list is then empty when it is
        // copied, so the clone's journal starts empty as well.
        log.Clear();
        var clone = e.Instantiate(template);
        Assert.True(clone.ActiveInHierarchy);
        // The action captured this log directly, so the clone's "child:1" lands here, while its
        // hook entries go to its own journal. The count of 1 shows the child was in place before
        // the hook ran.
        Assert.Equal(new[] { "child:1" }, log);
        // Lists are per instance: the copy journals into its own copy of the template's list.
        Assert.Equal(new[] { "t.create", "t.enable" }, clone.GetComponent<Probe>()!.Journal);
    }

    [Fact]
    public void Components_added_at_run_time_are_created_at_once_on_active_objects()
    {
        var e = new Engine();
        var log = new List<string>();
        var o = new SceneObject("X");
        o.AddProbe(log, "x");
        // No frame has been run, so both hooks must have happened inside AddComponent.
        Assert.Equal(new[] { "x.create", "x.enable" }, log);
        var prim = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        Assert.NotNull(prim.GetComponent<MeshRenderer>()?.Mesh);
        Assert.NotNull(prim.GetComponent<BoxCollider>());
    }
}
