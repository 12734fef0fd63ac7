namespace Duovel;

/// <summary>One push message as the messaging client hands it to the app.</summary>
public sealed class RemoteMessage
{
    public RemoteMessage(string messageId, string? topic, string? sentAt, IReadOnlyDictionary<string, string> data)
    {
        MessageId = messageId;
        Topic = topic;
        SentAt = sentAt;
        Data = data;
    }

    /// <summary>The channel's id of the message (increasing per device).</summary>
    public string MessageId { get; }

    /// <summary>The topic it was sent to, or none for a message to this device.</summary>
    public string? Topic { get; }

    /// <summary>When the backend sent it (ISO-8601 UTC).</summary>
    public string? SentAt { get; }

    /// <summary>The message's data entries; the app's payload is the JSON text under "extra".</summary>
    public IReadOnlyDictionary<string, string> Data { get; }
}

/// <summary>What the messaging client's dependency check found.</summary>
public enum DependencyStatus
{
    /// <summary>The push channel can be reached.</summary>
    Available,

    /// <summary>The backend did not answer: no channel for now (messages may still come later).</summary>
    UnavailableOther,

    /// <summary>The client was shut down.</summary>
    UnavailableDisabled,
}
