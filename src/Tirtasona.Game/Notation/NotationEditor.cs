using Tirtasona.App;
using Tirtasona.Instruments;
using Tirtasona.Songs;

namespace Tirtasona.Notation;

/// <summary>
/// The notation editor: reads the melody and tempo on every change, shows what it understood or where it
/// stopped, plays the melody on the shown instrument, and saves it as an ordinary song once it reads.
/// </summary>
public sealed class NotationEditor : Component, IPlayingSong
{
    public GamelanManager? Manager;

    /// <summary>The panel's fields and texts; until they are made the editor reads nothing and shows nothing.</summary>
    public NotationView? View;

    /// <summary>The melody once it reads whole: the one that plays and is saved.</summary>
    private Tutorial? melody;

    /// <summary>What the preview shows: the melody, or the beats read before an error.</summary>
    private Tutorial? shown;

    public Tutorial? PlayingSong => shown;

    public GamelanType PlayingKind => Kind;

    /// <summary>Far before the first note while the melody is only shown, so nothing is marked as playing.</summary>
    public double PlayingSongTime => melody != null && Manager?.CurrentPlayTutorialSound == melody ? Manager.PlayingSongTime : double.NegativeInfinity;

    private GamelanType Kind => Manager?.currentGamelan?.Type ?? GamelanType.Saron;

    /// <summary>Reads the fields again; called whenever one of them changes and when the editor opens.</summary>
    public void Refresh()
    {
        StopPreview();
        melody = null;
        if (Read() is not { } read)
        {
            return;
        }

        shown = melody = read.Song;
        var seconds = SongTime.ParseOrZero(melody.Sounds[^1].T) + 60.0 / read.Bpm;
        SetStatus($"{read.Notes} nada · {read.Bpm} ketukan per menit · {IndonesianNumbers.Show(seconds, "0.0")} detik", error: false);
        View?.Reading.Value = "Terbaca: " + read.Text;
    }

    /// <summary>Plays the melody on the shown instrument, or stops it when it is playing.</summary>
    public void PlayPreview()
    {
        if (melody != null && Manager != null && View != null)
        {
            Manager.PlayTutorialSound(melody, View.PlayIcon);
        }
    }

    public void SaveNotation()
    {
        if (Read() is not { } read || Manager == null || View == null)
        {
            return;
        }

        var title = View.Title.Text.Trim();
        if (title.Length == 0)
        {
            SetStatus("Beri judul lagu dulu.", error: true);
            return;
        }
        StopPreview();
        read.Song.Name = title;
        if (!Manager.SaveNewSong(read.Song))
        {
            return;
        }

        NotifPopup.Show(GamelanManager.SavedText(title));
        View.Notation.Text = "";
        View.Title.Text = "";
        CloseNotationMenu();
    }

    public void CloseNotationMenu()
    {
        StopPreview();
        SceneObject.SetActive(false);
        Manager?.TutorialMenu?.SetActive(true);
    }

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate()
    {
        View?.PlayLabel.Value = melody != null && Manager?.CurrentPlayTutorialSound == melody ? "Berhenti" : "Dengarkan";
    }

    private (Tutorial Song, int Bpm, int Notes, string Text)? Read()
    {
        if (View is not { } view)
        {
            return null;
        }

        var kind = Kind;
        var held = Manager?.currentGamelan?.PlayType == Gamelan.GamelanPlayType.Hold;
        var parse = NumberNotation.Parse(view.Notation.Text, kind);
        view.Reading.Value = "";

        if (parse.Error is { } error)
        {
            shown = parse.NoteCount > 0 ? NumberNotation.ToSong(parse.Beats, NumberNotation.DefaultTempo, kind, held, "") : null;
            SetStatus(error.Message, error: true);
            return null;
        }
        if (!NumberNotation.TryParseTempo(view.Tempo.Text, out var bpm, out var tempoError))
        {
            SetStatus(tempoError!.Value.Message, error: true);
            return null;
        }

        var song = NumberNotation.ToSong(parse.Beats, bpm, kind, held, "");
        return (song, bpm, parse.NoteCount, NumberNotation.Format(parse.Beats, kind));
    }

    private void StopPreview()
    {
        if (Manager != null && melody != null && Manager.CurrentPlayTutorialSound == melody)
        {
            Manager.StopTutorialSound();
        }
    }

    private void SetStatus(string text, bool error)
    {
        if (View is { } view)
        {
            view.Status.Value = text;
            view.Status.Color = error ? view.ErrorColor : view.OkColor;
        }
    }
}
