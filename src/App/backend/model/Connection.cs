namespace Duovel.Model;

public class SecretId
{
    public string? secret_id;
}

/// <summary>One link between two users; consented, it makes them partners.</summary>
public class Connection
{
    public string? from;
    public string? to;
    public bool consent;

    /// <summary>The other user's id, seen from the signed-in user.</summary>
    public string? partner => from != ModelLinks.PlayerId ? from : to;
}

public class Connections : List<Connection>
{
    public Connections()
    {
    }

    public Connections(IEnumerable<Connection> items) : base(items)
    {
    }
}

/// <summary>The partner dashboard counters.</summary>
public class Overview
{
    public int unread_chats;
    public int unread_in_topics;
    public int distinct_topics_with_unreads;
    public int convos_initiated_self;
    public int convos_initiated_opponent;
    public int coupons_sent_self;
    public int coupons_sent_opponent;
    public int convos_with_unreads;
    public int convos_completed_unreads;
}
