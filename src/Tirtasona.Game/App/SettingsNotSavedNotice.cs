namespace Tirtasona.App;

/// <summary>Tells the user once a run, as soon as it is known, that settings cannot be saved and last only this run.</summary>
public sealed class SettingsNotSavedNotice : Component
{
    public const string Text = "Pengaturan tidak dapat disimpan: hanya berlaku sampai aplikasi ditutup.";

    private bool told;

    protected override void Update()
    {
        if (told || Host.Preferences.SaveProblem == null)
        {
            return;
        }

        told = true;
        NotifPopup.Show(Text);
    }
}
