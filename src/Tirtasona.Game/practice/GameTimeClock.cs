using Tirtasona.Engine;

namespace Tirtasona.Practice;

/// <summary>The game's own time: the frame's time, and an input's arrival time while it is handled.</summary>
public sealed class GameTimeClock : IPracticeClock
{
    public double Now => GameHost.Current.Time;
}
