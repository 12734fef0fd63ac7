namespace Duovel.Testing;

public partial interface IAppDriver
{
    /// <summary>
    /// A value of the app's conversation side, by name: "items" (the pool keys of the convos
    /// list's shown items, in order, joined by "|"), "overview" (the four conversation counters
    /// "initiated_self,initiated_opponent,with_unreads,completed_unreads"), "open" (the id of the
    /// conversation the conversation screen shows, or none), "bubbles" (the texts of its bubbles,
    /// joined by "|"), "popup" (the id of the conversation the notification popup is about).
    /// </summary>
    string? Convos(string name);
}
