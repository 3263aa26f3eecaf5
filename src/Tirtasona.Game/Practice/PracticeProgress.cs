using Tirtasona.Notation;

namespace Tirtasona.Practice;

/// <summary>The progress bar at the top of the track: its fill grows from the start of the track to the last note at the line.</summary>
public sealed class PracticeProgress : Component
{
    public TutorialManager? Manager;
    public PracticeSongClock? Clock;
    public RectTransform? Fill;

    /// <summary>How far through the track a track time is, 0 at the start of the lead-in and 1 when the last note is at the line.</summary>
    public static float Fraction(double trackTime, float leadIn, float lastNoteTime)
    {
        var length = leadIn + lastNoteTime;
        return length <= 0 ? 1 : (float)Math.Clamp((trackTime + leadIn) / length, 0, 1);
    }

    protected override void Update()
    {
        if (Manager == null || Clock == null || Fill == null)
        {
            return;
        }

        var fraction = Manager.IsRunning ? Fraction(Clock.TrackTime, Manager.LeadIn, Manager.LastNoteTime) : 1;
        Fill.AnchorMax = Fill.AnchorMax with { X = fraction };
    }
}
