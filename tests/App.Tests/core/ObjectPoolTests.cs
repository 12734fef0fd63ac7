/*
 * Covers ObjectPool, which fills a content transform with copies of templates and reuses them
 * between refreshes. The cycle is ReleaseContent first, which hides the items, then one Spawn per
 * wanted item, which shows an existing copy or makes a new one and moves it to the end. Items are
 * found by a name built from the id and the component type. The nested Fixture builds the scene,
 * the pool and two templates for each test.
 */
using Toolkit;

namespace Duovel.Tests.Framework;

public class ObjectPoolTests
{
    public class Row : Component
    {
        public string State = "";
        public Row? Self; // points into its own object: a copy must point at itself
    }

    public class Badge : Component { }

    private sealed class Fixture
    {
        public readonly TestScene Scene = new();
        public readonly ObjectPool Pool;
        public readonly SceneObject Content;
        public readonly Row Template;
        public readonly Badge BadgeTemplate;

        public Fixture()
        {
            var screen = new SceneObject("Screen", Scene.Root);
            Content = new SceneObject("Content", screen);
            Pool = screen.Add<ObjectPool>(p => p.Content = Content.Transform);
            // The tag is what marks a child as the pool's to hide: both templates start out active
            // and disappear at the first ReleaseContent.
            var t = new SceneObject("RowTemplate", Content) { Tag = "Prefab" };
            Template = t.AddComponent<Row>();
            Template.Self = Template;
            var b = new SceneObject("BadgeTemplate", Content) { Tag = "Prefab" };
            // This template carries a Row too, so the key must come from the type asked for in
            // Spawn, not from whichever components the object has.
            b.AddComponent<Row>();
            BadgeTemplate = b.AddComponent<Badge>();
        }

        /// <summary>
        /// Reads the active children in sibling order, so one comparison checks visibility and
        /// spawn order together.
        /// </summary>
        public string[] Shown() => Content.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();
    }

    /// <summary>
    /// Mirrors the name the pool gives its items: the id, a dot and the full type name. The tests
    /// compare names with it, so both must change together.
    /// </summary>
    private static string Key(string id, Type t) => $"{id}.{t.FullName}";

    [Fact]
    public void Spawn_reuses_items_by_key_keeps_their_state_and_follows_spawn_order()
    {
        var f = new Fixture();
        f.Pool.ReleaseContent();
        Assert.Empty(f.Shown()); // templates are hidden by the release
        var a = f.Pool.Spawn(f.Template, "a");
        var b = f.Pool.Spawn(f.Template, "b");
        a.State = "kept";
        Assert.NotSame(f.Template, a);
        Assert.Same(a, a.Self); // internal references point at the copy
        Assert.Equal(new[] { Key("a", typeof(Row)), Key("b", typeof(Row)) }, f.Shown());

        // Same id again since the release: the same item, moved to the end.
        Assert.Same(a, f.Pool.Spawn(f.Template, "a"));
        Assert.Equal(new[] { Key("b", typeof(Row)), Key("a", typeof(Row)) }, f.Shown());

        // Next refresh shows c and a: a comes back with its state, b stays hidden.
        f.Pool.ReleaseContent();
        var c = f.Pool.Spawn(f.Template, "c");
        var a2 = f.Pool.Spawn(f.Template, "a");
        Assert.Same(a, a2);
        Assert.Equal("kept", a2.State);
        // b was hidden by the second release and not spawned again; it stays under Content,
        // inactive, ready for a later call with its id.
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Equal(new[] { Key("c", typeof(Row)), Key("a", typeof(Row)) }, f.Shown());
        Assert.NotSame(c, a);
    }

    [Fact]
    public void The_same_id_with_two_item_types_gives_two_items()
    {
        var f = new Fixture();
        f.Pool.ReleaseContent();
        var row = f.Pool.Spawn(f.Template, "x");
        var badge = f.Pool.Spawn(f.BadgeTemplate, "x");
        Assert.NotSame(row.SceneObject, badge.SceneObject);
        Assert.Equal(2, f.Shown().Length);
    }

    [Fact]
    public void Spawn_before_the_first_release_fails_and_a_destroyed_item_is_replaced()
    {
        var f = new Fixture();
        // The pool refuses to work until ReleaseContent has run once, even though Content is
        // already set.
        Assert.Throws<InvalidOperationException>(() => f.Pool.Spawn(f.Template, "a"));
        f.Pool.ReleaseContent();
        var a = f.Pool.Spawn(f.Template, "a");
        // The pool has already handed out this item under the key, so the next Spawn must notice
        // that it is destroyed and build another.
        a.SceneObject.Destroy();
        var again = f.Pool.Spawn(f.Template, "a");
        Assert.NotSame(a, again);
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public void Two_tagged_items_with_one_name_keep_the_first_and_hide_both()
    {
        var f = new Fixture();
        f.Pool.ReleaseContent();
        var first = f.Pool.Spawn(f.Template, "a");
        var twin = f.Template.SceneObject.Clone(f.Content);
        // Taking the first item's name gives two tagged children the same key, which the next
        // release has to cope with without throwing.
        twin.Name = first.SceneObject.Name;
        twin.SetActive(true);
        f.Pool.ReleaseContent();
        Assert.False(twin.ActiveSelf);
        // The earlier item wins the key, so the twin is hidden but not handed out.
        Assert.Same(first, f.Pool.Spawn(f.Template, "a"));
    }
}
