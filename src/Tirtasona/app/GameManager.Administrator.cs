namespace Tirtasona.App;

/// <summary>The administrator data the online side fills in; read by the world chat and the update check.</summary>
public sealed partial class GameManager
{
    static GameManager() => Tirtasona.Engine.GameHost.Reset += () =>
    {
        AdminChatKey = DefaultAdminChatKey;
        AdminName = "Admin";
        LatestAppVersion = "1.2";
        AdministratorDataLoaded = false;
    };

    /// <summary>The marker of administrator lines until the database says otherwise; a setting of the build.</summary>
    public static string DefaultAdminChatKey { get; set; } = "";

    public static string AdminChatKey { get; set; } = DefaultAdminChatKey;
    public static string AdminName { get; set; } = "Admin";
    public static string LatestAppVersion { get; set; } = "1.2";
    public static bool AdministratorDataLoaded { get; set; }
}
