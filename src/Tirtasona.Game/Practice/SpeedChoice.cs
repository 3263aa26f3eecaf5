namespace Tirtasona.Practice;

/// <summary>The practice tempo as three buttons (50 %, 75 %, 100 %), the chosen one lit.</summary>
public sealed class SpeedChoice : Component
{
    public readonly List<(int Percent, Image Face, Text Label)> Options = new();
    public Color ChosenFill = Color.White;
    public Color ChosenInk = Color.Black;
    public Color RestFill = Color.Black;
    public Color RestInk = Color.White;

    /// <summary>The speed lit when the choice first shows.</summary>
    public Func<int>? Current;

    public int Chosen { get; private set; } = 100;

    public void Show(int percent)
    {
        Chosen = percent;
        foreach (var (p, face, label) in Options)
        {
            face.Color = p == percent ? ChosenFill : RestFill;
            label.Color = p == percent ? ChosenInk : RestInk;
        }
    }

    protected override void OnEnable() => Show(Current?.Invoke() ?? Chosen);
}
