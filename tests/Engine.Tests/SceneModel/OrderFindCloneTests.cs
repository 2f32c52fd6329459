/*
 * Tests the order in which components are stepped, the search for components below an object, and
 * the cloning of object trees. The three small components at the top are probes: each of their
 * Update and LateUpdate calls appends a line to the static Late.Journal, and Plain also counts its
 * wakes. The ordering test steps a frame and compares the journal with the expected lines, so the
 * journal has to be emptied before each stretch that is compared. The other tests build small
 * trees and check what a search returns, or change the source after Scene.Instantiate to see that
 * the clone does not follow.
 */
using System.Numerics;
using Ostrand.Engine.Rendering;

namespace Ostrand.Engine.Tests.SceneModel;

sealed class Late : Component
{
    /// <summary>
    /// One static list written by all three probes, so lines from different objects land in a
    /// single sequence that shows who ran first. It outlives a test, so ExecutionOrderTests clears
    /// it in its constructor, which xUnit runs for each test.
    /// </summary>
    public static readonly List<string> Journal = new();
    protected internal override int ExecutionOrder => 20000;
    protected internal override void Update() => Journal.Add("late.Update");
    protected internal override void LateUpdate() => Journal.Add("late.LateUpdate");
}

sealed class Early : Component
{
    protected internal override int ExecutionOrder => -5;
    protected internal override void Update() => Late.Journal.Add("early.Update");
    protected internal override void LateUpdate() => Late.Journal.Add("early.LateUpdate");
}

/// <summary>
/// Leaves ExecutionOrder at the inherited value, which must lie between Early's -5 and Late's 20000
/// for the ordering test to hold.
/// </summary>
sealed class Plain : Component
{
    public string Tag = "";
    public List<int> Shared = new();
    /// <summary>
    /// Raised by Awake and also copied by a clone, so a copy starts from its source's count and not
    /// from zero.
    /// </summary>
    public int Woken;
    protected internal override void Awake() => Woken++;
    protected internal override void Update() => Late.Journal.Add(Tag + ".Update");
    protected internal override void LateUpdate() => Late.Journal.Add(Tag + ".LateUpdate");
}

public sealed class ExecutionOrderTests : SceneTest
{
    public ExecutionOrderTests() => Late.Journal.Clear();

    [Fact]
    public void Components_step_by_execution_order_then_creation_order()
    {
        // Creation order is Late, first, Early, second, spread over two objects, so neither
        // creation order alone nor grouping by object would give the expected journal. The two
        // Plain components tie on execution order, and there the earlier one goes first.
        var obj = new SceneObject("a");
        obj.AddComponent<Late>();
        obj.AddComponent<Plain>().Tag = "first";
        new SceneObject("b").AddComponent<Early>();
        obj.AddComponent<Plain>().Tag = "second";
        Frames(1);
        // The whole Update pass ends before the first LateUpdate, and both passes use the same
        // order.
        Assert.Equal(new[]
        {
            "early.Update", "first.Update", "second.Update", "late.Update",
            "early.LateUpdate", "first.LateUpdate", "second.LateUpdate", "late.LateUpdate",
        }, Late.Journal);

        // A destroyed component leaves the order; the rest keep theirs.
        Scene.DestroyImmediate(obj.GetComponent<Late>());
        Late.Journal.Clear();
        Frames(1);
        Assert.Equal(new[] { "early.Update", "first.Update", "second.Update", "early.LateUpdate", "first.LateUpdate", "second.LateUpdate" }, Late.Journal);
        // Finding still goes by creation order.
        Assert.Equal("first", Scene.FindFirst<Plain>()!.Tag);
    }
}

public sealed class FindInChildrenTests : SceneTest
{
    [Fact]
    public void Components_below_an_object_are_found_depth_first_and_inactive_ones_only_when_asked()
    {
        var root = new SceneObject("root");
        root.AddComponent<Plain>().Tag = "root";
        var hidden = new SceneObject("hidden", root);
        hidden.AddComponent<Plain>().Tag = "hidden";
        new SceneObject("under hidden", hidden).AddComponent<Plain>().Tag = "under hidden";
        new SceneObject("shown", root).AddComponent<Plain>().Tag = "shown";
        hidden.SetActive(false);

        // "under hidden" was not switched off itself; it is left out because its parent is
        // inactive. The object the search starts from counts too.
        Assert.Equal(new[] { "root", "shown" }, root.GetComponentsInChildren<Plain>().Select(p => p.Tag));
        // A branch is finished before its next sibling starts, so "under hidden" comes before
        // "shown".
        Assert.Equal(new[] { "root", "hidden", "under hidden", "shown" }, root.GetComponentsInChildren<Plain>(includeInactive: true).Select(p => p.Tag));
        // From an inactive object itself, only asking for inactive ones finds anything.
        Assert.Empty(hidden.GetComponentsInChildren<Plain>());
        var list = new List<Plain>();
        hidden.GetComponentsInChildren(true, list);
        Assert.Equal(2, list.Count);
    }
}

