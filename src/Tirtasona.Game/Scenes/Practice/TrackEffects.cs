/*
 * Builds the template a track piece is made from, together with the templates of the three effects
 * it carries. PieceTemplate makes the effect templates first, and its factory then hands the same
 * three to every TutorialTrackPiece it builds. The effects end themselves through their own
 * components, so the piece only has to know which template to use.
 */
using Tirtasona.Practice;
using Tirtasona.Scenes.Art;

namespace Tirtasona.Scenes.Practice;

/// <summary>The track piece and its three effects: the golden burst, the floating score and the red miss flash at the line.</summary>
public static class TrackEffects
{
    /// <summary>
    /// Drawn when the first burst reads Value, then shared, so later bursts don't draw the picture
    /// again.
    /// </summary>
    private static readonly Lazy<Sprite> GlowSprite = new(() => new Sprite(Pictures.Glow()));

    /// <summary>A piece drawn in a picture of <paramref name="size"/> whose body, the part judged against the line, is <paramref name="bodyHeight"/> high.</summary>
    public static Template PieceTemplate(Sprite normal, Sprite best, (float width, float height) size, float bodyHeight)
    {
        // Made outside the factory and captured by it: pieces share these templates instead of
        // building three more each.
        var burst = Burst();
        var score = ScoreText();
        var error = Error();
        return new Template("TrackPiece", () =>
        {
            var o = new SceneObject("TrackPiece");
            o.Rect.Place(0.5f, 0, 0, 0, size.width, size.height);
            // With the pivot in the middle, a piece's position is that of its centre, whatever the
            // picture's height.
            o.Rect.Pivot = new(0.5f, 0.5f);
            o.AddComponent(new Image { Sprite = normal, RaycastTarget = false });
            // PieceHeight takes the body's height, not size.height, so a glow or margin in the
            // picture doesn't count towards judging.
            o.AddComponent(new TutorialTrackPiece { NormalSprite = normal, BestSprite = best, PieceHeight = bodyHeight, DestroyFX = burst, ScoreFX = score, ErrorFX = error });
            return o;
        });
    }

    private static Template Burst() => new("DestroyFX", () =>
    {
        var o = new SceneObject("DestroyFX");
        o.Rect.Place(0.5f, 0, 0, 0, 90, 90);
        o.Rect.Pivot = new(0.5f, 0.5f);
        o.AddComponent(new Image { Sprite = GlowSprite.Value, Color = Palette.Gold, RaycastTarget = false });
        // Scales the 90 unit glow from 45 to 135 units.
        o.AddComponent(new SelfRemovingEffect { Duration = 0.35f, StartScale = 0.5f, EndScale = 1.5f });
        return o;
    });

    private static Template ScoreText() => new("ScoreFX", () =>
    {
        var o = new SceneObject("ScoreFX");
        o.Rect.Place(0.5f, 0, 0, 0, 90, 40);
        o.Rect.Pivot = new(0.5f, 0.5f);
        o.AddComponent(new Text { Value = "", Size = 28, Font = FontStyle.Bold, Color = Palette.Cream, Shadow = Palette.Shadow });
        // The end colour has alpha 0, so the text fades out while it turns gold.
        o.AddComponent(new TutorialScoreParticle { StartColor = Palette.Cream, EndColor = Palette.Gold.WithAlpha(0), Speed = 1.4f, LifeTime = 0.7f });
        return o;
    });

    private static Template Error() => new("ErrorFX", () =>
    {
        var o = new SceneObject("ErrorFX");
        o.Rect.Place(0.5f, 0, 0, 0, 64, 14);
        o.Rect.Pivot = new(0.5f, 0.5f);
        // The radius is half the height of 14, which rounds the ends fully.
        o.AddComponent(new Image { Color = Palette.Danger, CornerRadius = 7, RaycastTarget = false });
        o.AddComponent(new SelfRemovingEffect { Duration = 0.45f, StartScale = 1f, EndScale = 1.3f });
        return o;
    });
}
