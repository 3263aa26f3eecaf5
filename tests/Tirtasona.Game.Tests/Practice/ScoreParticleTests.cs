/*
 * Follows twenty score texts in a hand-built scene from their start to their removal, without a
 * running song. Each picks a drift direction when it starts, and within half a second moves 25
 * times that vector while its colour goes to the end colour.
 */
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;
using Tirtasona.Practice;

namespace Tirtasona.Game.Tests.Practice;

[Collection("GameHost")]
public sealed class ScoreParticleTests
{
    [Fact]
    public void A_score_text_drifts_at_most_25_units_fades_to_its_end_colour_and_is_gone_after_its_life()
    {
        using var game = new TestGame();
        var particles = new List<(TutorialScoreParticle particle, Text text)>();
        game.Load(2, "Tutorial_Test", scene =>
        {
            var root = scene.Add(new SceneObject("Root"));
            for (var i = 0; i < 20; i++)
            {
                var o = new SceneObject("ScoreFX", root);
                var text = o.AddComponent(new Text { Value = "+25" });
                particles.Add((o.AddComponent(new TutorialScoreParticle { StartColor = Color.White, EndColor = new Color(1, 0, 0, 0) }), text));
            }
        });
        // A length below 1 is what keeps the drift within 25 units.
        Assert.All(particles, p => Assert.True(p.particle.DriftDirection.Length() < 1 && p.particle.DriftDirection.Z == 0));
        Assert.True(particles.Select(p => p.particle.DriftDirection).Distinct().Count() > 1, "every text picks its own direction");

        // 15 frames are 0.25 s, half the life. Green and alpha both run from 1 to 0, so they stand
        // at 0.5; red stays 1 and would show nothing.
        game.Step(15);
        var firstText = particles[0].text;
        Assert.Equal(0.5f, firstText.Color.G, 0.05f);
        Assert.Equal(0.5f, firstText.Color.A, 0.05f);
        // Frame 29 (0.483 s) is just before the end of life, frame 31 (0.517 s) just after it.
        game.Step(14);
        Assert.All(particles, p => Assert.False(p.particle.SceneObject.IsDestroyed));
        game.Step(2);
        Assert.All(particles, p =>
        {
            Assert.True(p.particle.SceneObject.IsDestroyed);
            Assert.InRange(p.particle.Rect.AnchoredPosition.Length(), 0, 25.01f);
            // A direction of length 0.6, for example, ends 15 units from its start.
            var expected = p.particle.DriftDirection.Length() * 25;
            Assert.Equal(expected, p.particle.Rect.AnchoredPosition.Length(), 0.1f);
        });
    }
}
