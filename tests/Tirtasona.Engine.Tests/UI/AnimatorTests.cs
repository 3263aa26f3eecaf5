/*
 * Checks how an Animator plays tweens started by triggers, by booleans or directly through Play,
 * and what values they leave on the panel. Build places one panel in a UiHarness and adds the
 * Animator; the test then steps by chosen times and compares positions worked out by hand. Linear
 * easing is used where a value halfway is checked, so that it follows directly from the elapsed
 * time.
 */
using System.Numerics;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Tests.UI;

[Collection("GameHost")]
public sealed class AnimatorTests
{
    private static readonly Vector2 Shown = new(100, 0);

    private static (UiHarness ui, Animator animator, SceneObject panel) Build(bool active = true)
    {
        SceneObject panel = null!;
        var ui = new UiHarness(root =>
        {
            panel = UiHarness.Place(root, "ChatMenu", 0, 0, 100, 100);
            // Hidden before the Animator is added, so for active: false the component starts out
            // on an inactive object.
            panel.SetActive(active);
        });
        return (ui, panel.AddComponent<Animator>(), panel);
    }

    [Fact]
    public void Firing_a_trigger_again_restarts_its_tween()
    {
        var (ui, animator, panel) = Build();
        using var _ = ui;
        animator.OnTrigger("Open", Tween.Move(panel.Rect, Shown, 1, Ease.Linear, from: Vector2.Zero));
        animator.SetTrigger("Open");
        ui.Step(0.5f);
        Assert.Equal(50, panel.Rect.AnchoredPosition.X, 3);

        animator.SetTrigger("Open");
        // The tween writes its from value as soon as the trigger fires, without waiting for a
        // step.
        Assert.Equal(0, panel.Rect.AnchoredPosition.X);
        ui.Step(0.5f);
        Assert.Equal(50, panel.Rect.AnchoredPosition.X, 3);
        // 0.5 + 0.6 s is more than the tween's 1 s, and the position must stop at exactly 100.
        ui.Step(0.6f);
        Assert.Equal(100, panel.Rect.AnchoredPosition.X);
        Assert.False(animator.IsPlaying);

        // A trigger with no tween is ignored and does not throw.
        animator.SetTrigger("Unknown");
        Assert.Equal(100, panel.Rect.AnchoredPosition.X);
    }

    [Fact]
    public void A_boolean_plays_only_on_a_change_and_turns_back_from_where_it_is()
    {
        var (ui, animator, panel) = Build();
        using var _ = ui;
        // The first tween plays on a change to true, the second on a change to false. Neither has
        // a from value, so each starts wherever the panel is.
        animator.OnBool("Opened", Tween.Move(panel.Rect, Shown, 1, Ease.Linear), Tween.Move(panel.Rect, Vector2.Zero, 1, Ease.Linear));
        Assert.False(animator.GetBool("Opened"));

        animator.SetBool("Opened", true);
        ui.Step(0.5f);
        // Setting the same value again must not restart the tween. It goes on to 75 after 0.75 s;
        // a restart from 50 would reach only 62.5.
        animator.SetBool("Opened", true);
        ui.Step(0.25f);
        Assert.Equal(75, panel.Rect.AnchoredPosition.X, 3);
        Assert.True(animator.GetBool("Opened"));

        animator.SetBool("Opened", false);
        // The way back takes its full second from 75, so half of it leaves 37.5.
        ui.Step(0.5f);
        Assert.Equal(37.5f, panel.Rect.AnchoredPosition.X, 3);
        ui.Step(0.5f);
        Assert.Equal(0, panel.Rect.AnchoredPosition.X);
        Assert.False(animator.GetBool("Opened"));
    }

    [Fact]
    public void A_transition_asked_for_while_hidden_plays_when_shown()
    {
        var (ui, animator, panel) = Build(active: false);
        using var _ = ui;
        // The null means that a change to false has no tween.
        animator.OnBool("Opened", Tween.Move(panel.Rect, Shown, 0.2f), null);
        animator.SetBool("Opened", true);
        ui.Step();
        // While the panel is hidden the request is kept and the position does not move; the tween
        // starts from its beginning once the panel is shown.
        Assert.Equal(Vector2.Zero, panel.Rect.AnchoredPosition);

        panel.SetActive(true);
        ui.Step(0.1f);
        ui.Step(0.1f);
        Assert.Equal(Shown, panel.Rect.AnchoredPosition);
    }

