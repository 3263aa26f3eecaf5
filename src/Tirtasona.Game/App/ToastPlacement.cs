namespace Tirtasona.App;

/// <summary>
/// On a screen whose lower part holds what the user picks from (the room's instrument cards): while the screen is
/// shown the toast hangs under its top edge, <see cref="FromTop"/> down, and goes back to the bottom after.
/// </summary>
public sealed class ToastPlacement : Component
{
    public float FromTop { get; set; } = 96;

    protected override void OnEnable() => NotifPopup.Main?.PlaceAt(top: true, FromTop);

    protected override void OnDisable() => NotifPopup.Main?.PlaceAt(top: false, NotifPopup.BottomOffset);
}
