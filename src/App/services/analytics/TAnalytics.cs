namespace Duovel.Types;

/// <summary>Events named by value: the name sent to both services is the member's name.</summary>
public enum TAnalytics
{
    None = 0,
    user_first_open = 6,
    partner_connect_qr_code_scan_error = 8,
    partner_connect_manual = 9,
    partner_connect_qr_code = 10,
    partner_connect_manual_error = 11,
    partner_connect_qr_code_error = 12,
    partner_connect_qr_code_option_yes = 13,
    partner_connect_qr_code_option_no = 14,
    ads_interstitial_show = 17,
    Variant = 19,
}
