/*
 * Exercises pointer routing, dragging, cloning and tree order of scene objects through a headless
 * host. The pointer tests build overlapping image boxes, run a frame, then send taps or drags at
 * scene coordinates and read the counts kept by small handler components. The cloning test fills a
 * component with references of several kinds and checks where each one points in the copy. The
 * last test changes sibling order and parents directly and needs no frame.
 */
using System.Numerics;
using Toolkit.Hosting;

namespace Toolkit.Tests.Scene;

public class HitTestAndCloneTests
{
    /// <summary>
    /// Handles drags as well as clicks, so one gesture shows up either in Count or in Drags. The
    /// strings keep the order of the drag events.
    /// </summary>
    private sealed class Clicks : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int Count;
        public List<string> Drags = new();
        public void OnPointerClick(PointerEvent e) => Count++;
        public void OnBeginDrag(PointerEvent e) => Drags.Add("begin");
        public void OnDrag(PointerEvent e) => Drags.Add("drag");
        public void OnEndDrag(PointerEvent e) => Drags.Add("end");
    }

    /// <summary>
    /// Has no drag handlers, so the count shows what happens to clicks alone.
    /// </summary>
    private sealed class OnlyClicks : Component, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEvent e) => Count++;
    }

    /// <summary>
    /// The Image is what makes a box a pointer target; an object without a graphic would not serve
    /// the hit tests. The position is relative to the parent, so a child at (0, 0) starts at its
    /// parent's corner.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        o.Add<Image>(i => i.Color = color ?? Color.White);
        return o;
    }

    [Fact]
    public void The_topmost_target_is_hit_and_events_bubble_to_the_nearest_handler()
    {
        var host = new HeadlessHost();
        var back = Box(host.Root, "Back", 0, 0, 500, 500);
        var backClicks = back.Add<OnlyClicks>();
        var front = Box(back, "Front", 100, 100, 200, 200);       // a child: drawn later, so on top
        var label = Box(front, "Decoration", 0, 0, 50, 50);      // no handler: bubbles to Front
        var frontClicks = front.Add<OnlyClicks>();
        var ghost = Box(host.Root, "Ghost", 0, 0, 1000, 1000);   // on top of everything but not a target
        ghost.GetComponent<Image>()!.RaycastTarget = false;
        host.Frame();

        // The point (120, 120) is inside Decoration, which covers 100 to 150 in scene space, so
        // this tap tests bubbling to Front. The next two points lie outside Front and reach Back.
        host.TapAt(new Vector2(120, 120));
        host.TapAt(new Vector2(50, 50));
        host.TapAt(new Vector2(400, 400));
        Assert.Equal((1, 2), (frontClicks.Count, backClicks.Count));

        // A faded-out group, a blocking-off group and inactive objects take no hits.
        var group = front.Add<CanvasGroup>();
        group.BlocksRaycasts = false;
        host.TapAt(new Vector2(150, 150));
        // With BlocksRaycasts off, Front and its child are passed over and the tap falls through
        // to Back, whose count goes from 2 to 3.
        Assert.Equal((1, 3), (frontClicks.Count, backClicks.Count));
        group.BlocksRaycasts = true;
        group.Interactable = false;
        host.TapAt(new Vector2(150, 150));
        // Neither count moves: Front still stops the tap, and the click does not bubble on to Back
        // even though Back is its parent.
        Assert.Equal((1, 3), (frontClicks.Count, backClicks.Count)); // blocked, but not clickable
        front.SetActive(false);
        host.TapAt(new Vector2(150, 150));
        Assert.Equal((1, 4), (frontClicks.Count, backClicks.Count));
    }

    [Fact]
    public void A_press_that_moves_past_the_threshold_drags_and_does_not_click()
    {
        var host = new HeadlessHost();
        var area = Box(host.Root, "Area", 0, 0, 800, 800);
        var handler = area.Add<Clicks>();
        host.Frame();

        // The pointer moves only 10 by 5 units, which still counts as a click and raises no drag
        // events.
        host.Drag(new Vector2(100, 100), new Vector2(110, 105), 0.1f); // under the threshold: a click
        Assert.Equal(1, handler.Count);
        Assert.Empty(handler.Drags);

        host.Drag(new Vector2(100, 100), new Vector2(100, 400), 0.2f);
        // The count is still 1 from the first gesture, so the 300-unit drag added no click.
        Assert.Equal(1, handler.Count);
        Assert.Equal("begin", handler.Drags[0]);
        Assert.Contains("drag", handler.Drags);
        // Only the first and last entries are pinned, because the number of drag events in between
        // depends on how the movement is split into steps.
        Assert.Equal("end", handler.Drags[^1]);

        // Press on one thing, release on another: no click.
        var other = Box(host.Root, "Other", 900, 0, 100, 100);
        var otherClicks = other.Add<OnlyClicks>();
        host.Frame();
        // The release point is below Other, which ends at y 100, and to the right of Area, which
        // ends at x 800.
        host.Drag(new Vector2(950, 50), new Vector2(950, 300), 0.05f);
        Assert.Equal(0, otherClicks.Count);
    }

    /// <summary>
    /// Carries one reference of each kind that cloning has to deal with: an object, a component, a
    /// list and a delegate. Hits shows which instance the delegate is bound to.
    /// </summary>
    private sealed class Linked : Component
    {
        public SceneObject? Target;
        public Image? Picture;
        public List<SceneObject> Items = new();
        public Action? Handler;
        public int Hits;
        public void Hit() => Hits++;
    }

    [Fact]
    public void A_copy_points_inside_itself_and_keeps_outside_references()
    {
        var host = new HeadlessHost();
        var outside = new SceneObject("Outside", host.Root);
        var template = new SceneObject("Row", host.Root) { Tag = "Prefab" };
        var icon = Box(template, "Icon", 0, 0, 10, 10);
        var linked = template.Add<Linked>();
        linked.Target = outside;
        linked.Picture = icon.GetComponent<Image>();
        linked.Items.Add(icon);
        // The list mixes an inner and an outer object, so its elements must be remapped one by
        // one.
        linked.Items.Add(outside);
        // The delegate is bound to the template's own component, so copying it as it stands would
        // leave the copy calling the template.
        linked.Handler = linked.Hit;
        template.Transform.AnchoredPosition = new Vector2(5, 7);

        var copy = template.Clone(host.Root);
        var cl = copy.GetComponent<Linked>()!;
        var copyIcon = copy.Find("Icon")!;
        Assert.NotSame(linked, cl);
        Assert.Equal("Prefab", copy.Tag);
        Assert.Same(outside, cl.Target);
        Assert.Same(copyIcon.GetComponent<Image>(), cl.Picture);
        // A shared list would let later changes to the copy alter the template.
        Assert.NotSame(linked.Items, cl.Items);
        Assert.Equal(new[] { copyIcon, outside }, cl.Items);
        Assert.Equal(new Vector2(5, 7), copy.Transform.AnchoredPosition);
        cl.Handler!();
        Assert.Equal((0, 1), (linked.Hits, cl.Hits)); // the copied handler calls the copy
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Sibling_order_and_parenting_keep_the_tree_consistent()
    {
        var host = new HeadlessHost();
        var p = new SceneObject("P", host.Root);
        var a = new SceneObject("A", p);
        var b = new SceneObject("B", p);
        var c = new SceneObject("C", p);
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "C", "A", "B" }, p.Children.Select(x => x.Name));
        c.SetAsLastSibling();
        a.SetSiblingIndex(1);
        // Moving C last gives A, B, C; putting A at index 1 then gives B, A, C. The index is the
        // position A has after the move.
        Assert.Equal(new[] { "B", "A", "C" }, p.Children.Select(x => x.Name));
        // A is a child of P, so this move would make a cycle in the tree.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(a));
        Assert.Same(b, host.Find("P/B"));
        // The path leaves out the root, so it has the same form that host.Find accepts.
        Assert.Equal("P/B", b.Path);
    }
}
