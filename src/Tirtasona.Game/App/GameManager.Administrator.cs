using System.Globalization;
using Tirtasona.Engine.Platform;
using Tirtasona.Online.Database;
using Tirtasona.Online.Tree;
using Tirtasona.Services;

namespace Tirtasona.App;

/// <summary>
/// The administrator data: who speaks as the administrator in the world chat, under which name, and the
/// latest released version, read shortly after the main scene starts; then the update check.
/// </summary>
public sealed partial class GameManager
{

    static GameManager() => Tirtasona.Engine.GameHost.Reset += () =>
    {
        AdminChatKey = DefaultAdminChatKey;
        AdminName = "Admin";
        LatestAppVersion = "1.2";
        AdministratorDataLoaded = false;
    };

    /// <summary>
    /// The marker of administrator lines until the database says otherwise; a setting of the build. It is empty
    /// in this build: the server hands out the real key, and no key is built into the program.
    /// </summary>
    public static string DefaultAdminChatKey { get; set; } = "";

    // Written by the database's completion thread, read on the main thread: each is replaced whole.
    private static volatile string adminChatKey = DefaultAdminChatKey;
    private static volatile string adminName = "Admin";
    private static volatile string latestAppVersion = "1.2";

    public static string AdminChatKey { get => adminChatKey; set => adminChatKey = value; }
    public static string AdminName { get => adminName; set => adminName = value; }
    public static string LatestAppVersion { get => latestAppVersion; set => latestAppVersion = value; }
    public static bool AdministratorDataLoaded { get; set; }

    /// <summary>The root of the cloud database; null when the run has no server.</summary>
    public DatabaseReference? Database { get; private set; }

    /// <summary>
    /// Whether a chat sender name marks an administrator line. An empty marker marks nothing: every name
    /// contains the empty text.
    /// </summary>
    public static bool IsAdministratorSender(string sender)
    {
        var key = AdminChatKey;
        return key.Length > 0 && sender.Contains(key, StringComparison.Ordinal);
    }

    /// <summary>
    /// Whether the application is older than the latest version. Both are read as plain decimal numbers with
    /// "." as the point, whatever the culture: the build's version text and the server's are written that way,
    /// so a comma culture must not make the check fail. A text that is not one counts as not older.
    /// </summary>
    public static bool IsOlderThan(string appVersion, string latestVersion)
    {
        if (!TryReadVersion(appVersion, out var app) || !TryReadVersion(latestVersion, out var latest))
        {
            return false;
        }

        return app < latest;
    }

    /// <summary>The database root and the administrator steps at 1 s and 2 s.</summary>
    private void StartAdministratorData()
    {
        Database = CloudDatabase.Root;
        Invoke(GetAdminData, 1f);
        Invoke(SyncAdminData, 2f);
    }

    private void GetAdminData()
    {
        Debug.Log("Loading administrator data.");
        if (Database == null)
        {
            return;
        }

        Host.Background.Track(Database.Child(TreeNames.AdminData).GetValueAsync().ContinueWith(read =>
        {
            if (!read.IsCompletedSuccessfully)
            {
                return;
            }

            foreach (var child in read.Result.Children)
            {
                var text = ValueText(child);
                switch (child.Key)
                {
                    case TreeNames.AdminKey: AdminChatKey = text; break;
                    case TreeNames.AppVersion: LatestAppVersion = text; break;
                    case TreeNames.AdminName: AdminName = text; break;
                }
            }
        }, TaskScheduler.Default));
    }

    private void SyncAdminData()
    {
        var latest = LatestAppVersion;
        Debug.Log(latest);
        var older = IsOlderThan(Host.Platform.Version, latest);
        Debug.Log((!older).ToString());
        if (older)
        {
            UpdateGameMenu?.SetActive(true);
        }

        AdministratorDataLoaded = true;
    }

    private static bool TryReadVersion(string text, out float value)
    {
        value = 0;
        var point = text.IndexOf('.');
        var whole = point < 0 ? text : text[..point];
        var fraction = point < 0 ? "0" : text[(point + 1)..];
        if (!IsDigits(whole) || !IsDigits(fraction))
        {
            return false;
        }

        return float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value);
    }

    private static bool IsDigits(string text) => text.Length > 0 && text.All(char.IsAsciiDigit);

    /// <summary>
    /// Texts as they are; numbers with "." as the point, the way the update check reads them; anything else
    /// as its JSON text.
    /// </summary>
    private static string ValueText(DataSnapshot child) => child.Value switch
    {
        string s => s,
        long n => n.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        _ => child.GetRawJsonValue() ?? "",
    };
}
