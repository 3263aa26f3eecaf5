using Tirtasona.App;
using Tirtasona.Instruments;
using Tirtasona.Scenes.Art;
using Canvas = Tirtasona.Scenes.Art.Canvas;

namespace Tirtasona.Scenes.Songs;

/// <summary>One row of the song list, and the caption over a group of rows.</summary>
public static class TutorialSlotTemplate
{
    public const float RowHeight = 76;

    /// <summary>The row's children in the order the row makes them, as the list addresses them.</summary>
    public static class Row
    {
        public const int Practice = 0;
        public const int Title = 1;
        public const int Info = 2;
        public const int PlayIcon = 3;
        public const int EditButton = 4;
        public const int ExportButton = 5;
    }

    /// <summary>The group caption's text.</summary>
    public const int HeadingCaption = 0;

    /// <param name="playPicture">The play icon at rest (<see cref="PlayPicture"/>).</param>
    public static Template Create(Sprite playPicture)
    {
        return new Template("TutorialSlot", () =>
        {
            var row = new SceneObject("TutorialSlot");
            row.Rect.SizeDelta = new(0, RowHeight);
            row.AddComponent(new Image { Color = Palette.WoodDark.WithAlpha(0.75f), CornerRadius = 14, OutlineColor = Palette.PanelEdge, OutlineWidth = 1, RaycastTarget = false });
            // A long list's old rows are hidden through it while they are given back a few a frame.
            row.AddComponent(new CanvasGroup());

            var practice = new SceneObject("Practice", row);
            practice.Rect.Stretch(0, 0, 300, 0);
            practice.AddComponent(new Image { Color = Palette.Bronze.WithAlpha(0.08f), CornerRadius = 14 });
            practice.AddComponent<UIButton>();

            Controls.Label(row, "Title", "", 24, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(22, 8, 380, 34).Ellipsis = true;
            Controls.Label(row, "Info", "", 17, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleLeft).TopLeft(22, 42, 380, 26).Ellipsis = true;

            var play = new SceneObject("PlayIcon", row);
            play.Rect.Place(1, 0.5f, -258, 0, 52, 52);
            var icon = play.AddComponent(new Image { Sprite = playPicture, Color = Palette.CreamDim });
            play.AddComponent(new Button { TargetGraphic = icon });

            // The list binds the edit and export actions per row; the buttons bring only the click sound.
            RowButton(row, "EditButton", "Ubah", -122);
            RowButton(row, "ExportButton", "Ekspor", -14);
            return row;
        });
    }

    /// <summary>The caption over a group of rows, its text as child <see cref="HeadingCaption"/>.</summary>
    public static Template GroupHeading() => new("TutorialGroupHeading", () =>
    {
        var heading = new SceneObject("TutorialGroupHeading");
        heading.Rect.SizeDelta = new(0, 34);
        Controls.Label(heading, "Caption", "", 18, Palette.BronzeLight, FontStyle.Bold, TextAnchor.LowerLeft).SceneObject.Rect.Stretch(10, 4, 10, 0);
        return heading;
    });

    private static void RowButton(SceneObject row, string name, string label, float x)
    {
        var button = Controls.Button(row, name, label, static () => { }, ButtonStyle.Secondary, 18);
        button.Rect.Place(1, 0.5f, x, 0, 100, 46);
    }

    /// <summary>A ring with a play triangle: a press plays the song.</summary>
    public static Texture PlayPicture() => RingIcon("PlayIcon", (dx, dy) =>
        // A triangle pointing right: inside all three edges, taken clockwise so inside is negative.
        Math.Max(Edge(-10, -14, -10, 14, dx, dy), Math.Max(Edge(-10, 14, 16, 0, dx, dy), Edge(16, 0, -10, -14, dx, dy))));

    /// <summary>The same ring with a square in it: the song plays, a press stops it.</summary>
    public static Texture StopPicture() => RingIcon("StopIcon", (dx, dy) => Math.Max(Math.Abs(dx), Math.Abs(dy)) - 11);

    /// <summary>
    /// A ring around a mark given as a signed distance from the centre (negative inside), in white so that the
    /// icon's colour shows through.
    /// </summary>
    private static Texture RingIcon(string name, Func<float, float, float> mark)
    {
        const int size = 64;
        return ArtCache.Paint("PlayIcon", name, size, size, canvas =>
        {
            canvas.Paint((x, y) =>
            {
                float dx = x - size / 2f, dy = y - size / 2f;
                var ring = Math.Abs(MathF.Sqrt(dx * dx + dy * dy) - size * 0.44f) - 2.5f;
                var cover = Math.Max(Canvas.Coverage(ring), Canvas.Coverage(mark(dx, dy)));
                return cover <= 0 ? null : Color.White.WithAlpha(cover);
            });
        });
    }

    /// <summary>Signed distance from a point to the line through P and Q; negative on the right of P to Q.</summary>
    private static float Edge(float px, float py, float qx, float qy, float x, float y)
    {
        float ex = qx - px, ey = qy - py;
        return (ex * (y - py) - ey * (x - px)) / MathF.Sqrt(ex * ex + ey * ey);
    }
}
