namespace Tirtasona.App;

/// <summary>The main scene's instrument screen, as the start sequence reopens an instrument on it.</summary>
public interface IInstrumentScreen
{
    void OpenGamelan(int index);
}