    [Fact]
    public void Finished_runs_once_at_the_end_and_can_remove_the_effect()
    {
        var (ui, animator, panel) = Build();
        using var _ = ui;
        var finished = 0;
        // The sequence lasts 0.3 + 0.2 = 0.5 s, so it is unfinished at 0.45 s and done at 0.55 s.
        // Both Finally actions must run, and the second destroys the very object whose Animator is
        // playing the tween.
        var tween = Tween.Sequence(Tween.Fade(panel.AddComponent<CanvasGroup>(), 0, 0.3f), Tween.Wait(0.2f))
            .Finally(() => finished++)
            .Finally(() => SceneObject.Destroy(panel));
        tween.Play(animator);
        ui.Step(0.3f);
        ui.Step(0.15f);
        Assert.Equal(0, finished);
        Assert.False(panel.IsDestroyed);
        ui.Step(0.1f);
        Assert.Equal(1, finished);
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void Time_left_by_one_step_goes_into_the_next()
    {
        var (ui, animator, _) = Build();
        using var __ = ui;
        float first = -1, second = -1;
        Tween.Sequence(Tween.Custom(0.25f, t => first = t, Ease.Linear), Tween.Custom(0.25f, t => second = t, Ease.Linear)).Play(animator);
        // Play applies the first part at 0 at once; the second part keeps its -1 because its turn
        // has not come.
        Assert.Equal((0, -1), (first, second));
        ui.Step(0.2f);
        ui.Step(0.2f);
        Assert.Equal(1, first);
        // Of the 0.4 s elapsed the first part uses 0.25, and the remaining 0.15 goes to the
        // second: 0.15 / 0.25 = 0.6. If the rest were lost, it would lag behind.
        Assert.Equal(0.6f, second, 3);
    }

    public static TheoryData<string> Properties => new() { "move", "scale", "fade", "recolor" };

    [Theory]
    [MemberData(nameof(Properties))]
    public void Each_property_reaches_its_end_with_easing(string property)
    {
        var (ui, animator, panel) = Build();
        using var _ = ui;
        var group = panel.AddComponent<CanvasGroup>();
        var image = panel.AddComponent(new Image { Color = Color.Black });
        // Each case pairs a tween with a reader that maps its property to a range from 0 to 1, so
        // one pair of checks serves all four. For scale, going from 1 to 3 becomes (x - 1) / 2;
        // fade runs down from 1 and is turned round.
        var (tween, read) = property switch
        {
            "move" => (Tween.Move(panel.Rect, new Vector2(10, 20), 1, Ease.InOutQuad), (Func<float>)(() => panel.Rect.AnchoredPosition.Y / 20)),
            "scale" => (Tween.Scale(panel.Rect, new Vector2(3, 3), 1, Ease.InOutQuad), () => (panel.Rect.LocalScale.X - 1) / 2),
            "fade" => (Tween.Fade(group, 0, 1, Ease.InOutQuad), () => 1 - group.Alpha),
            _ => (Tween.Recolor(image, Color.White, 1, Ease.InOutQuad), () => image.Color.G),
        };
        tween.Play(animator);
        ui.Step(0.25f);
        // InOutQuad gives 2 * 0.25 * 0.25 = 0.125 at a quarter of the time, where linear would
        // give 0.25.
        Assert.Equal(0.125f, read(), 3);
        ui.Step(0.8f);
        Assert.Equal(1, read(), 4);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.OutBack)]
    public void Every_ease_runs_from_zero_to_one(Ease ease)
    {
        Assert.Equal(0, Easing.Apply(ease, 0), 5);
        Assert.Equal(1, Easing.Apply(ease, 1), 5);
        // Progress beyond 1 is held at the end value, so a step that overshoots cannot carry a
        // property past its target.
        Assert.Equal(1, Easing.Apply(ease, 7), 5);
    }
}
