/*
 * Builds a fixed scene for measuring and returns it with its cards and a function that runs one
 * frame. Build puts a page under the scene root, hangs the header, tabs, scrolling list and menu
 * on it, then runs a first frame and scrolls to the middle. The scene, its clock and its input are
 * captured by the returned Step, so repeated calls carry the same state forward. The benchmark
 * finds texts by object name, for instance "Title" and "Badges/Counter/Count", so those names have
 * to stay as they are.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Layout;
using Toolkit.Text;
using Toolkit.Widgets;

/// <summary>
/// A screen shaped like the app's pack list, built from toolkit parts only: a header with a
/// wrapped greeting, a row of filter tabs, a scrolling column of pack cards (a picture area, a
/// wrapped title, a count, a row of badges laid out by a group, a round button) and a bottom menu.
/// </summary>
internal static class PackScreen
{
    /// <summary>
    /// Packs holds the cards in list order, so a caller can change or hide one by index. With a
    /// count of 0 the list is empty and the header, tabs and menu are still built.
    /// </summary>
    public static (UiScene Scene, List<SceneObject> Packs, Action Step) Build(int count)
    {
        var clock = new ManualClock();
        var scene = new UiScene(clock);
        // Leaves this scene as the current one when Build returns; a caller that also runs another
        // scene has to make that one current again.
        scene.MakeCurrent();
        scene.SetCanvasSize(new Vector2(1080, 1920));
        var page = new SceneObject("Launchpad", scene.Root);
        page.Transform.Stretch();
        page.Add<Image>(i => i.Color = new Color(246, 242, 251));

        var header = new SceneObject("Header", page);
        header.Transform.TopStretch(560);
        header.Add<Image>(i => { i.Color = new Color(255, 90, 122); i.Radius = 60; });
        Text(header, "Brand", "Duovel", 50, FontWeight.Bold).Transform.TopStretch(70, 56, 56, 56);
        var greet = Text(header, "Greeting", "Good evening, Ann and Ben. Three games are waiting for you today.", 44, FontWeight.SemiBold, wrap: true);
        greet.Transform.TopStretch(160, 160, 56, 56);

        var tabs = new SceneObject("Tabs", page);
        // Runs from 500 to 620 down the page, so the tabs lie half over the lower edge of the 560
        // tall header.
        tabs.Transform.TopStretch(120, 500, 40, 40);
        tabs.Add<Image>(i => { i.Color = Color.White; i.Radius = 60; i.Shadow = 12; });
        // At a canvas width of 1080 the bar is 1000 wide; padding takes 24 and the three gaps 24,
        // which leaves 952 for the four tabs.
        tabs.Add<HorizontalLayoutGroup>(g => { g.Padding = new RectOffset(12, 12, 12, 12); g.Spacing = 8; g.ChildControlWidth = g.ChildControlHeight = true; g.ChildForceExpandWidth = g.ChildForceExpandHeight = true; });
        foreach (var name in new[] { "Play", "Waiting", "Completed", "Prizes" })
        {
            var tab = new SceneObject(name, tabs);
            tab.Add<Image>(i => { i.Color = new Color(241, 236, 248); i.Radius = 48; });
            Text(tab, "Label", name, 34, FontWeight.SemiBold).Transform.Stretch();
        }

        var list = new SceneObject("List", page);
        // Starts 60 below the tabs, which end at 620, and stops at the top of the 180 tall menu.
        // On the 1920 canvas the visible part of the list is 1060 tall.
        list.Transform.Stretch(0, 680, 0, 180);
        var viewport = new SceneObject("Viewport", list);
        viewport.Transform.Stretch();
        viewport.Add<RectMask>();
        var content = new SceneObject("Content", viewport);
        content.Transform.TopStretch(0);
        content.Add<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(56, 56, 24, 24);
            g.Spacing = 32;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        // Gives the content the height its cards ask for; the layout group places the cards but
        // the scroll range comes from this height.
        content.Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var scroll = list.Add<ScrollRect>(s => { s.Content = content.Transform; s.Viewport = viewport.Transform; s.Horizontal = false; });

        var packs = new List<SceneObject>();
        for (int n = 0; n < count; n++)
        {
            // The object name counts from 0 and the visible title from 1, so "Pack 0" reads "Pack
            // 1: evenings...".
            var card = new SceneObject($"Pack {n}", content);
            card.Add<Image>(i => { i.Color = Color.White; i.Radius = 40; i.Shadow = 18; });
            card.Add<VerticalLayoutGroup>(g => { g.Padding = new RectOffset(0, 0, 0, 28); g.Spacing = 12; g.ChildControlWidth = g.ChildControlHeight = true; g.ChildForceExpandWidth = true; g.ChildForceExpandHeight = false; });
            var picture = new SceneObject("Picture", card);
            picture.Add<Image>(i => { i.Color = new Color(255, 181, 71); i.Radius = 40; });
            picture.Add<LayoutElement>(e => e.PreferredHeight = 300);
            var title = Text(card, "Title", $"Pack {n + 1}: evenings, trips and the little things", 50, FontWeight.Bold, wrap: true);
            title.SceneObject.Add<LayoutElement>(e => e.MinHeight = 60);
            Text(card, "Count", "12 questions", 34, FontWeight.Regular);
            var badges = new SceneObject("Badges", card);
            // With forced width off, badges take the width of their own text and padding instead
            // of sharing out the row. A changed text therefore moves the badges after it.
            badges.Add<HorizontalLayoutGroup>(g => { g.Padding = new RectOffset(44, 44, 0, 0); g.Spacing = 16; g.ChildControlWidth = g.ChildControlHeight = true; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = true; });
            badges.Add<LayoutElement>(e => e.PreferredHeight = 64);
            foreach (var b in new[] { "New", "Your turn", "Prize" })
            {
                var badge = new SceneObject(b, badges);
                badge.Add<Image>(i => { i.Color = new Color(123, 92, 245); i.Radius = 32; });
                badge.Add<HorizontalLayoutGroup>(g => { g.Padding = new RectOffset(24, 24, 8, 8); g.ChildControlWidth = g.ChildControlHeight = true; });
                Text(badge, "Label", b, 30, FontWeight.SemiBold);
            }
            var counter = new SceneObject("Counter", badges);
            counter.Add<Image>(i => { i.Color = new Color(43, 182, 115); i.Radius = 32; });
            counter.Add<HorizontalLayoutGroup>(g => { g.Padding = new RectOffset(24, 24, 8, 8); g.ChildControlWidth = g.ChildControlHeight = true; });
            Text(counter, "Count", "3", 30, FontWeight.SemiBold);
            var go = new SceneObject("Go", card);
            go.Transform.Place(new Vector2(1, 1), new Vector2(100, 100), new Vector2(-36, -40), new Vector2(1, 1));
            // Takes the button out of the card's vertical stack, so the Place above holds: the
            // lower right corner, 36 in from the side and 40 up.
            go.Add<LayoutElement>(e => e.IgnoreLayout = true);
            go.Add<Image>(i => { i.Color = new Color(123, 92, 245); i.Radius = 50; });
            go.Add<Button>();
            packs.Add(card);
        }

        var menu = new SceneObject("Menu", page);
        menu.Transform.BottomStretch(180);
        menu.Add<Image>(i => { i.Color = Color.White; i.Shadow = 18; });
        menu.Add<HorizontalLayoutGroup>(g => { g.ChildControlWidth = g.ChildControlHeight = true; g.ChildForceExpandWidth = g.ChildForceExpandHeight = true; });
        foreach (var name in new[] { "Play", "Prizes", "Talk", "Coupons", "Decks" })
        {
            var item = new SceneObject(name, menu);
            item.Add<Image>(i => i.Color = Color.White);
            item.Add<Button>();
            // Leaves the label a band 60 tall in the 180 tall menu: 100 free above it and 20
            // below.
            Text(item, "Label", name, 30, FontWeight.SemiBold).Transform.Stretch(0, 100, 0, 20);
        }

        // The pointer rests inside the list, between 680 and 1740, and is not pressed, so frames
        // run with a hovering pointer but no drag.
        var input = new InputState { PointerInside = true, PointerPosition = new Vector2(540, 1200) };
        // The clock moves first, so the frame sees 1/60 of a second gone by; the input is cleared
        // afterwards, so that one frame's events don't count again in the next.
        void Step()
        {
            clock.Advance(1 / 60.0);
            scene.RunFrame(input);
            input.ClearFrame();
        }
        // One frame has to lay the tree out first: the scroll position is a share of the content's
        // height, which is not known before that.
        Step();
        scroll.VerticalNormalizedPosition = 0.5f;
        return (scene, packs, Step);
    }

    /// <summary>
    /// Returns the label rather than its object, so callers can go on to place it. Texts inside a
    /// layout group are left unplaced, since the group does that.
    /// </summary>
    private static Label Text(SceneObject parent, string name, string text, float size, FontWeight weight, bool wrap = false)
    {
        var o = new SceneObject(name, parent);
        return o.Add<Label>(l => { l.Text = text; l.FontSize = size; l.Weight = weight; l.Wrap = wrap; l.Color = new Color(34, 28, 51); });
    }
}
