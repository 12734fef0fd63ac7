/*
 * Checks that a ControllerBase looks up its transform on the first read and serves the stored
 * result afterwards, and that destroying the controller destroys its scene object together with
 * the children.
 */
using Core;
using Toolkit;

namespace Duovel.Tests.Framework;

public class ControllerBaseTests
{
    private sealed class Screen : ControllerBase { }

    [Fact]
    public void RectTransform_is_looked_up_once_and_Destroy_takes_the_whole_object()
    {
        var s = new TestScene();
        var obj = new SceneObject("Screen", s.Root);
        var child = new SceneObject("Child", obj);
        var c = obj.AddComponent<Screen>();
        // Attaching the component leaves the flag unset; the first read sets it.
        Assert.False(c.isRectTransformChecked);
        Assert.Same(obj.Transform, c.rectTransform);
        Assert.True(c.isRectTransformChecked);
        c.hashRectTransform = null; // the cached value is served from then on, even none
        Assert.Null(c.rectTransform);

        c.Destroy();
        Assert.True(obj.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(obj, s.Root.Children);
    }
}