public sealed class InstantiateTests : SceneTest
{
    [Fact]
    public void A_clone_copies_the_tree_with_placements_flags_and_components_and_shares_no_engine_state()
    {
        var source = new SceneObject("bike") { Layer = 5 };
        source.Transform.LocalPosition = new Vector3(1, 2, 3);
        source.AddComponent<Plain>().Tag = "body";
        var wheel = new SceneObject("wheel", source);
        wheel.Transform.LocalRotation = Rotations.Euler(0, 0, 30);
        wheel.Transform.LocalScale = new Vector3(2);
        var mesh = Primitives.GetMesh(PrimitiveType.Cube);
        wheel.AddComponent<MeshFilter>().Mesh = mesh;
        var material = new Material(Shader.Find("Standard")!);
        var renderer = wheel.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Roll", 1f);
        renderer.SetPropertyBlock(block);
        var off = new SceneObject("off", source);
        off.SetActive(false);
        var line = off.AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX });
        Frames(1);

        var parent = new SceneObject("effects");
        var copy = Scene.Instantiate(source, parent);

        Assert.Same(parent, copy.Parent);
        Assert.Equal(("bike", 5, new Vector3(1, 2, 3)), (copy.Name, copy.Layer, copy.Transform.LocalPosition));
        Assert.Equal(new[] { "wheel", "off" }, copy.Children.Select(c => c.Name));
        var wheelCopy = copy.Children[0];
        Assert.True(Rotations.Angle(wheel.Transform.LocalRotation, wheelCopy.Transform.LocalRotation) < 1e-3f);
        Assert.Equal(new Vector3(2), wheelCopy.Transform.LocalScale);
        Assert.False(copy.Children[1].ActiveSelf);

        // Components are copies: the same field values (the count of wakes too, then its own wake).
        var plain = copy.GetComponent<Plain>()!;
        // The source woke once, so the copy starts at 1, and its own Awake has already made it 2
        // when Instantiate returns, with no frame stepped in between.
        Assert.Equal(("body", 2), (plain.Tag, plain.Woken));
        Assert.NotSame(source.GetComponent<Plain>(), plain);
        var rendererCopy = wheelCopy.GetComponent<MeshRenderer>()!;
        // The material and the mesh are carried over by reference; only the components that point
        // at them are duplicated.
        Assert.Same(material, rendererCopy.SharedMaterial);
        Assert.Same(mesh, wheelCopy.GetComponent<MeshFilter>()!.Mesh);
        var read = new MaterialPropertyBlock();
        // The source's renderer is given 2 after the cloning. The copy must still read 1, so it
        // cannot share property storage with the source or with this block.
        block.SetFloat("_Roll", 2f);
        renderer.SetPropertyBlock(block);
        rendererCopy.GetPropertyBlock(read);
        Assert.Equal(1f, read.GetFloat("_Roll"));
        // The copy's mesh filter is its own: replacing the source's mesh leaves the copy's.
        wheel.GetComponent<MeshFilter>()!.Mesh = null;
        Assert.NotEqual(Vector3.Zero, rendererCopy.Bounds.Size);
        // The line keeps its points in an array of its own.
        var lineCopy = copy.Children[1].GetComponent<LineRenderer>()!;
        line.SetPosition(1, new Vector3(5, 0, 0));
        Assert.Equal(Vector3.UnitX, lineCopy.GetPosition(1));

        // Destroying the source leaves the clone whole.
        Scene.DestroyImmediate(source);
        Assert.False(copy.IsDestroyed);
        Assert.Equal(2, copy.Children.Count);
    }

    [Fact]
    public void A_clone_of_an_inactive_object_stays_inactive_and_its_components_sleep()
    {
        var source = new SceneObject("asleep");
        source.SetActive(false);
        source.AddComponent<Plain>();
        var copy = Scene.Instantiate(source);
        Assert.False(copy.ActiveSelf);
        // The source never woke, so the copied count is 0 and any wake of the copy would show.
        // Switching the copy on wakes it within the SetActive call, before any frame.
        Assert.Equal(0, copy.GetComponent<Plain>()!.Woken);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Plain>()!.Woken);
        Assert.Contains(copy, Scene.Roots);
    }
}
