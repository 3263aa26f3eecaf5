using Tirtasona.App;

namespace Tirtasona.Practice;

/// <summary>
/// The timing calibration: a steady click of eight beats, the player strikes along (a key or the tap button),
/// and the mean distance of the strikes from their beats is proposed as the timing offset.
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

    private double firstBeat = double.NaN;
    private int clicked;
    private readonly List<double> taps = new();

    /// <summary>The offset the strikes suggest, once the beats are over and there were strikes.</summary>
    public int? Proposed { get; private set; }

    public bool Running => !double.IsNaN(firstBeat) && Host.Time < firstBeat + Beats * BeatSeconds;

    public void Begin()
    {
        firstBeat = Host.Time + FirstBeatAfter;
        clicked = 0;
        taps.Clear();
        Proposed = null;
        Show(ListenText);
    }

    /// <summary>A strike along with the click.</summary>
    public void Tap()
    {
        if (Running)
        {
            taps.Add(Host.Time);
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

    protected override void OnDisable() => firstBeat = double.NaN;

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

        while (clicked < Beats && Host.Time >= firstBeat + clicked * BeatSeconds)
        {
            SoundPlayer.Play(SoundType.Click);
            clicked++;
        }

        if (clicked == Beats && Host.Time >= firstBeat + (Beats - 0.5) * BeatSeconds)
        {
            Proposed = MeanOffset(taps, firstBeat, BeatSeconds);
            Show(Proposed is { } ms ? "Usulan: " + TimingOffsetSetting.Text(ms) : NoTapsText);
            firstBeat = double.NaN;
        }
    }

    private void Show(string text)
    {
        if (Status != null)
        {
            Status.Value = text;
        }
    }
}
