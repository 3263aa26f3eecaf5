using Tirtasona.Engine.Input;

namespace Tirtasona.Instruments;

/// <summary>
/// Plays an instrument from the keyboard: key i raises piece i's enter list when pressed and its exit list
/// when released, exactly as a touch would, so recording, practice and rooms see keys as touches.
/// Also shows or hides the pieces' key labels as the setting says.
/// </summary>
public sealed class GamelanKeys : Component
{
    /// <summary>The key of each piece, in note order.</summary>
    public List<Key> Keys = new();

    /// <summary>The small labels that show the keys; hidden when the setting says so.</summary>
    public List<SceneObject> Labels = new();

    private readonly HashSet<int> held = new();
    private Gamelan? gamelan;
    private bool? labelsShown;

    public bool AnyHeld => held.Count > 0;

    protected override void Awake() => gamelan = GetComponent<Gamelan>();

    protected override void OnEnable()
    {
        Host.Events.Keyboard.KeyPressed += Pressed;
        Host.Events.Keyboard.KeyReleased += Released;
        ShowLabels();
    }

    protected override void OnDisable()
    {
        Host.Events.Keyboard.KeyPressed -= Pressed;
        Host.Events.Keyboard.KeyReleased -= Released;
        // A key still down when the instrument leaves the screen lets go of its piece.
        foreach (var note in held.ToArray())
        {
            Release(note);
        }
    }

    protected override void Update() => ShowLabels();

    private void ShowLabels()
    {
        var shown = KeyLabelSetting.Shown;
        if (labelsShown == shown)
        {
            return;
        }

        labelsShown = shown;
        foreach (var label in Labels)
        {
            label.SetActive(shown);
        }
    }

    private void Pressed(Key key)
    {
        var note = Keys.IndexOf(key);
        if (gamelan == null || note < 0 || note >= gamelan.Pieces.Count || !held.Add(note))
        {
            return;
        }

        gamelan.Pieces[note].OnMouseEnter.Invoke();
    }

    private void Released(Key key)
    {
        var note = Keys.IndexOf(key);
        if (note >= 0)
        {
            Release(note);
        }
    }

    private void Release(int note)
    {
        if (!held.Remove(note) || gamelan == null)
        {
            return;
        }

        gamelan.Pieces[note].OnMouseExit.Invoke();
    }
}
