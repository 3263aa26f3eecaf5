/*
 * Checks which object a target string picks when names and texts occur more than once. The
 * constructor builds two scenes with deliberate duplicates, some of them inactive, and Keep
 * records the interesting objects under short keys. The theory resolves each string over both
 * scenes, main first, and turns the result back into its key.
 */
using Tirtasona.Engine.Automation;
using Tirtasona.Engine.Core;
using static Tirtasona.Engine.Tests.Automation.UiBuilder;

namespace Tirtasona.Engine.Tests.Automation;

/// <summary>Resolution over scenes that are built but never loaded, so no game is needed.</summary>
public sealed class TargetTests
{
    /// <summary>
    /// Each object may be kept under one key only, since the test finds the key from the object
    /// with Single, which throws on none or on several.
    /// </summary>
    private readonly Dictionary<string, SceneObject> named = new();
    private readonly Scene main = new("Main", 1);
    private readonly Scene persistent = new(SceneManager.PersistentSceneName, -1);

    public TargetTests()
    {
        var canvas = Canvas(main);
        // This inactive menu comes before LoginMenu, so a bare SetUserName has to pass over its
        // first match to reach the active one.
        var settings = Keep("settings", new SceneObject("SettingsMenu", canvas));
        settings.SetActive(false);
        Keep("settings.set", new SceneObject("SetUserName", settings));
        var login = new SceneObject("LoginMenu", canvas);
        Keep("login.set", new SceneObject("SetUserName", login));

        var list = new SceneObject("List", canvas);
        for (var i = 0; i < 3; i++)
        {
            // Divider makes the last slot the fourth child, yet TutorialSlot[2] must find it: the
            // index counts only siblings of the same name.
            if (i == 2)
            {
                new SceneObject("Divider", list);
            }

            Keep("slot" + i, Label("TutorialSlot", list, "Lagu " + i));
        }
        // An inactive slot still counts, so [1] reaches it and [2] does not shift.
        named["slot1"].SetActive(false);

        var hidden = new SceneObject("Hidden", canvas);
        hidden.SetActive(false);
        Keep("hidden.label", Label("Label", hidden, "Mulai"));
        Keep("shown.label", Label("Label", new SceneObject("Shown", canvas), "Mulai"));
        // The inactive Toast in the first scene loses to the active one in the second, so being
        // active outweighs scene order.
        Keep("toast.main", new SceneObject("Toast", canvas)).SetActive(false);

        var services = new SceneObject("Services");
        persistent.Add(services);
        Keep("toast.kept", new SceneObject("Toast", services));
        Keep("notif", new SceneObject("NotifPopup", services));
    }

    /// <summary>
    /// A path may start at any depth, even at the scene name, but each name must match whole and in
    /// the same letter case. The same holds for texts: "Lagu" does not find "Lagu 1". The inactive
    /// slot1 is still found by its text because no active object matches.
    /// </summary>
    [Theory]
    [InlineData("SetUserName", "login.set")]
    [InlineData("LoginMenu/SetUserName", "login.set")]
    [InlineData("Canvas/LoginMenu/SetUserName", "login.set")]
    [InlineData("Main/Canvas/LoginMenu/SetUserName", "login.set")]
    [InlineData("SettingsMenu/SetUserName", "settings.set")]
    [InlineData("SettingsMenu", "settings")]
    [InlineData("TutorialSlot", "slot0")]
    [InlineData("TutorialSlot[0]", "slot0")]
    [InlineData("List/TutorialSlot[1]", "slot1")]
    [InlineData("TutorialSlot[2]", "slot2")]
    [InlineData("Main[0]/Canvas[0]/List/TutorialSlot[2]", "slot2")]
    [InlineData("text=Mulai", "shown.label")]
    [InlineData("Hidden/Label", "hidden.label")]
    [InlineData("text=Lagu 1", "slot1")]
    [InlineData("Toast", "toast.kept")]
    [InlineData("Services/NotifPopup", "notif")]
    [InlineData("DontDestroyOnLoad/Services/NotifPopup", "notif")]
    [InlineData("Login/SetUserName", null)]
    [InlineData("etUserName", null)]
    [InlineData("setusername", null)]
    [InlineData("Other/Canvas/LoginMenu/SetUserName", null)]
    [InlineData("Main/Main/Canvas", null)]
    [InlineData("TutorialSlot[3]", null)]
    [InlineData("LoginMenu[1]/SetUserName", null)]
    [InlineData("text=Lagu", null)]
    [InlineData("text=mulai", null)]
    public void A_target_names_the_first_active_match_or_else_the_first(string target, string? expected)
    {
        var found = Target.Parse(target).Resolve([main, persistent]);
        Assert.Equal(expected, found == null ? null : named.Single(p => p.Value == found).Key);
    }

    private SceneObject Keep(string key, SceneObject obj) => named[key] = obj;
}
