/*
 * Polls the account name every frame into the text that Awake finds under "Label", so a changed
 * name needs no event.
 */
using Tirtasona.App;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.UI;

namespace Tirtasona.Scenes;

/// <summary>Keeps the account button showing who is signed in.</summary>
public sealed class AccountBadge : Component
{
    private Text? label;

    protected override void Awake() => label = SceneObject.Find("Label")?.GetComponent<Text>();

    protected override void Update()
    {
        if (label == null)
        {
            return;
        }

        var name = GameData.Main.UserName;
        // 16 characters fit whole; 17 or more become the first 15 plus the ellipsis.
        label.Value = name.Length == 0 ? "Akun" : name.Length > 16 ? name[..15] + "…" : name;
    }
}
