/*
 * Checks the light and movement that a struck instrument piece shows, using a SongScreen whose
 * instruments are opened by position. Each test strikes a piece by touch or by playing a song,
 * steps or waits on the game's time, and reads the piece's StrikeEffect: Level for the strength,
 * Glow and Ring for the light, Picture for the movement. An effect lasts its own Seconds, so the
 * waits are reckoned from that.
 */
using Tirtasona.Engine.UI;
using Tirtasona.Game.Tests.Songs;
using Tirtasona.Instruments;

namespace Tirtasona.Game.Tests.Instruments;

[Collection("GameHost")]
public sealed class StrikeEffectTests
{
    private static StrikeEffect Effect(SongScreen s, int piece) => s.Current.Pieces[piece].GetComponent<StrikeEffect>()!;

    /// <summary>
    /// Position 3 is left out here; the angklung has its own test below because it goes on shaking
    /// while held.
    /// </summary>
    [Theory]
    [InlineData(0, StrikeStyle.Bar)]
    [InlineData(1, StrikeStyle.Kettle)]
    [InlineData(2, StrikeStyle.Skin)]
    [InlineData(4, StrikeStyle.Quiver)]
    [InlineData(5, StrikeStyle.Swing)]
    public void A_strike_lights_the_piece_beyond_its_box_and_fades_with_the_sound(int position, StrikeStyle style)
    {
        using var s = new SongScreen();
        s.Manager.OpenGamelan(position);
        s.Game.Step();
        var effect = Effect(s, 1);
        Assert.Equal(style, effect.Style);
        Assert.Equal(0, effect.Glow!.Color.A);

        s.Touch(1);
        s.Game.Step();
        Assert.True(effect.Glow.Color.A > 0.2f);
        Assert.True(effect.Ring!.OutlineColor.A > 0.5f);
        // The glow reaches past the piece's own box.
        Assert.True(effect.Glow.Rect.WorldRect.Width > s.Current.Pieces[1].Rect.WorldRect.Width);
        // The neighbour stays dark: a strike belongs to the one piece.
        Assert.Equal(0, Effect(s, 0).Level);

        // The extra 0.05 s carries the wait past the effect's end, so the zeros below are exact
        // and not a last faint frame.
        s.Game.Wait(effect.Seconds + 0.05f);
        Assert.Equal(0, effect.Level);
        Assert.Equal(0, effect.Glow.Color.A);
    }

    [Fact]
    public void Every_piece_of_every_instrument_rests_in_its_place_before_its_first_strike()
    {
        using var s = new SongScreen();
        for (var position = 0; position < 6; position++)
        {
            s.Manager.OpenGamelan(position);
            s.Game.Step();
            foreach (var piece in s.Current.Pieces)
            {
                // A piece whose effect has no picture has nothing to move and passes unchecked.
                if (piece.GetComponent<StrikeEffect>()!.Picture is { } picture)
                {
                    Assert.Equal(System.Numerics.Vector2.Zero, picture.AnchoredPosition);
                }
            }
        }
    }

    [Fact]
    public void A_held_angklung_shakes_until_it_is_released()
    {
        using var s = new SongScreen();
        s.Manager.OpenGamelan(3);
        s.Game.Step();
        var effect = Effect(s, 2);
        var picture = effect.Picture!;
        s.Current.Pieces[2].OnMouseDown.Invoke();
        s.Touch(2);
        var offsets = new HashSet<float>();
        for (var i = 0; i < 60; i++)
        {
            s.Game.Step();
            // Rounding to whole units keeps tiny drifts from counting as movement; more than three
            // different values in 60 steps means a real shake.
            offsets.Add(MathF.Round(picture.AnchoredPosition.X));
        }

        Assert.Equal(1, effect.Level);
        Assert.True(offsets.Count > 3, "the frame moves sideways while held");
        // The hold ends here through OnMouseExit, and only now does the fade begin, so the wait of
        // Seconds is counted from this point.
        s.Current.Pieces[2].OnMouseExit.Invoke();
        s.Game.Wait(effect.Seconds + 0.05f);
        Assert.Equal(0, effect.Level);
        Assert.Equal(0, picture.AnchoredPosition.X);
    }

    [Fact]
    public void Playback_lights_each_piece_as_its_note_sounds_and_shows_a_stop_icon_while_it_plays()
    {
        using var s = new SongScreen();
        // The times count from the start of the song: piece 3 at 0.2 s and piece 5 at 0.6 s. The
        // checks fall at about 0.3 s (only 3 has sounded), 0.7 s (5 has too) and 0.9 s (the song
        // is over and the icon is back).
        s.OpenWithBuiltIn(0, SongScreen.SongText("Dua", (3, "0.200"), (5, "0.600")));
        s.Game.Step();
        var icon = s.RowIcon(0);
        var rest = icon.Sprite;
        s.PressPlay(0);
        Assert.Same(s.Manager.TutorialStopPicture, icon.Sprite);
        s.Game.Wait(0.3f);
        Assert.True(Effect(s, 3).Level > 0);
        Assert.Equal(0, Effect(s, 5).Level);
        s.Game.Wait(0.4f);
        Assert.True(Effect(s, 5).Level > 0);
        s.Game.Wait(0.2f);
        Assert.Same(rest, icon.Sprite);
        Assert.Same(s.Manager.TutorialPlayPicture, icon.Sprite);
    }
}
