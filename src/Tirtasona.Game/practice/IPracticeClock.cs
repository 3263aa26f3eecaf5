namespace Tirtasona.Practice;

/// <summary>
/// The clock the practice track runs on, in seconds that never go back. While an input's handlers run it reads
/// the time of that input, so a play is judged at the moment it was made, not at the frame that handles it.
/// </summary>
public interface IPracticeClock
{
    double Now { get; }
}
