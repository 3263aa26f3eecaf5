using System.Globalization;
using Tirtasona.App;
using Tirtasona.Notation;
using Tirtasona.Songs;

namespace Tirtasona.Practice;

/// <summary>
/// "4", "3", "2", "1" over the track on the song's beat, the last count one beat before the first piece reaches
/// the hit line, each with a click heard on its exact sample, so the player hears the tempo before the first note.
/// It stands still while the track is paused.
/// </summary>
public sealed class CountIn : Component
{
    public const int Counts = 4;

    /// <summary>The least track time before the first count, so the first click is not lost in the scene's opening.</summary>
    public const double FirstCountAfter = 0.5;

    /// <summary>The count is the song's beat, halved or doubled until it lies between these (50 to 150 counts a minute).</summary>
    public const double FastestCount = 0.4;
    public const double SlowestCount = 1.2;

    /// <summary>The click's sound file, the one the interface clicks with.</summary>
    public const string ClickFile = "ui_click.ogg";

    public TutorialManager? Manager;

    private readonly TrackCues clicks = new();
    private Text? text;
    private Color color;
    private int shown;
    private bool held;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        color = text?.Color ?? Color.White;
    }

    /// <summary>Track seconds per count for a song practised at a speed (song seconds per track second).</summary>
    public static double CountSeconds(Tutorial song, float speed)
    {
        // Song times are single-precision: a beat written as 1.200 s reads a hair longer.
        const double slack = 1e-5;
        var count = SongNotation.Of(song).Beat / speed;
        while (count > SlowestCount + slack)
        {
            count /= 2;
        }
        while (count < FastestCount - slack)
        {
            count *= 2;
        }

        return count;
    }

    /// <summary>The track times of the counts 4, 3, 2 and 1 before a first note at <paramref name="firstNote"/>.</summary>
    public static double[] CountTimes(double firstNote, double countSeconds) =>
        [.. Enumerable.Range(0, Counts).Select(k => firstNote - (Counts - k) * countSeconds)];

    /// <summary>The count shown at a track time: 4 to 1 from each count's time to the next, 0 before the first and from the first note on.</summary>
    public static int CountAt(double trackTime, double firstNote, double countSeconds)
    {
        var remaining = firstNote - trackTime;
        if (remaining <= 0)
        {
            return 0;
        }

        var count = (int)Math.Ceiling(remaining / countSeconds - 1e-9);
        return count > Counts ? 0 : count;
    }

    protected override void Start()
    {
        if (Manager is not { Sounds: { } sounds } m || m.Pieces.Count == 0)
        {
            return;
        }

        var click = sounds.RegisterSoundFile(ClickFile);
        foreach (var at in CountTimes(m.LeadIn + m.CountTo, m.CountSeconds))
        {
            clicks.Add(at, click, GameData.Main.SoundVolume);
        }
    }

    protected override void Update()
    {
        if (text == null || Manager is not { IsRunning: true } m || m.Pieces.Count == 0)
        {
            Show(0);
            return;
        }

        if (m.Sounds is { } sounds)
        {
            if (!m.Paused)
            {
                clicks.Ask(m, sounds, Host.DeltaTime);
            }
            else if (!held)
            {
                clicks.TakeBack(sounds);
            }

            held = m.Paused;
        }

        var seconds = m.CountSeconds;
        var first = m.LeadIn + m.CountTo;
        var count = CountAt(m.TrackTime, first, seconds);
        Show(count);
        if (count > 0)
        {
            // Each count starts bright and dims towards the next one.
            var within = (first - m.TrackTime) / seconds % 1;
            text.Color = color.WithAlpha(color.A * (float)(0.5 + 0.5 * within));
        }
    }

    private void Show(int count)
    {
        if (count == shown || text == null)
        {
            return;
        }

        shown = count;
        text.Value = count > 0 ? count.ToString(CultureInfo.InvariantCulture) : "";
    }
}
