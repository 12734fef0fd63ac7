using System.Numerics;
using Toolkit;

namespace Duovel;

/// <summary>Typed copies of scene objects: copy a component's object and get the copy's component back.</summary>
public static class HelperObjects
{
    /// <summary>Copies <paramref name="target"/>'s object and places the copy at <paramref name="position"/> relative to its parent.</summary>
    public static T? Instantiate<T>(T target, RectTransform? parent, Vector3 position) where T : Component
        => Instantiate(target, parent, position, true);

    /// <summary>
    /// Copies <paramref name="target"/>'s object with its components. With
    /// <paramref name="isLocalPosition"/> the copy keeps the target's rotation and is placed at
    /// <paramref name="position"/> relative to its parent; otherwise it is made at the canvas
    /// point <paramref name="position"/> with no rotation and then moved under
    /// <paramref name="parent"/> keeping its local placement. Without a parent the copy goes
    /// under the scene root. Returns the copy's T, or none when no copy could be made.
    /// </summary>
    public static T? Instantiate<T>(T target, RectTransform? parent, Vector3 position, bool isLocalPosition) where T : Component
    {
        var copy = Copy(target, parent, position, isLocalPosition);
        return copy?.GetComponent<T>();
    }

    internal static SceneObject? Copy(Component? target, RectTransform? parent, Vector3 position, bool isLocalPosition)
    {
        if (target == null || target.IsDestroyed || target.SceneObject == null || target.SceneObject.IsDestroyed) return null;
        var source = target.SceneObject;
        var root = source.Scene?.Root ?? UiScene.Current?.Root;
        var place = new Vector2(position.X, position.Y);

        if (isLocalPosition)
        {
            var home = parent?.SceneObject ?? root;
            var copy = source.Clone(home);
            copy.Transform.AnchoredPosition = place;
            return copy;
        }

        var free = source.Clone();
        free.Transform.LocalRotation = 0;
        if (root != null)
        {
            free.SetParent(root);
            free.Transform.SetWorldPosition(place);
        }
        else
        {
            free.Transform.AnchoredPosition = place;
        }
        if (parent != null) free.SetParent(parent.SceneObject, worldPositionStays: false);
        return free;
    }
}
