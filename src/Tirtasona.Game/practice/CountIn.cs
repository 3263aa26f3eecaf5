using System.Globalization;
using Tirtasona.App;
using Tirtasona.Notation;

namespace Tirtasona.Practice;

/// <summary>
/// "3", "2", "1" over the track until the first piece reaches the hit line, a click on each count, so the
/// start is never empty and silent; it stands still while the track is paused.
/// </summary>
public sealed class CountIn : Component
{
    public const int Counts = 3;

    public TutorialManager? Manager;
    public PracticeSongClock? Clock;

    private Text? text;
    private Color color;
    private int shown = -1;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        color = text?.Color ?? Color.White;
    }

    /// <summary>The count to show at a track time: 3, 2 or 1 during the last seconds before the first note (3 before those), 0 after.</summary>
    public static int CountAt(double trackTime, double firstNoteTime)
    {
        var remaining = firstNoteTime - trackTime;
        return remaining <= 0 ? 0 : (int)Math.Min(Counts, Math.Ceiling(remaining));
    }

    protected override void Update()
    {
        if (text == null || Manager == null || Clock == null)
        {
            return;
        }

        var count = Manager.IsRunning && Manager.Pieces.Count > 0 ? CountAt(Clock.TrackTime, Manager.FirstNoteTime) : 0;
        if (count != shown)
        {
            if (count > 0 && shown > 0)
            {
                SoundPlayer.Play(SoundType.Click);
            }

            shown = count;
            text.Value = count > 0 ? count.ToString(CultureInfo.InvariantCulture) : "";
        }

        if (count > 0)
        {
            // Each count starts bright and dims towards the next one.
            var within = (Manager.FirstNoteTime - Clock.TrackTime) % 1;
            text.Color = color.WithAlpha(color.A * (float)(0.5 + 0.5 * within));
        }
    }
}
