using System.Numerics;
using Tirtasona.App;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine.Timing;
using Tirtasona.Songs;

namespace Tirtasona.Instruments;

/// <summary>
/// One instrument on screen: its pieces, their sounds and touch behaviour, and where each note goes in the
/// scene it is in (the sound, the practice track as well, or the room instead).
/// </summary>
public sealed class Gamelan : Component
{
    public const string RoomSceneName = "Multiplayer_Game";

    /// <summary>Every practice scene's name holds this word.</summary>
    public const string PracticeSceneMarker = "Tutorial";

    /// <summary>A piece's picture is its first child; a touch zone without one shares its parent's.</summary>
    public const int PictureChild = 0;

    public enum GamelanPlayType
    {
        Click = 0,
        Hold = 1,
    }

    public GamelanType Type;
    public new string Name = "";
    public string Info = "";
    public string SoundsName = "";
    public Sprite? Thumbnail;
    public List<TextAsset> DefaultTutorials = new();
    public List<Tutorial> Tutorials = new();
    public List<UIButton> Pieces = new();
    public List<string> Sounds = new();
    public GamelanPlayType PlayType;
    public bool ControlSize;
    public Vector2 MaxSize;
    public Vector2 MinSize;
    public float HoldScaleMultiplier = 0.95f;
    private bool Registered;
    private bool isTutorial;
    private bool isMultiplayer;
    public List<GamelanAudioSource> SoundClips = new();
    private IPracticeTrack? TManager;
    private IRoomRelay? MManager;

    public bool HasTutorial => Tutorials.Count > 0;

    public void Init()
    {
        foreach (var piece in Pieces)
        {
            piece.OnMouseDown.RemoveAllListeners();
            piece.OnMouseHold.RemoveAllListeners();
            piece.OnMouseUp.RemoveAllListeners();
            piece.OnMouseEnter.RemoveAllListeners();
            piece.OnMouseExit.RemoveAllListeners();
        }

        for (var i = 0; i < Pieces.Count; i++)
        {
            var note = i;
            var piece = Pieces[i];
            piece.OnMouseEnter.AddListener(() => PlayClip(note));
            var owner = piece.SceneObject.ChildCount > 0 ? piece.SceneObject : piece.SceneObject.Parent;
            void Scale(Vector2 scale)
            {
                if (owner is { ChildCount: > 0 })
                {
                    owner.GetChild(PictureChild).Rect.LocalScale = scale;
                }
            }
            piece.OnMouseExit.AddListener(() => Scale(Vector2.One));
            piece.OnMouseUp.AddListener(() => Scale(Vector2.One));
            piece.OnMouseEnter.AddListener(() => Scale(Vector2.One * HoldScaleMultiplier));
        }

        if (PlayType == GamelanPlayType.Hold)
        {
            for (var i = 0; i < Pieces.Count; i++)
            {
                var note = i;
                Pieces[i].OnMouseExit.AddListener(() => StopClip(note));
                Pieces[i].OnMouseUp.AddListener(() => StopClip(note));
            }
        }

        if (ControlSize)
        {
            var n = Pieces.Count;
            for (var i = 0; i < n; i++)
            {
                // Only the height changes; a resize keeps the pivot where it was, so the piece stays in place.
                var rect = Pieces[i].Rect;
                var t = (float)i / n;
                var height = MaxSize.Y + (MinSize.Y - MaxSize.Y) * t;
                rect.SizeDelta = new Vector2(rect.SizeDelta.X, rect.SizeDelta.Y + height - rect.Size.Y);
            }
        }

        RegisterSounds();
    }

    public void PlayClip(int SoundId)
    {
        Effect(SoundId)?.Strike();
        if (isTutorial)
        {
            SoundClips[SoundId].Play();
            TManager?.PlaySound(SoundId);
        }
        else if (isMultiplayer)
        {
            MManager?.Play(SoundId);
        }
        else
        {
            SoundClips[SoundId].Play();
        }
    }

    public void StopClip(int SoundId)
    {
        if (PlayType != GamelanPlayType.Hold)
        {
            return;
        }

        Effect(SoundId)?.Release();
        if (isMultiplayer)
        {
            MManager?.Stop(SoundId);
        }
        else
        {
            SoundClips[SoundId].Stop();
        }
    }

    /// <summary>A song's note on piece i, heard from the sample of the musical clock; its stream id. The piece lights by <see cref="ShowStrike"/>.</summary>
    public int PlayClipAt(int SoundId, long sample) => SoundClips[SoundId].PlayAt(sample);

    /// <summary>On an instrument that sounds while held, a song's stream of piece i ends at the sample.</summary>
    public void StopClipAt(int SoundId, int streamId, long sample)
    {
        if (PlayType == GamelanPlayType.Hold)
        {
            SoundClips[SoundId].StopAt(streamId, sample);
        }
    }

