namespace Duovel.Model;

/// <summary>Read from answers, never written into request bodies (ids and addresses the backend owns).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ReceivedOnlyAttribute : Attribute
{
}

/// <summary>Written into request bodies, never read from answers.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SentOnlyAttribute : Attribute
{
}

/// <summary>State of the app's own that never travels.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ClientOnlyAttribute : Attribute
{
}
