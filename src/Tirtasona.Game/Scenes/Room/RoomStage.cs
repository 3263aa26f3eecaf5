using Tirtasona.Multiplayer;
using Tirtasona.Scenes.Practice;

namespace Tirtasona.Scenes.Room;

/// <summary>
/// Where the room's instrument stands: between the other players' cards and the song bar at the room's foot, at its
/// own size where the room allows it and smaller where a second row of cards leaves less, so no card covers it;
/// during the room's song, below the track as on a practice screen.
/// </summary>
public sealed class RoomStage : Component
{
    /// <summary>
    /// How far the tallest of the six instruments reaches above its stage's centre (the angklung's tubes) and below
    /// it (the angklung's note names), in stage units. The gong's base plank alone reaches lower, behind the song bar.
    /// </summary>
    public const float Above = 252;
    public const float Below = 264;

    /// <summary>The room's foot, where the song bar stands, from the bottom edge.</summary>
    public float Foot = 76;

    /// <summary>Between the cards' last row and the instrument's top.</summary>
    public float Gap = 8;

    public RoomPlayerList? Cards;

    public bool ForSong { get; private set; }

    /// <summary>Stands the instrument as the song needs it (true) or as the room has it (false), at once.</summary>
    public void Place(bool forSong)
    {
        ForSong = forSong;
        if (forSong)
        {
            PracticeScene.PlaceUnderTrack(Rect);
        }
        else
        {
            Fit();
        }
    }

    protected override void Awake() => Fit();

    // The cards take a second row, or the window changes size, between any two frames.
    protected override void Update()
    {
        if (!ForSong)
        {
            Fit();
        }
    }

    private void Fit()
    {
        if (Cards?.Content is not { } strip)
        {
            return;
        }
        var top = strip.Rect.WorldRect.YMax - Cards.Height - Gap;
        var room = top - Foot;
        var scale = Math.Clamp(room / (Above + Below), 0.1f, 1);
        var slack = room - (Above + Below) * scale;
        // Each value set on its own: one that is unchanged marks nothing for drawing again.
        Rect.AnchorMin = Rect.AnchorMax = new(0.5f, 0);
        Rect.Pivot = new(0.5f, 0.5f);
        Rect.AnchoredPosition = new(0, Foot + Below * scale + slack / 2);
        Rect.SizeDelta = PracticeScene.StageSize;
        Rect.LocalScale = new(scale, scale);
    }
}