    /// <summary>Piece i shows its strike, as when it is played.</summary>
    public void ShowStrike(int SoundId) => Effect(SoundId)?.Strike();

    /// <summary>Piece i shows its release, on an instrument that sounds while held.</summary>
    public void ShowRelease(int SoundId)
    {
        if (PlayType == GamelanPlayType.Hold)
        {
            Effect(SoundId)?.Release();
        }
    }

    /// <summary>Rebuilds the song list from the built-in texts and the instrument's song folder.</summary>
    /// <summary>A folder of more songs than this is read off the frame: listing and reading it takes longer than a frame.</summary>
    public const int LargeFolder = 300;

    /// <summary>Called when a large folder's songs, read off the frame, differ from those shown meanwhile; <see cref="Tutorials"/> then holds them.</summary>
    public Action? SongsRead;

    private Routine? reading;

    /// <summary>A large folder's read off the frame is under way.</summary>
    public bool ReadingSongs => reading is { IsRunning: true };

    /// <summary>
    /// The instrument's songs, built-in first. A large folder is shown at once as it was last read, and read again
    /// on a thread of its own; when that read differs, the songs are replaced and <see cref="SongsRead"/> is called.
    /// </summary>
    public void SyncTutorials()
    {
        StopRoutine(reading);
        reading = null;
        var folder = SongFiles.InstrumentFolder(Host.Folders.PersistentData, Type);
        var cache = SongCache.Shared;
        Tutorials.Clear();
        if (cache.CountOf(folder) <= LargeFolder)
        {
            Tutorials.AddRange(SongFiles.LoadAll(DefaultTutorials, folder, cache));
            return;
        }

        var builtIn = SongFiles.ReadBuiltIn(DefaultTutorials);
        Tutorials.AddRange(builtIn);
        Tutorials.AddRange(cache.LastRead(folder));
        var read = Task.Run(() => cache.Load(folder));
        Host.Background.Track(read);
        reading = StartRoutine(ShowWhenRead(read, builtIn.Count));
    }

    private System.Collections.IEnumerator ShowWhenRead(Task<List<(string Path, Tutorial? Song, string? Problem)>> read, int builtIn)
    {
        // The list opens as last read even when the read was over before this frame got here: what the first frame
        // shows does not hang on how fast the read's thread ran.
        yield return null;
        yield return new WaitUntil(() => read.IsCompleted);
        reading = null;
        if (!read.IsCompletedSuccessfully)
        {
            Tirtasona.Engine.Platform.Debug.LogWarning($"The songs of {Type} could not be read: {read.Exception?.GetBaseException().Message}");
            yield break;
        }

        var songs = SongFiles.UserSongs(read.Result);
        if (Tutorials.Skip(builtIn).SequenceEqual(songs))
        {
            yield break;
        }

        Tutorials.RemoveRange(builtIn, Tutorials.Count - builtIn);
        Tutorials.AddRange(songs);
        SongsRead?.Invoke();
    }

    protected override void Awake()
    {
        var scene = Host.Scenes.ActiveScene;
        TManager = scene?.FindComponent<IPracticeTrack>();
        MManager = scene?.FindComponent<IRoomRelay>();
        var sceneName = scene?.Name ?? "";
        isTutorial = sceneName.Contains(PracticeSceneMarker, StringComparison.Ordinal);
        isMultiplayer = sceneName == RoomSceneName;
        if (!isMultiplayer)
        {
            SyncTutorials();
        }

        Init();
    }

    protected override void Update()
    {
        if (PlayType != GamelanPlayType.Hold)
        {
            return;
        }

        var events = Host.Events;
        if (!events.PointerReleasedThisFrame || events.PointersHeld > 0)
        {
            return;
        }
        // A key still held on the keyboard is a finger that remains on the instrument.
        if (GetComponent<GamelanKeys>() is { AnyHeld: true })
        {
            return;
        }

        foreach (var source in SoundClips)
        {
            source.Stop();
        }

        for (var i = 0; i < Pieces.Count; i++)
        {
            Effect(i)?.Release();
        }
    }

    /// <summary>The strike made visible on piece i, when its builder gave it one.</summary>
    private StrikeEffect? Effect(int i) => i >= 0 && i < Pieces.Count ? Pieces[i].GetComponent<StrikeEffect>() : null;

    private void RegisterSounds()
    {
        if (Registered)
        {
            return;
        }

        for (var i = 0; i < Pieces.Count; i++)
        {
            var source = Pieces[i].GetComponent<GamelanAudioSource>()!;
            source.m_audioFile = SoundsName + "_" + Sounds[i] + ".ogg";
            source.m_volume = 1;
            source.m_playOnAwake = false;
            SoundClips.Add(source);
        }
        Registered = true;
    }
}
