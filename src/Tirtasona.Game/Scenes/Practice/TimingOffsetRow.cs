/*
 * Builds the timing offset row of a settings panel and the calibration panel behind its button.
 * Both edit TimingOffsetSetting.Milliseconds: the slider writes it directly, while the calibration
 * panel goes through OffsetCalibration, which is given the same slider. The value label is
 * rewritten from the setting after either change.
 */
using Tirtasona.Practice;
using Tirtasona.Scenes.Art;

namespace Tirtasona.Scenes.Practice;

/// <summary>The settings row that shifts the practice track's timing, and the calibration panel it opens.</summary>
public static class TimingOffsetRow
{
    public static Slider Build(SceneObject canvas, SceneObject panel, float y)
    {
        Controls.Label(panel, "TimingOffsetLabel", "Geser Waktu Latihan", 24, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(48, y, 340, 32);
        Controls.Label(panel, "TimingOffsetHint", "Bila ketukanmu selalu dinilai terlambat atau terlalu cepat", 18, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleLeft)
            .TopLeft(48, y + 30, 464, 26);
        var value = Controls.Label(panel, "TimingOffsetValue", TimingOffsetSetting.Text(TimingOffsetSetting.Milliseconds), 20, Palette.Gold, FontStyle.Bold, TextAnchor.MiddleRight)
            .TopLeft(262, y + 62, 90, 32);
        // Rounds to whole milliseconds, with halves going to the even number (12.5 becomes 12),
        // then reads the setting back so the label shows what is stored.
        var slider = Inputs.Slider(panel, "TimingOffsetSlider", v =>
        {
            TimingOffsetSetting.Milliseconds = (int)MathF.Round(v);
            value.Value = TimingOffsetSetting.Text(TimingOffsetSetting.Milliseconds);
        });
        slider.MinValue = -TimingOffsetSetting.Limit;
        slider.MaxValue = TimingOffsetSetting.Limit;
        slider.WheelStep = 5;
        // Set after the limits, so the stored offset meets the final range, and without
        // notification, so opening the settings writes nothing.
        slider.SetValueWithoutNotify(TimingOffsetSetting.Milliseconds);
        slider.TopLeft(48, y + 62, 200, 32);

        var menu = CalibrationMenu(canvas, slider, value);
        Controls.Button(panel, "CalibrateOffset", "Kalibrasi", () =>
        {
            // The panel is inactive since it was built, so it is switched on before Begin starts
            // the calibration.
            menu.SetActive(true);
            menu.GetComponent<OffsetCalibration>()!.Begin();
        }, ButtonStyle.Secondary, 19).TopLeft(368, y + 56, 144, 44);
        return slider;
    }

    private static SceneObject CalibrationMenu(SceneObject canvas, Slider slider, Text value)
    {
        var panel = Controls.Panel(canvas, "CalibrationMenu", "Kalibrasi Waktu", 520, 360);
        Controls.CloseButton(panel, "CloseCalibrationMenu");
        Controls.Label(panel, "CalibrationHint", "Delapan klik berbunyi. Ketuk tombol di bawah (atau Spasi) tepat bersama setiap klik.", 19, Palette.CreamDim)
            .TopLeft(40, 76, 440, 56);
        var status = Controls.Label(panel, "CalibrationStatus", "", 22, Palette.Gold, FontStyle.Bold).TopLeft(40, 140, 440, 36);
        var calibration = panel.AddComponent(new OffsetCalibration { Status = status, Slider = slider });
        Controls.Button(panel, "CalibrationTap", "Ketuk", calibration.Tap, ButtonStyle.Primary).TopLeft(40, 196, 440, 64);
        Controls.Button(panel, "ApplyOffset", "Pakai usulan", () =>
        {
            calibration.Apply();
            // Refreshes the label explicitly, so it is right whether or not Apply makes the slider
            // raise its event.
            value.Value = TimingOffsetSetting.Text(TimingOffsetSetting.Milliseconds);
            panel.SetActive(false);
        }).TopLeft(40, 276, 440, 56);
        // Stays hidden until the calibration button of the row opens it.
        panel.SetActive(false);
        return panel;
    }
}
