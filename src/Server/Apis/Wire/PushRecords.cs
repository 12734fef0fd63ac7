namespace Duovel.Server.Apis.Wire;

public sealed record RegistrationTokenBody(string? RegistrationToken);

public sealed record NudgeBody(string? UserId, string? GameId);

public sealed record TopicBody(string? RegistrationToken, string? Topic);

/// <summary>What the push channel delivers: the data entries of the message ("extra" = the JSON text of the record).</summary>
public sealed record PushEnvelope(string MessageId, string? Topic, string SentAt, IReadOnlyDictionary<string, string> Data);
