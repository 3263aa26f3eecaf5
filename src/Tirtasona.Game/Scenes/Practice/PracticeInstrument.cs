using Tirtasona.Instruments;

namespace Tirtasona.Scenes.Practice;

/// <summary>What differs between the three practice scenes: the instrument, its kind of piece and the lanes with their own colours.</summary>
public sealed record PracticeInstrument(
    Func<SceneObject, string, Gamelan> Build,
    TrackArt.Shape Shape,
    TrackArt.Finish Finish,
    float LaneWidth,
    float PieceWidth,
    float PieceHeight,
    IReadOnlyList<int> ColoredLanes,
    TrackArt.Finish ColoredFinish);
