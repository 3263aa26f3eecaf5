using Tirtasona.Instruments;

namespace Tirtasona.Songs;

/// <summary>
/// One confirmation panel asks before a saved song is deleted and before an unsaved recording is thrown away;
/// each time it opens it words the question for the one at hand.
/// </summary>
public sealed class ConfirmDeleteWording : Component
{
    public const string DeleteTitle = "Hapus Lagu?";
    public const string DeleteText = "Lagu ini akan dihapus dan tidak dapat dikembalikan. Lanjutkan?";
    public const string DiscardTitle = "Buang Rekaman?";
    public const string DiscardText = "Rekaman ini belum disimpan dan akan dibuang. Lanjutkan?";

    public GamelanManager? Manager;
    public Text? Title;
    public Text? Message;
    public Text? Action;

    protected override void OnEnable()
    {
        var saved = Manager?.CurrentEditTutorial != null;
        Title?.Value = saved ? DeleteTitle : DiscardTitle;
        Message?.Value = saved ? DeleteText : DiscardText;
        Action?.Value = saved ? "Hapus" : "Buang";
    }
}
