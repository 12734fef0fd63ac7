/*
 * Serves a couple's chat over two routes under /chat that require a signed-in user. Both handlers
 * first look up the caller's current partner and answer 404 unless the other id is that partner,
 * so access follows the connection as it stands now. Messages are stored and read under the key
 * Couples.Key makes from the two ids, and View gives the list, the post's answer and the push the
 * same message shape.
 */
using System.Globalization;
using Duovel.Server.Apis.Wire;
using Duovel.Server.Data;
using Duovel.Server.Data.Entities;
using Duovel.Server.Services;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Apis;

/// <summary>The one chat of a couple: read by either partner, written to the partner only.</summary>
internal static class ChatApi
{
    /// <summary>The newest messages one answer carries; the unread badge needs only the total.</summary>
    public const int Window = 500;

    public static void MapChatApi(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/chat").WithTags("Chat").RequireAuthorization();
        g.MapGet("/{partnerId}", GetChat);
        g.MapPost("/", PostMessage);
    }

    private static async Task<IResult> GetChat(string partnerId, DuovelDb db, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        if (await db.PartnerOfAsync(caller, ct) != partnerId)
            return ApiResults.NotFound();
        var couple = db.ChatMessages().AsNoTracking().Where(m => m.CoupleKey == Couples.Key(caller, partnerId));
        var total = await couple.CountAsync(ct);
        // Descending order makes Take keep the latest messages; the reversal then returns them
        // oldest first.
        var newest = await couple.OrderByDescending(m => m.Id).Take(Window).ToListAsync(ct);
        newest.Reverse();
        var items = newest.Select(View).ToList();
        // The page count rounds up: 500 messages give 1, 501 give 2, none give 0. The total counts
        // the whole chat, not just the items sent.
        return Results.Json(new PagedDto<MessageDto>(1, Window, (total + Window - 1) / Window, total, items));
    }

    private static async Task<IResult> PostMessage(MessageDto? body, DuovelDb db, PushService push, TimeProvider time,
        HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        var partner = await db.PartnerOfAsync(caller, ct);
        // A missing body has a null To, so it ends here too and body is not null below.
        if (partner is null || body?.To != partner)
            return ApiResults.NotFound();
        var text = body.Message?.Trim() ?? "";
        if (text.Length == 0)
            return ApiResults.Bad("the message is empty");
        if (text.Length > DecksChatModel.MaxMessage)
            return ApiResults.Bad($"a message holds at most {DecksChatModel.MaxMessage} characters");
        var row = new ChatMessageEntity
        {
            CoupleKey = Couples.Key(caller, partner), FromUserId = caller, ToUserId = partner, Text = text, SentAt = time.UtcNow(),
        };
        db.ChatMessages().Add(row);
        // Saved before View and the push: the row gets its Id here, and a failed save notifies
        // nobody.
        await db.SaveChangesAsync(ct);
        var message = View(row);
        await push.SendToUserAsync(partner, new FirebaseDto("chat_message_received", UserId: caller, ChatItem: message), ct);
        return Results.Json(message);
    }

    // Milliseconds keep two messages of one second apart when the app sorts by time.
    private static MessageDto View(ChatMessageEntity m) => new(m.Id.ToString(CultureInfo.InvariantCulture), m.FromUserId, m.ToUserId,
        DateTime.SpecifyKind(m.SentAt, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture), m.Text);
}
