using System.Collections.Concurrent;
using Duovel.Server.Content;

namespace Duovel.Server.Services;

/// <summary>
/// Our own ad network's side on the server: house ads that promote the app's packs and features.
/// A personalised request (the user consented) names the user, who then gets a sequence of their
/// own, so the same creative does not come twice in a row; a non-personalised one names nobody and
/// gets the same rotation as everybody. The last requests are kept (without any user id) so the
/// operator can see what was served and whether it was personalised.
/// </summary>
internal sealed class HouseAds(ContentCatalog catalog, TimeProvider time)
{
    public static readonly string[] Formats = ["interstitial", "rewarded", "app_open", "banner"];

    /// <summary>One served request as kept for the operator.</summary>
    public sealed record Served(DateTime At, string Format, string Placement, bool Personalised, bool NamedUser, string CreativeId);

    internal sealed record Creative(string Id, string Kind, string Target, LocalText? Title, LocalText? Text,
        string EnglishTitle, string EnglishText, string Color, string Motif);

    private const int KeptRequests = 200;
    private const int KeptUsers = 10_000;

    // The app's features beside the packs; the app shows its own words for them in the user's language.
    private static readonly Creative[] Features =
    [
        new("feature-convos", "feature", "convos", null, null, "Conversation starters", "Open questions that get you two talking. Start one tonight.", "#7B5CF5", "star"),
        new("feature-coupons", "feature", "coupons", null, null, "Love coupons", "Give your partner a promise they can redeem: breakfast in bed, a movie night, a back rub.", "#FFB547", "diamond"),
        new("feature-decks", "feature", "decks", null, null, "Card decks", "Read through a deck of cards together and keep your favourites.", "#2BB673", "moon"),
        new("feature-chat", "feature", "chat", null, null, "Your private chat", "A chat just for the two of you, right next to your games.", "#4C8DF6", "wave"),
    ];

    private readonly ConcurrentQueue<Served> _served = new();
    private readonly ConcurrentDictionary<string, int> _perUser = new(StringComparer.Ordinal);
    private int _rotation = -1;

    /// <summary>The requests served lately, oldest first.</summary>
    public IReadOnlyList<Served> Recent => _served.ToArray();

    public IReadOnlyList<Creative> All()
    {
        var now = time.GetUtcNow().UtcDateTime;
        var packs = catalog.Packs.Where(p => p.IsActive(now))
            .Select(p => new Creative("pack-" + p.Id, "pack", p.Id, p.Title, p.Description, p.Title["en"], p.Description["en"], p.Color, p.Motif));
        return packs.Concat(Features).ToList();
    }

    public Creative? Find(string id) => All().FirstOrDefault(c => c.Id == id);

    /// <summary>The creative for one request; <paramref name="userId"/> counts only when <paramref name="personalised"/>.</summary>
    public Creative Pick(string format, string placement, bool personalised, string? userId)
    {
        var all = All();
        int n;
        bool named = personalised && !string.IsNullOrEmpty(userId);
        if (named)
        {
            if (_perUser.Count > KeptUsers) _perUser.Clear();
            // Each user starts at a place of their own and walks on from there.
            n = _perUser.AddOrUpdate(userId!, _ => StableStart(userId!, all.Count), (_, v) => v + 1);
        }
        else
        {
            n = Interlocked.Increment(ref _rotation);
        }
        var creative = all[(int)((uint)n % (uint)all.Count)];
        _served.Enqueue(new Served(time.GetUtcNow().UtcDateTime, format, placement, personalised, named, creative.Id));
        while (_served.Count > KeptRequests) _served.TryDequeue(out _);
        return creative;
    }

    private static int StableStart(string userId, int count)
    {
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(userId));
        return (int)(BitConverter.ToUInt32(hash, 0) % (uint)Math.Max(1, count));
    }
}
