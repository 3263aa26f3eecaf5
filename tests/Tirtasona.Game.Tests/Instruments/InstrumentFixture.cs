/*
 * Builds the small game that the instrument tests drive, and offers helpers that act on it and
 * read the result. The constructor installs the recording pool, loads the scene and runs one
 * frame. After that, Down, Move, Up and Press each inject one event and step once, so its effect
 * can be read as soon as they return. Plays and Scale read the outcome, and Dispose ends the game.
 */
using System.Numerics;
using Tirtasona.App;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.UI;
using Tirtasona.Game.Tests.Sound;
using Tirtasona.Instruments;

namespace Tirtasona.Game.Tests.Instruments;

/// <summary>
/// A scene with one instrument of five pieces side by side, each with its picture as first child, a sound
/// source and a key (A S D F G), over a recording sound pool; the scene's name decides where notes go.
/// </summary>
public sealed class InstrumentFixture : IDisposable
{
    public InstrumentFixture(Gamelan.GamelanPlayType playType = Gamelan.GamelanPlayType.Click, string sceneName = "Main",
        Action<Gamelan>? configure = null, Action<Scene>? addToScene = null, IBackend? backend = null)
    {
        Game = new TestGame(backend: backend);
        // The pool has to be in place before the scene loads, because sounds are registered while
        // the instrument is being set up and those calls must be recorded.
        Game.Platform.SoundPool = Pool;
        Game.Load(1, sceneName, scene =>
        {
            // The caller's objects go in first, so a room or practice track already exists when
            // the instrument is added.
            addToScene?.Invoke(scene);
            scene.Add(new SceneObject("Audio")).AddComponent<GamelanAudioManager>();
            var root = scene.Add(new SceneObject("Instrument"));
            root.Rect.Stretch();
            Gamelan = new Gamelan { SoundsName = "saron", PlayType = playType, Sounds = ["1", "2", "3", "4", "5"] };
            // Runs before the Gamelan joins the scene, so changed sounds, sizes or songs are there
            // when it is created.
            configure?.Invoke(Gamelan);
            Keys = new GamelanKeys { Keys = [Key.A, Key.S, Key.D, Key.F, Key.G] };
            for (var i = 0; i < 5; i++)
            {
                var piece = new SceneObject("Piece" + i, root);
                // Centres lie 200 apart and pieces are 150 wide, which leaves 50 between
                // neighbours and keeps a touch at one centre off the others.
                piece.Rect.Place(0, 0.5f, 100 + i * 200, 0, 150, 300);
                piece.AddComponent(new Image());
                Gamelan.Pieces.Add(piece.AddComponent<UIButton>());
                // A long fade keeps a released stream in view for the checks.
                piece.AddComponent(new GamelanAudioSource { m_stopable = playType == Gamelan.GamelanPlayType.Hold, m_FadeDuration = 10 });
                new SceneObject("Picture", piece).Rect.Stretch();
            }
            // Added after the loop so that the list of pieces is complete when the instrument and
            // its keys start.
            root.AddComponent(Gamelan);
            root.AddComponent(Keys);
        });
        Game.Step();
    }

    public TestGame Game { get; }
    public RecordingSoundPool Pool { get; } = new();
    public Gamelan Gamelan { get; private set; } = null!;
    public GamelanKeys Keys { get; private set; } = null!;

    /// <summary>
    /// Filters the calls into a new list at each read, so a list kept by a test does not grow with
    /// later notes.
    /// </summary>
    public List<string> Plays => Pool.Calls.Where(c => c.StartsWith("play")).ToList();

    /// <summary>
    /// Injected pointer events carry window positions, so the piece's world rectangle is converted
    /// first.
    /// </summary>
    public Vector2 Centre(int piece) => Game.Host.ToWindow(Gamelan.Pieces[piece].Rect.WorldRect).Center;

    public Vector2 Scale(int piece) => Gamelan.Pieces[piece].SceneObject.GetChild(Gamelan.PictureChild).Rect.LocalScale;

    public void Down(int piece, int pointer = 0) => Send(InputEventKind.PointerDown, piece, pointer);

    public void Move(int piece, int pointer = 0) => Send(InputEventKind.PointerMove, piece, pointer);

    public void Up(int piece, int pointer = 0) => Send(InputEventKind.PointerUp, piece, pointer);

    public void Press(Key key, bool down)
    {
        Game.Host.Inject(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, Key: key));
        Game.Step();
    }

    public void Dispose() => Game.Dispose();

    private void Send(InputEventKind kind, int piece, int pointer)
    {
        Game.Host.Inject(new InputEvent(kind, pointer, Centre(piece)));
        Game.Step();
    }
}
