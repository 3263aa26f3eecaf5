namespace Tirtasona.Instruments;

/// <summary>What an instrument in a practice scene tells the scene's track: note i was played.</summary>
public interface IPracticeTrack
{
    void PlaySound(int Id);
}
