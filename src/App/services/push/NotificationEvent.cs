using Duovel.Model;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// One in-app notification, placed under the <see cref="FirebaseController"/>'s object: when a
/// message of <see cref="Type"/> is shown, <see cref="Action"/> is raised (typically showing a
/// notice, a popup or a view). Several may share a type; they run in the order of the components.
/// </summary>
public class NotificationEvent : Component
{
    public NotificationType Type = NotificationType.unknown;
    public UiEvent Action = new();
}
