using Tirtasona.Instruments;

namespace Tirtasona.Songs;

/// <summary>
/// While a song from the list plays, the list steps aside so the learner sees each piece light as its note
/// sounds: a bar at the foot of the screen names the song and keeps its stop in reach. When the song ends or is
/// stopped there, the list comes back on the same instrument, ready to practise it.
/// </summary>
public sealed class PlaybackBar : Component
{
    public GamelanManager? Manager;
    public SceneObject? Bar;
    public Text? Title;

    /// <summary>The bar's stop, which Escape presses too.</summary>
    public Button? Stop;

    private Tutorial? song;
    private Gamelan? instrument;
    private bool reopen;

    /// <summary>True while the bar stands for a playing song.</summary>
    public bool Showing => song != null;

    /// <summary>A row's play was pressed: when its song now plays, the list makes way for the instrument.</summary>
    public void Follow(Tutorial pressed)
    {
        if (Manager?.PlayingSong != pressed)
        {
            return;
        }

        reopen = Showing || Manager.TutorialMenu is { ActiveSelf: true };
        song = pressed;
        instrument = Manager.currentGamelan;
        Title?.Value = pressed.Name;
        Manager.TutorialMenu?.SetActive(false);
        Bar?.SetActive(true);
    }

    public void StopPlayback() => Manager?.StopTutorialSound();

    protected override void LateUpdate()
    {
        if (song == null || Manager == null)
        {
            return;
        }

        if (Manager.PlayingSong == song)
        {
            // The list opened again from the top bar covers the foot of the screen: the bar waits behind it.
            Bar?.SetActive(Manager.TutorialMenu is not { ActiveSelf: true });
            return;
        }

        song = null;
        Bar?.SetActive(false);
        // Ended or stopped on the same screen: back to the list. Another instrument or screen keeps its own way.
        if (reopen && Manager.PlayingSong == null && Manager.currentGamelan == instrument && Bar?.Parent is { ActiveInHierarchy: true })
        {
            Manager.TutorialMenu?.SetActive(true);
        }
    }
}
