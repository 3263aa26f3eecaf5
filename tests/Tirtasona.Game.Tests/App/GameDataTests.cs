/*
 * Checks how the player's settings record is stored in and read back from preferences as one JSON
 * text. GameData.Main is the shared record that SaveData writes and LoadData fills, while Load and
 * Save do the same for a single instance. The tests run against a TestGame's preferences, which
 * must exist before any of these calls, and they look at both the record and the raw stored text.
 */
using Tirtasona.App;
using Tirtasona.Engine.Platform;

namespace Tirtasona.Game.Tests.App;

[Collection("GameHost")]
public sealed class GameDataTests
{
    [Fact]
    public void A_first_run_keeps_the_defaults_and_writes_nothing()
    {
        using var game = new TestGame();
        var record = new GameData();
        record.Load();

        Assert.Equal(("", 1f, 1f, false, false, false, 0),
            (record.UserName, record.MusicVolume, record.SoundVolume, record.FromOtherMenu, record.AutoOpenGameMenu, record.MultiplayerPrivateRoom, record.LastTutorialId));
        // Loading with nothing stored must not create an entry as a side effect.
        Assert.Equal(0, game.Preferences.Writes);
    }

    [Fact]
    public void The_stored_form_is_compact_json_of_the_eight_fields_in_order()
    {
        using var game = new TestGame();
        GameData.Main = new GameData { UserName = "Budi", MusicVolume = 0.35f, LastTutorialId = 2 };
        GameData.SaveData();

        // Compared as exact text, so a renamed, reordered or added field fails here, as does any
        // extra space.
        Assert.Equal(
            $$"""{"Name":"{{SceneDriver.SettingsKey}}","UserName":"Budi","MusicVolume":0.35,"SoundVolume":1,"FromOtherMenu":false,"AutoOpenGameMenu":false,"MultiplayerPrivateRoom":false,"LastTutorialId":2}""",
            game.Preferences.GetString(SceneDriver.SettingsKey));
    }

    [Fact]
    public void Saving_then_loading_a_fresh_record_restores_the_seven_copied_fields()
    {
        using var game = new TestGame();
        // The volumes, flags and tutorial number all differ from a new record's defaults, so a
        // field left out of the copy would show.
        GameData.Main = new GameData
        {
            UserName = "",
            MusicVolume = 0.35f,
            SoundVolume = 0.8f,
            FromOtherMenu = true,
            AutoOpenGameMenu = true,
            MultiplayerPrivateRoom = true,
            LastTutorialId = 2,
        };
        GameData.SaveData();

        // A new record takes the old one's place, so the values asserted below can only have come
        // from storage.
        GameData.Main = new GameData();
        GameData.LoadData();
        var r = GameData.Main;
        Assert.Equal(("", 0.35f, 0.8f, true, true, true, 2),
            (r.UserName, r.MusicVolume, r.SoundVolume, r.FromOtherMenu, r.AutoOpenGameMenu, r.MultiplayerPrivateRoom, r.LastTutorialId));
    }

    [Fact]
    public void A_stored_name_that_differs_does_not_move_the_record_to_another_key()
    {
        using var game = new TestGame();
        game.Preferences.SetString(SceneDriver.SettingsKey, """{"Name":"Other","UserName":"Sari"}""");
        var record = new GameData();
        record.Load();
        record.Save();

        // Load takes the user name from the stored text but not its Name, which is also the key
        // that Save writes to. Copying "Other" would have sent the next save to a different entry.
        Assert.Equal(SceneDriver.SettingsKey, record.Name);
        Assert.Equal("Sari", record.UserName);
        Assert.False(game.Preferences.HasKey("Other"));
        Assert.Contains($"\"Name\":\"{SceneDriver.SettingsKey}\"", game.Preferences.GetString(SceneDriver.SettingsKey));
    }

    [Fact]
    public void A_damaged_stored_text_is_logged_and_leaves_the_record_as_it_was()
    {
        using var game = new TestGame();
        game.Preferences.SetString(SceneDriver.SettingsKey, "{broken");
        // A name other than the default shows that a failed load neither resets the record nor
        // throws.
        var record = new GameData { UserName = "Tetap" };
        record.Load();

        Assert.Equal("Tetap", record.UserName);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Stored settings could not be read"));
    }
}
