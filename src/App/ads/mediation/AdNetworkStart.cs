namespace Duovel;

/// <summary>
/// What the ad network is started with: the app's key, test mode, the user and what the user
/// consented to. Without consent to personalised ads the network asks only for non-personalised
/// ones and sends no user id.
/// </summary>
public sealed record AdNetworkStart(string AppKey, bool TestMode, string UserId, bool Personalised, bool Measurement);
