namespace Tirtasona.App;

/// <summary>Shows one of its titles, picked at random each time the element is shown.</summary>
public sealed class SubTitle : Component
{
    public List<string> Titles { get; set; } = new();

    protected override void OnEnable()
    {
        if (Titles.Count == 0 || GetComponent<Text>() is not { } text)
        {
            return;
        }

        text.Value = Titles[Host.Random.Next(Titles.Count)];
    }
}
