namespace Duovel.Testing;

public sealed partial class AppDriver
{
    public string? Profile(string name) => name switch
    {
        "id" => DataController.playerProfile.value?.id,
        "email" => DataController.playerProfile.value?.email,
        "token" => DataController.accessToken,
        "language" => LocalizationManager.CurrentLanguageCode,
        "notifications" => DataController.notifications.value ? "true" : "false",
        "settingsSave" => (_app?.Settings.Submit?.Interactable ?? false) ? "true" : "false",
        "partnerPicture" => DataController.partnerProfile.value?.profile_picture,
        "picture" => DataController.playerProfile.value?.profile_picture,
        _ => throw new ArgumentException($"Unknown profile value '{name}'.", nameof(name)),
    };

    public void ExportTo(string folder) => DataExport.Folder = folder;
}
