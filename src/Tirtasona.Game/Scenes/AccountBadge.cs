using Tirtasona.App;

namespace Tirtasona.Scenes;

/// <summary>Keeps the account button showing who is signed in.</summary>
public sealed class AccountBadge : Component
{
    /// <summary>The account button's own label, which shows the name.</summary>
    public required Text Label { get; init; }

    protected override void Update()
    {
        var name = GameData.Main.UserName;
        Label.Value = name.Length == 0 ? "Akun" : name.Length > 16 ? name[..15] + "…" : name;
    }
}
