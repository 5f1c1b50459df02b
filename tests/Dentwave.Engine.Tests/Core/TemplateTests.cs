/*
 * Checks that instantiating a template gives independent copies whose references are rewired
 * correctly. The tests build a small object tree, copy it twice and compare the copies with each
 * other and with the template. References to objects inside the tree must lead to their
 * counterparts in the copy, while those to objects outside stay as they were. Lists, arrays and
 * marked data records are duplicated, so a change in one copy does not reach another.
 */
using Dentwave.Engine.Core;

namespace Dentwave.Engine.Tests.Core;

public class TemplateTests
{
    /// <summary>
    /// Has one field for each kind of value the copy must handle: object, component, list, array,
    /// string and a counter that shows whether created has run.
    /// </summary>
    sealed class CarPart : Component
    {
        public SceneObject? door;
        public CarPart? sibling;
        public List<SceneObject> panels = new();
        public float[] spring = { 1, 2 };
        public string label = "";
        public int created;
        public override void OnCreated() => created++;
    }

    [Fact]
    public void Copies_are_deep_and_inner_references_point_into_the_copy()
    {
        var template = new SceneObject("car") { Tag = "Player" };
        var door = template.CreateChild("leftDoors");
        var part = template.AddComponent<CarPart>();
        part.door = door;
        // A reference to itself checks that the copier can deal with a cycle and points it at the
        // new component.
        part.sibling = part;
        part.panels.Add(door);
        part.label = "red";
        var outside = new SceneObject("elsewhere");
        var doorPart = door.AddComponent<CarPart>();
        // The target is not part of the template, so the copied door must still refer to this very
        // object.
        doorPart.door = outside;

        var rt = TestKit.NewRuntime();
        rt.Resources.Register("car1tovan", () => template);
        var a = rt.Resources.Instantiate("car1tovan", new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity)!;
        var b = rt.Resources.Instantiate("car1tovan", default, System.Numerics.Quaternion.Identity)!;

        var pa = a.GetComponent<CarPart>()!;
        var pb = b.GetComponent<CarPart>()!;
        Assert.Equal("Player", a.Tag);
        Assert.Same(a.FindChild("leftDoors"), pa.door);
        Assert.Same(pa, pa.sibling);
        Assert.Same(a.FindChild("leftDoors"), pa.panels[0]);
        Assert.NotSame(pa.panels, pb.panels);
        // Writes to one copy's array; the other must still hold the 1 from the field initialiser.
        pa.spring[0] = 9;
        Assert.Equal(1, pb.spring[0]);
        Assert.Equal("red", pb.label);
        // The template's count stays 0, so a copy starts from 0 and its own created callback
        // brings it to 1.
        Assert.Equal(1, pa.created);
        Assert.Equal(0, part.created); // the template itself never runs
        Assert.Same(outside, a.FindChild("leftDoors")!.GetComponent<CarPart>()!.door);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Transform.Position);
        // A name that was not registered gives null instead of an exception.
        Assert.Null(rt.Resources.Instantiate("nothing", default, System.Numerics.Quaternion.Identity));
    }

    /// <summary>
    /// A plain class, not a component; the attribute marks it for copying by value, with its
    /// references rewired, rather than sharing one instance.
    /// </summary>
    [SceneData]
    sealed class Item
    {
        public SceneObject[] parts = Array.Empty<SceneObject>();
        public bool fitted;
        public Item? alsoFits;
    }

    sealed class Catalogue : Component
    {
        public Item[] items = Array.Empty<Item>();
    }

    [Fact]
    public void Scene_data_records_are_copied_with_their_references_fixed()
    {
        var template = new SceneObject("car");
        var spoiler = template.CreateChild("body").CreateChild("spoiler");
        // This record is reachable by two routes, the first array slot and the second item's
        // alsoFits. The copier has to remember what it has already copied, or the two routes would
        // end in separate records.
        var shared = new Item { parts = new[] { spoiler } };
        var cat = template.AddComponent<Catalogue>();
        cat.items = new[] { shared, new Item { alsoFits = shared } };

        var rt = TestKit.NewRuntime();
        var a = rt.Instantiate(template).GetComponent<Catalogue>()!;
        var b = rt.Instantiate(template).GetComponent<Catalogue>()!;
        // Changes one copy only; the other copy and the template's own record must both stay
        // unfitted.
        a.items[0].fitted = true;

        Assert.False(b.items[0].fitted);
        Assert.False(shared.fitted);
        Assert.Same(a.SceneObject.FindChild("body/spoiler"), a.items[0].parts[0]);
        Assert.Same(b.SceneObject.FindChild("body/spoiler"), b.items[0].parts[0]);
        // A record met twice in one template stays one record in each copy.
        Assert.Same(a.items[0], a.items[1].alsoFits);
    }
}
