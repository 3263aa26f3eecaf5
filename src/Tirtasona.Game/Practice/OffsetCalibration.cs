using Tirtasona.App;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine.Audio;

namespace Tirtasona.Practice;

/// <summary>
/// The timing calibration: a steady click of eight beats, each heard on its exact sample of the musical clock, the
/// player strikes along (a key or the tap button), and the mean distance of the strikes from their beats, as heard,
/// is proposed as the timing offset: the one the practice track judges plays with.
/// </summary>
public sealed class OffsetCalibration : Component
{
    public const int Beats = 8;
    public const float BeatSeconds = 0.6f;
    public const float FirstBeatAfter = 1;

    public const string ListenText = "Ketuk bersama bunyi klik…";
    public const string NoTapsText = "Tidak ada ketukan. Coba lagi.";

    public Text? Status;
    public Slider? Slider;

    /// <summary>The scene's sounds, whose clock times the beats and the strikes; game time where there are none.</summary>
    public GamelanAudioManager? Sounds;

    private double firstBeat = double.NaN;
    private readonly List<double> taps = new();
    private readonly List<int> clicks = new();

    /// <summary>The offset the strikes suggest, once the beats are over and there were strikes.</summary>
    public int? Proposed { get; private set; }

    public bool Running => !double.IsNaN(firstBeat) && Now < firstBeat + Beats * BeatSeconds;

    private IMusicalClock Clock => Sounds?.Clock ?? GameTimeClock.Instance;

    /// <summary>Seconds of the musical clock as heard now, or at the strike being handled.</summary>
    private double Now => Clock.Seconds(Clock.Now());

    public void Begin()
    {
        Cancel();
        Sounds ??= SceneObject.Scene?.FindComponent<GamelanAudioManager>();
        var first = Math.Max(Clock.NextSample, Clock.Now()) + Clock.Samples(FirstBeatAfter);
        firstBeat = Clock.Seconds(first);
        taps.Clear();
        Proposed = null;
        if (Sounds != null)
        {
            var click = Sounds.RegisterSoundFile(CountIn.ClickFile);
            for (var beat = 0; beat < Beats; beat++)
            {
                clicks.Add(Sounds.PlaySoundAt(first + Clock.Samples(beat * BeatSeconds), click, GameData.Main.SoundVolume, GameData.Main.SoundVolume, 1, 0, 1));
            }
        }

        Show(ListenText);
    }

    /// <summary>A strike along with the click.</summary>
    public void Tap()
    {
        if (Running)
        {
            taps.Add(Now);
        }
    }

    /// <summary>Takes the proposal as the setting.</summary>
    public void Apply()
    {
        if (Proposed is { } ms)
        {
            TimingOffsetSetting.Milliseconds = ms;
            Slider?.SetValueWithoutNotify(ms);
        }
    }

    /// <summary>The mean offset of strikes from their nearest beats, in whole milliseconds within the setting's range.</summary>
    public static int? MeanOffset(IReadOnlyList<double> tapTimes, double firstBeat, float beatSeconds)
    {
        if (tapTimes.Count == 0)
        {
            return null;
        }

        var mean = tapTimes.Average(t => t - (firstBeat + Math.Round((t - firstBeat) / beatSeconds) * beatSeconds));
        return Math.Clamp((int)Math.Round(mean * 1000), -TimingOffsetSetting.Limit, TimingOffsetSetting.Limit);
    }

    /// <summary>Closing the panel takes back the clicks not heard yet.</summary>
    protected override void OnDisable() => Cancel();

    protected override void Update()
    {
        if (double.IsNaN(firstBeat))
        {
            return;
        }

        if (Host.Events.Keyboard.WasPressed(Engine.Input.Key.Space))
        {
            Tap();
        }

        if (Now >= firstBeat + (Beats - 0.5) * BeatSeconds)
        {
            Proposed = MeanOffset(taps, firstBeat, BeatSeconds);
            Show(Proposed is { } ms ? "Usulan: " + TimingOffsetSetting.Text(ms) : NoTapsText);
            firstBeat = double.NaN;
            clicks.Clear();
        }
    }

    private void Cancel()
    {
        foreach (var click in clicks)
        {
            Sounds?.StopSound(click);
        }

        clicks.Clear();
        firstBeat = double.NaN;
    }

    private void Show(string text)
    {
        if (Status != null)
        {
            Status.Value = text;
        }
    }
}
