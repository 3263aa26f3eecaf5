using Tirtasona.App;

namespace Tirtasona.Services;

/// <summary>The share sheet of a simulated Android run: a panel that shows what would be shared.</summary>
public sealed class ShareDialog : Component, IShareSheet
{
    public Text? SubjectText { get; set; }
    public Text? BodyText { get; set; }
    public string? LastFile { get; private set; }
    public string? LastText { get; private set; }

    public void Share(string filePath, string subject, string text)
    {
        LastFile = filePath;
        LastText = text;
        if (SubjectText != null)
        {
            SubjectText.Value = subject;
        }

        if (BodyText != null)
        {
            BodyText.Value = text + "\n\nLampiran: " + filePath;
        }

        SceneObject.SetActive(true);
    }

    /// <summary>Puts the shared text on the clipboard, so it can be pasted wherever the person wants to share it.</summary>
    public void CopyShareText()
    {
        if (LastText == null)
        {
            return;
        }

        Host.Backend.SetClipboard(LastText);
        NotifPopup.Show("Teks disalin");
    }
}
