using Tirtasona.Engine.Audio;

namespace Tirtasona.App;

/// <summary>The pool of interface click players: 25 players used in turn, so a click restarts only the one used 25 clicks before.</summary>
public sealed class SoundPlayer : Component
{
    public const int PlayerCount = 25;

    /// <summary>A player moves to the end when used: the first is the one used longest ago.</summary>
    private const int LeastRecentlyUsed = 0;

    static SoundPlayer() => Tirtasona.Engine.GameHost.Reset += () => Main = null;

    public static SoundPlayer? Main { get; private set; }

    public AudioClip? ClickSound { get; set; }

    public static void Play(SoundType type) => Main?.PlaySound(type);

    public void PlaySound(SoundType type)
    {
        if (SceneObject.ChildCount == 0)
        {
            return;
        }

        var first = SceneObject.GetChild(LeastRecentlyUsed);
        var player = first.GetComponent<AudioSource>();
        if (player == null)
        {
            return;
        }

        player.Volume = GameData.Main.SoundVolume;
        if (type != SoundType.Click)
        {
            return;
        }

        first.SetAsLastSibling();
        player.Clip = ClickSound;
        player.Play();
    }

    protected override void Awake()
    {
        if (Main != null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Main = this;
        SceneObject.DontDestroyOnLoad();
        for (var i = 0; i < PlayerCount; i++)
        {
            new SceneObject("Sound", SceneObject).AddComponent(new AudioSource { PlayOnAwake = false });
        }
    }
}
