namespace Duovel.Model;

/// <summary>The keys every paged answer shares; the derived records add their <c>items</c>.</summary>
public abstract class Paged
{
    public int page;
    public int per_page;
    public int pages;
    public int total_items;
}

public class CouponsPaged : Paged
{
    public Coupons? items = new();
}

public class Decks : Paged
{
    public List<Deck>? items = new();
}

public class Cards : Paged
{
    public List<Card>? items = new();
}

public class Favourites : Paged
{
    public List<Card>? items = new();
}

public class Chat : Paged
{
    public List<Message>? items = new();
}
