namespace Duovel;

/// <summary>The measured points of the development timing hooks.</summary>
public enum DebugPoint
{
    GameLaunchpad_Awake = 0,
    GameLaunchpad_Game_AddListener = 1,
    GameLaunchpad_Refresh = 2,
    GameLaunchpad_Refresh2 = 3,
    GameLaunchpad_RefreshPacks = 4,
    GameController_Launch = 5,
}
