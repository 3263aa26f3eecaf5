/*
 * Checks that a box sized to its message by FitToText leaves the text room enough to be drawn
 * without being cut. Each case builds the box in a window of a given size, steps once more and
 * joins the recorded lines, so a lost word or an ellipsis makes the result differ from the
 * message.
 */
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Tests.UI;

[Collection("GameHost")]
public sealed class FitToTextTests
{
    /// <summary>A message in a box fitted to it, as the toast holds one: a text inset by the padding, ending in an ellipsis past two lines.</summary>
    [Theory]
    [InlineData(1280, 720, "Terlalu banyak kode salah. Tunggu 50 detik lalu coba lagi.")]
    [InlineData(1152, 648, "Terlalu banyak kode salah. Tunggu 50 detik lalu coba lagi.")]
    [InlineData(1152, 648, "Tidak ada ruangan dengan kode itu.")]
    [InlineData(960, 540, "Terlalu banyak kode salah. Tunggu 4 detik lalu coba lagi.")]
    [InlineData(1366, 768, "Ruangan penuh (10/10).")]
    public void A_message_within_two_lines_of_the_widest_box_is_drawn_whole_at_any_window_size(int width, int height, string message)
    {
        var backend = new RecordingBackend(width, height);
        using var ui = new UiHarness(root =>
        {
            var box = UiHarness.Place(root, "Toast", 0, 0, 720, 72);
            var text = new SceneObject("Text", box).AddComponent(new Text { Value = message, Size = 24, Font = FontStyle.Bold, Ellipsis = true });
            // The side insets of 24 match the horizontal padding below, leaving at most 720 − 48 =
            // 672 for a line.
            text.SceneObject.Rect.Stretch(24, 6, 24, 6);
            box.AddComponent(new FitToText { Target = text, MaxWidth = 720, Padding = new(24, 8) });
        }, backend: backend);
        ui.Step();

        // Wrapping drops the space at which a line breaks, so joining with a space restores the
        // message whether it took one line or two.
        Assert.Equal(message, string.Join(" ", backend.LastFrame.Where(d => d.Kind == "text").Select(d => d.Text)));
    }
}
