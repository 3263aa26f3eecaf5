namespace Tirtasona.Instruments;

/// <summary>What an instrument in the room scene hands its notes to instead of playing them: the room sends and plays them.</summary>
public interface IRoomRelay
{
    void Play(int Id);

    void Stop(int Id);
}
