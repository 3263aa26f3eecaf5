using System.Text.Json;
using Tirtasona.Engine;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;

namespace Tirtasona.App;

/// <summary>
/// The user's settings and the hand-over flags between scenes, kept as one JSON text in the preference store
/// under the record's own name. Every change is saved at once.
/// </summary>
public sealed class GameData
{
    public string Name = "UnnamedData";
    public string UserName = "";
    public float MusicVolume = 1;
    public float SoundVolume = 1;
    public bool FromOtherMenu;
    public bool AutoOpenGameMenu;
    public bool MultiplayerPrivateRoom;
    public int LastTutorialId;

    static GameData() => GameHost.Reset += () => Main = new GameData();

    /// <summary>The live record. It is replaced, never merged.</summary>
    public static GameData Main { get; set; } = new();

    public static void SaveData() => Main.Save();

    public static void LoadData() => Main.Load();

    public void Save() => GameHost.Current.Preferences.SetString(Name, JsonUtility.ToJson(this));

    /// <summary>
    /// Copies seven fields from the stored record. A stored text that cannot be read is logged and
    /// leaves this record as it was, so the start sequence carries on with the values it has.
    /// </summary>
    public void Load()
    {
        var stored = GameHost.Current.Preferences.GetString(Name);
        if (stored == null)
        {
            return;
        }

        GameData fresh;
        try
        {
            fresh = JsonUtility.FromJson<GameData>(stored);
        }
        catch (JsonException e)
        {
            Debug.LogWarning($"Stored settings could not be read ({e.Message}); keeping the current values");
            return;
        }
        MusicVolume = fresh.MusicVolume;
        SoundVolume = fresh.SoundVolume;
        FromOtherMenu = fresh.FromOtherMenu;
        LastTutorialId = fresh.LastTutorialId;
        AutoOpenGameMenu = fresh.AutoOpenGameMenu;
        UserName = fresh.UserName ?? "";
        MultiplayerPrivateRoom = fresh.MultiplayerPrivateRoom;
    }
}
