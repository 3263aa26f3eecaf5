using Tirtasona.Instruments;

namespace Tirtasona.Scenes.Songs;

/// <summary>Shows the blinking red dot and the timer beside the record button while a recording runs.</summary>
public sealed class RecordingIndicator : Component
{
    public const float BlinkSeconds = 0.5f;

    public GamelanManager? Manager;
    public SceneObject? Content;
    public SceneObject? Dot;

    protected override void LateUpdate()
    {
        var recording = Manager?.RecordingTutorial ?? false;
        Content?.SetActive(recording);
        Dot?.SetActive(recording && Host.Time % (2 * BlinkSeconds) < BlinkSeconds);
    }
}
