using Tirtasona.Instruments;
using Tirtasona.Songs;

namespace Tirtasona.Notation;

/// <summary>Whatever plays a song where its notation is shown: the song, on which kind, and how far it has got.</summary>
public interface IPlayingSong
{
    /// <summary>The song being played now, or null.</summary>
    Tutorial? PlayingSong { get; }

    GamelanType PlayingKind { get; }

    /// <summary>Seconds of song time; below the first note's time before it starts.</summary>
    double PlayingSongTime { get; }
}
