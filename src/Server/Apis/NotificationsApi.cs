/*
 * Links a push-channel device, found by its registration token, to the signed-in account, and lets
 * one partner nudge the other about a game they share. Register and Unregister set or clear UserId
 * on the device row that PushApi stores when a channel opens, so the channel must be opened first.
 * Nudge takes no device token and sends through PushService.
 */
using Duovel.Server.Apis.Wire;
using Duovel.Server.Data;
using Duovel.Server.Services;
using Microsoft.EntityFrameworkCore;

namespace Duovel.Server.Apis;

/// <summary>Ties push-channel devices to accounts, and the game nudge.</summary>
internal static class NotificationsApi
{
    public static void MapNotificationsApi(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/notifications").WithTags("Notifications").RequireAuthorization();
        g.MapPost("/register", Register);
        g.MapPost("/unregister", Unregister);
        g.MapPost("/nudge", Nudge);
    }

    /// <summary>The device now belongs to the caller, also when another account had it before (a shared device).</summary>
    private static async Task<IResult> Register(RegistrationTokenBody body, DuovelDb db, TimeProvider time, HttpContext context,
        CancellationToken ct)
    {
        var device = await PushApi.FindDeviceAsync(db, body.RegistrationToken, ct);
        if (device is null)
            return ApiResults.NotFound();
        device.UserId = context.CallerId();
        // Set once: a later registration, even by another account, keeps the first time.
        device.RegisteredAt ??= time.UtcNow();
        await db.SaveChangesAsync(ct);
        return ApiResults.Empty();
    }

    private static async Task<IResult> Unregister(RegistrationTokenBody body, DuovelDb db, HttpContext context, CancellationToken ct)
    {
        var device = await PushApi.FindDeviceAsync(db, body.RegistrationToken, ct);
        // After another account has registered a shared device, its former owner gets not found
        // here and cannot unlink it.
        if (device is null || device.UserId != context.CallerId())
            return ApiResults.NotFound();
        device.UserId = null;
        await db.SaveChangesAsync(ct);
        return ApiResults.Empty();
    }

    private static async Task<IResult> Nudge(NudgeBody body, DuovelDb db, PushService push, HttpContext context, CancellationToken ct)
    {
        var caller = context.CallerId();
        var partner = await db.PartnerOfAsync(caller, ct);
        // The partner is read from the database and body.UserId must match it, so a nudge
        // addressed to a former partner is not sent to the present one.
        if (partner is null || partner != body.UserId || string.IsNullOrEmpty(body.GameId))
            return ApiResults.NotFound();
        var key = Couples.Key(caller, partner);
        if (!await db.Games.AnyAsync(g => g.Id == body.GameId && g.CoupleKey == key, ct))
            return ApiResults.NotFound();
        // UserId in the message is the sender, not the receiver.
        await push.SendToUserAsync(partner, new FirebaseDto("nudge", GameId: body.GameId, UserId: caller), ct);
        return ApiResults.Empty();
    }
}
