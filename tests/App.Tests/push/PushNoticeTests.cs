/*
 * Drives a notice banner through a headless host to check that a resting pointer holds it open and
 * that its full showing time counts only after the pointer has left.
 */
using Toolkit;
using Toolkit.Hosting;

namespace Duovel.Tests.Push;

public sealed class PushNoticeTests
{
    [Fact]
    public void A_notice_stays_while_the_pointer_rests_on_it_and_hides_its_time_after_it_left()
    {
        var host = new HeadlessHost();
        var layer = new SceneObject("PushNotice", host.Root);
        layer.Transform.Stretch();
        var parts = ThemeKit.NoticeBanner(layer, "Banner");
        var notice = layer.Add<PushNotice>(n => n.Parts = parts);
        host.Frame();

        notice.Show("!", Theme.Primary, "Title", "Text");
        host.Frame();
        host.MoveTo(host.CenterOf(parts.Root));
        host.Advance(notice.ShowSeconds * 3);
        Assert.True(notice.IsNoticeShown);

        host.MoveTo(new System.Numerics.Vector2(540, 1800));
        // One second short of ShowSeconds the notice still shows; two more seconds pass the limit
        // by one.
        host.Advance(notice.ShowSeconds - 1);
        Assert.True(notice.IsNoticeShown);
        host.Advance(2);
        Assert.False(notice.IsNoticeShown);
        host.Root.Destroy();
    }
}
