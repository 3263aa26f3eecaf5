using Tirtasona.Instruments;
using Tirtasona.Practice;
using Tirtasona.Songs;

namespace Tirtasona.Notation;

/// <summary>
/// How far the practised song has got: the track's time, stopped while it is paused, less its lead-in;
/// song time t is the moment t's note reaches the hit line.
/// </summary>
public sealed class PracticeSongClock : Component, IPlayingSong
{
    public TutorialManager? Manager;
    public GamelanType Kind;

    public Tutorial? PlayingSong => Manager is { IsRunning: true } m ? m.CurrentTutorial : null;

    public GamelanType PlayingKind => Kind;

    public double PlayingSongTime => TrackTime * (Manager?.Speed ?? 1);

    /// <summary>Seconds of the running track since the lead-in ended (negative during it).</summary>
    public double TrackTime => Manager is { } m ? m.TrackTime - m.LeadIn : 0;
}
