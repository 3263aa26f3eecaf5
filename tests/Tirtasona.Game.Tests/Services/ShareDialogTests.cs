/*
 * Presses the main scene's Share button on Android and checks the dialog it opens, the thumbnail
 * file it writes and the text it copies. The boot scene is loaded first so that the services are
 * running, and the main scene then becomes the active one.
 */
using Tirtasona.App;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.UI;
using Tirtasona.Scenes;
using Tirtasona.Services;

namespace Tirtasona.Game.Tests.Services;

[Collection("GameHost")]
public sealed class ShareDialogTests
{
    [Fact]
    public void On_android_sharing_shows_the_text_with_the_written_thumbnail_and_copies_the_text_to_the_clipboard()
    {
        using var game = new TestGame(PlatformKind.Android);
        game.Preferences.SetString(SceneDriver.SettingsKey, SceneDriver.SignedIn("Budi"));
        game.Load(0, "Boot", scene => scene.Add(new SceneObject("Services")).AddComponent<ServicesManager>());
        game.Load(1, "Main", MainScene.Build);
        var scene = game.Host.Scenes.ActiveScene!;
        var dialog = scene.FindComponent<ShareDialog>();
        // The dialog does not exist until the first share creates it, so it has to be looked up
        // again after the click.
        Assert.Null(dialog);

        scene.AllObjects().First(o => o.Name == "Share").GetComponent<Button>()!.OnClick.Invoke();
        dialog = scene.FindComponent<ShareDialog>()!;
        var thumbnail = Path.Combine(game.Host.Folders.TemporaryCache, "ShareThumbnail.png");
        Assert.True(dialog.SceneObject.ActiveInHierarchy);
        Assert.Equal(thumbnail, dialog.LastFile);
        // The picture must really have been written to disk, not merely named.
        Assert.True(new FileInfo(thumbnail).Length > 0);
        Assert.Equal("Tirtasona", dialog.SubjectText!.Value);
        Assert.StartsWith(GameManager.ShareText + "\n\nLink : \n" + MainScene.RateUrl, dialog.BodyText!.Value);
        Assert.EndsWith(thumbnail, dialog.BodyText.Value);

        dialog.SceneObject.Find("CopyShareText")!.GetComponent<Button>()!.OnClick.Invoke();
        // The copied text closes with the invitation line and leaves out the thumbnail's path,
        // which ends the text shown in the dialog.
        Assert.Equal(GameManager.ShareText + "\n\nLink : \n" + MainScene.RateUrl + "\n\nMainkan bersama teman temanmu!!", game.Host.Backend.GetClipboard());
    }
}
