namespace Duovel.Server.Apis.Wire;

/// <summary>The keys every paged answer shares.</summary>
public sealed record PagedDto<T>(int Page, int PerPage, int Pages, int TotalItems, IReadOnlyList<T> Items);

public sealed record DeckDto(string Id, string Title, string ImageUrl, int Count);

/// <summary>A card of a deck; in a favourites list <c>id</c> is the entry's and <c>card</c> the card it keeps.</summary>
public sealed record CardDto(string Id, string Text, CardDto? Card = null);

public sealed record FavouriteBody(string? CardId);

/// <summary>A chat message; the app sends all keys and the server fills <c>id</c>, <c>from</c> and <c>timestamp</c>.</summary>
public sealed record MessageDto(string? Id, string? From, string? To, string? Timestamp, string? Message);
