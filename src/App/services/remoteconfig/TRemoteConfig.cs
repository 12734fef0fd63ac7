namespace Duovel.Types;

/// <summary>The remote switches the app reads.</summary>
public enum TRemoteConfig
{
    None = 0,
    ShowSneakPeekButton = 1,
    ShowQrCodePartnerConnect = 2,
    AdsId = 3,
    Variant = 4,
}

public static class TRemoteConfigExtensions
{
    /// <summary>The key the remote service knows the value by.</summary>
    public static string GetKey(this TRemoteConfig value) => value switch
    {
        TRemoteConfig.ShowSneakPeekButton => "show_sneak_peek_button",
        TRemoteConfig.ShowQrCodePartnerConnect => "show_qr_code_partner_connect",
        TRemoteConfig.AdsId => "id_ads",
        TRemoteConfig.Variant => "Variant",
        _ => value.ToString(),
    };
}
