using Duovel.Server.Apis.Wire;
using Duovel.Server.Data;
using Duovel.Server.Data.Entities;
using Duovel.Server.Services;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Apis;

/// <summary>
/// Partner connections. A request is {from, to, consent false}; consent turns it into the couple.
/// A user has at most one consented connection.
/// </summary>
internal static class ConnectionsApi
{
    public static void MapConnectionsApi(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/connections").WithTags("Connections").RequireAuthorization();
        g.MapGet("/", List);
        g.MapPost("/", Request);
        g.MapPost("/{requesterId}/consent", Consent);
        g.MapPost("/{requesterId}/reject", Reject);
        g.MapDelete("/{otherUserId}", Remove);
    }

    private static async Task<IResult> List(DuovelDb db, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        // Consented first, then by age, so "the first of each kind" is the oldest.
        var list = await db.Connections.AsNoTracking()
            .Where(c => c.FromUserId == caller || c.ToUserId == caller)
            .OrderByDescending(c => c.Consent).ThenBy(c => c.Id)
            .Select(c => new ConnectionDto(c.FromUserId, c.ToUserId, c.Consent))
            .ToListAsync(ct);
        return Results.Json(list);
    }

    private static async Task<IResult> Request(SecretIdBody body, DuovelDb db, PushService push, TimeProvider time,
        HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        var code = (body.SecretId ?? "").Trim().ToUpperInvariant();
        if (code.Length is 0 or > 11)
            return ApiResults.Bad("secret_id is required");
        var target = await db.Users.AsNoTracking().Where(u => u.SecretId == code).Select(u => u.Id).FirstOrDefaultAsync(ct);
        if (target is null)
            return ApiResults.NotFound();
        if (target == caller)
            return ApiResults.Bad("that is your own code");

        // Serialised on the pair: two people asking each other at the same moment must meet in one
        // couple, not leave two crossed requests that never join.
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        await LockUsersAsync(db, caller, target, ct);
        if (await db.PartnerOfAsync(caller, ct) is { } partner)
            return ApiResults.Conflict(partner == target ? "already connected" : "you are connected to someone else");
        var existing = await db.Connections.Where(c =>
            (c.FromUserId == caller && c.ToUserId == target) || (c.FromUserId == target && c.ToUserId == caller)).ToListAsync(ct);
        var theirs = existing.FirstOrDefault(c => c.FromUserId == target);
        if (theirs is null && existing.Count > 0)
            return ApiResults.Empty(); // asked before (a resent request)
        if (await db.PartnerOfAsync(target, ct) is not null)
            return ApiResults.Conflict("that user is connected to someone else");
        if (theirs is not null)
        {
            // They asked us already: asking back is agreeing.
            theirs.Consent = true;
            db.Connections.RemoveRange(existing.Where(c => c != theirs));
            await db.SaveChangesAsync(ct);
            await tx.CommitAsync(ct);
            await push.SendToUserAsync(target, new FirebaseDto("connection_consented", UserId: caller), ct);
            return ApiResults.Empty();
        }
        db.Connections.Add(new ConnectionEntity { FromUserId = caller, ToUserId = target, CreatedAt = time.UtcNow() });
        try
        {
            await db.SaveChangesAsync(ct);
            await tx.CommitAsync(ct);
        }
        catch (DbUpdateException e) when (DatabaseFaults.IsUniqueViolation(e))
        {
            return ApiResults.Empty(); // the same request arrived twice at once
        }
        await push.SendToUserAsync(target, new FirebaseDto("new_connection", UserId: caller), ct);
        return ApiResults.Empty();
    }

    private static async Task<IResult> Consent(string requesterId, DuovelDb db, PushService push, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        await LockUsersAsync(db, caller, requesterId, ct);
        var request = await db.Connections.FirstOrDefaultAsync(c => c.FromUserId == requesterId && c.ToUserId == caller, ct);
        if (request is null)
            return ApiResults.NotFound();
        if (request.Consent)
            return ApiResults.Empty();
        if (await db.PartnerOfAsync(caller, ct) is not null)
            return ApiResults.Conflict("you are connected to someone else");
        if (await db.PartnerOfAsync(requesterId, ct) is not null)
            return ApiResults.Conflict("that user is connected to someone else");
        request.Consent = true;
        // The couple is this one row: a request the caller had sent the other way goes.
        await db.Connections.Where(c => c.FromUserId == caller && c.ToUserId == requesterId).ExecuteDeleteAsync(ct);
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        await push.SendToUserAsync(requesterId, new FirebaseDto("connection_consented", UserId: caller), ct);
        return ApiResults.Empty();
    }

    /// <summary>
    /// Takes the row locks of both users (in a fixed order, so two consents cannot deadlock) before
    /// the "has a partner already" checks; without it two consents at once could give one user two
    /// partners, or two crossed requests, on PostgreSQL. On SQLite the first write of the
    /// transaction takes the database's write lock, which does the same.
    /// </summary>
    private static async Task LockUsersAsync(DuovelDb db, string a, string b, CancellationToken ct)
    {
        foreach (var id in new[] { a, b }.Order(StringComparer.Ordinal))
            await db.Users.Where(u => u.Id == id).ExecuteUpdateAsync(s => s.SetProperty(u => u.Gender, u => u.Gender), ct);
    }

    private static async Task<IResult> Reject(string requesterId, DuovelDb db, PushService push, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        var removed = await db.Connections
            .Where(c => c.FromUserId == requesterId && c.ToUserId == caller && !c.Consent).ExecuteDeleteAsync(ct);
        if (removed == 0)
            return ApiResults.NotFound();
        await push.SendToUserAsync(requesterId, new FirebaseDto("connection_rejected", UserId: caller), ct);
        return ApiResults.Empty();
    }

    /// <summary>Withdraws the caller's request to that user, declines theirs, or ends the couple.</summary>
    private static async Task<IResult> Remove(string otherUserId, DuovelDb db, PushService push, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        var pair = db.Connections.Where(c =>
            (c.FromUserId == caller && c.ToUserId == otherUserId) || (c.FromUserId == otherUserId && c.ToUserId == caller));
        var wasCouple = await pair.AnyAsync(c => c.Consent, ct);
        var removed = await pair.ExecuteDeleteAsync(ct);
        if (removed == 0)
            return ApiResults.NotFound();
        // The partner's app would otherwise go on showing a couple that no longer exists.
        if (wasCouple)
            await push.SendToUserAsync(otherUserId, new FirebaseDto(ConnectionEnded, UserId: caller), CancellationToken.None);
        return Results.NoContent();
    }

    /// <summary>Our own push type: the partner ended the couple.</summary>
    public const string ConnectionEnded = "connection_ended";
}
