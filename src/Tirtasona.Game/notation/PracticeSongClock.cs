using Tirtasona.Instruments;
using Tirtasona.Practice;
using Tirtasona.Songs;

namespace Tirtasona.Notation;

/// <summary>
/// How far the practised song has got: the track's running time, stopped while it is paused, less its lead-in;
/// song time t is the moment t's note reaches the hit line.
/// </summary>
public sealed class PracticeSongClock : Component, IPlayingSong
{
    public TutorialManager? Manager;
    public GamelanType Kind;

    private double running;

    public Tutorial? PlayingSong => Manager is { IsRunning: true } m ? m.CurrentTutorial : null;

    public GamelanType PlayingKind => Kind;

    public double PlayingSongTime => TrackTime * (Manager?.Speed ?? 1);

    /// <summary>Seconds of the running track since the lead-in ended (negative during it).</summary>
    public double TrackTime => running - (Manager?.LeadIn ?? 0);

    protected override void Update()
    {
        if (Manager is { IsRunning: true, Paused: false })
        {
            running += Host.DeltaTime;
        }
    }
}
