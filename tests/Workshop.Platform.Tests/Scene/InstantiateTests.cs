/*
 * Checks what Instantiate does with fields and placement. The first test fills a Linker with
 * references into and out of its own tree and compares the copy's fields with the copied objects.
 * The second compares world positions of a copy made without a parent and one made under a parent.
 */
using System.Numerics;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;
using Workshop.Platform.Tests.Support;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Tests.Scene;

public class InstantiateTests
{
    /// <summary>
    /// Holds a reference in several shapes, as an object, a behaviour, a list element and a member
    /// of a nested object, because each has to be redirected to the copy.
    /// </summary>
    sealed class Linker : Behaviour
    {
        public SceneObject? Hand;
        public Linker? Partner;
        public SceneObject? Outside;
        public List<SceneObject> Many = new();
        public ButtonBinding Binding = new();
        /// <summary>
        /// A private field with this attribute is carried over to the copy, as the 42 below shows.
        /// </summary>
        [Content] int _secret;
        [NonSerialized] public int Runtime = 7;

        public int Secret { get => _secret; set => _secret = value; }
    }

    [Fact]
    public void References_inside_the_copied_tree_point_to_the_copies_and_references_outside_stay()
    {
        using var engine = TestEngines.Create();
        var outside = new SceneObject(engine, "Outside");
        var template = SceneObject.CreateTemplate("Worker");
        var hand = SceneObject.CreateTemplate("Hand");
        hand.SetParentRaw(template);
        var linker = new Linker();
        template.AddBehaviour(linker);
        var partner = new Linker();
        hand.AddBehaviour(partner);
        linker.Hand = hand;
        linker.Partner = partner;
        linker.Outside = outside;
        linker.Many.Add(hand);
        linker.Many.Add(outside);
        linker.Binding.Target = hand;
        linker.Secret = 42;
        linker.Runtime = 99;

        var copy = engine.Instantiate(template);
        var copyLinker = copy.GetBehaviour<Linker>()!;
        var copyHand = copy.Find("Hand")!;

        Assert.NotSame(hand, copyHand);
        Assert.Same(copyHand, copyLinker.Hand);
        Assert.Same(copyHand.GetBehaviour<Linker>(), copyLinker.Partner);
        Assert.Same(outside, copyLinker.Outside);
        // The list is rebuilt element by element: the hand inside the tree is swapped for its
        // copy, while the outside object is kept.
        Assert.Equal(new[] { copyHand, outside }, copyLinker.Many);
        Assert.NotSame(linker.Many, copyLinker.Many);
        Assert.NotSame(linker.Binding, copyLinker.Binding);
        Assert.Same(copyHand, copyLinker.Binding.Target);
        Assert.Equal(42, copyLinker.Secret);
        // The template's 99 is not carried over; the copy has the 7 from the field initialiser.
        Assert.Equal(7, copyLinker.Runtime);
        // The template is untouched.
        Assert.Same(hand, linker.Hand);
    }

    [Fact]
    public void Instantiate_keeps_the_original_world_placement_without_parent_and_the_local_one_under_a_parent()
    {
        using var engine = TestEngines.Create();
        var holder = new SceneObject(engine, "Holder") { LocalPosition = new Vector3(5, 0, 0) };
        var original = new SceneObject(engine, "Original") { LocalPosition = new Vector3(1, 0, 0), LocalRotation = MathUtil.FromEuler(0, 45, 0) };
        original.SetParent(holder, worldPositionStays: false);
        var parent = new SceneObject(engine, "Parent") { LocalPosition = new Vector3(0, 10, 0) };

        var loose = engine.Instantiate(original);
        var parented = engine.Instantiate(original, parent);

        Assert.Null(loose.Parent);
        // Without a parent the copy takes the world position, 5 from the holder plus 1 of its own.
        Assert.True(Vector3.Distance(new Vector3(6, 0, 0), loose.Position) < 1e-4f);
        Assert.True(Quaternion.Dot(original.Rotation, loose.Rotation) > 0.9999f);
        Assert.Same(parent, parented.Parent);
        // Under a parent the local (1, 0, 0) is kept and the holder's 5 is dropped, so the
        // parent's y of 10 gives (1, 10, 0).
        Assert.True(Vector3.Distance(new Vector3(1, 10, 0), parented.Position) < 1e-4f);
    }
}
