/*
 * Checks how HelperObjects.Instantiate copies a component along with its scene object, and how
 * Kavrin_Helper.Instantiate does the same but returns a transform. Each test builds a new
 * TestScene, makes a source that carries a Marker, copies it and reads the copy's parent, position
 * and rotation. A local copy keeps the source's rotation, while a world copy starts at zero.
 */
using Core;
using System.Numerics;
using Toolkit;

namespace Duovel.Tests.Framework;

public class HelperObjectsTests
{
    public class Marker : Component
    {
        public int Value;
    }

    [Fact]
    public void Local_copy_goes_under_the_parent_at_the_local_position_and_keeps_rotation()
    {
        var s = new TestScene();
        var source = new SceneObject("Card", s.Root);
        source.Transform.LocalRotation = 30;
        var marker = source.Add<Marker>(m => m.Value = 4);
        var parent = new SceneObject("List", s.Root);

        // AnchoredPosition takes just X and Y, so (10, 20, 5) shows up as (10, 20).
        var copy = HelperObjects.Instantiate(marker, parent.Transform, new Vector3(10, 20, 5));
        Assert.NotNull(copy);
        Assert.NotSame(marker, copy);
        Assert.Equal(4, copy!.Value);
        Assert.Same(parent, copy.SceneObject.Parent);
        Assert.Equal(new Vector2(10, 20), copy.Transform.AnchoredPosition);
        Assert.Equal(30, copy.Transform.LocalRotation);

        // The framework's variant hands back the copy's transform.
        var t = Kavrin_Helper.Instantiate(marker, parent.Transform, new Vector3(1, 2, 0));
        Assert.NotNull(t?.SceneObject.GetComponent<Marker>());
        Assert.Equal(new Vector2(1, 2), t!.AnchoredPosition);
    }

    [Fact]
    public void World_copy_without_parent_lands_on_the_canvas_point_with_no_rotation()
    {
        var s = new TestScene();
        var holder = new SceneObject("Holder", s.Root);
        // Holder's offset tells the two position modes apart: a point taken relative to Holder
        // would end 100 units off on both axes.
        holder.Transform.AnchoredPosition = new Vector2(100, 100);
        var source = new SceneObject("Card", holder);
        source.Transform.LocalRotation = 45;
        var marker = source.AddComponent<Marker>();

        var copy = HelperObjects.Instantiate(marker, null, new Vector3(300, 400, 0), isLocalPosition: false)!;
        Assert.Same(s.Root, copy.SceneObject.Parent);
        Assert.Equal(0, copy.Transform.LocalRotation);
        var world = copy.Transform.WorldPosition;
        Assert.Equal(300, world.X, 3);
        Assert.Equal(400, world.Y, 3);
    }

    [Fact]
    public void No_copy_of_a_destroyed_target()
    {
        var s = new TestScene();
        var marker = new SceneObject("Gone", s.Root).AddComponent<Marker>();
        marker.SceneObject.Destroy();
        // The marker reference is not null here; its scene object is destroyed, and that alone
        // must give null.
        Assert.Null(HelperObjects.Instantiate(marker, null, Vector3.Zero));
    }
}
