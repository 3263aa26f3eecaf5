namespace Tirtasona.Notation;

/// <summary>
/// What the notation editor reads and shows on its panel, as the panel's builder made it: the three fields, the
/// status line with its colours for a melody that reads and one that does not, what was read, and the play control.
/// </summary>
public sealed record NotationView(
    InputField Title, InputField Tempo, InputField Notation, Text Status, Color OkColor, Color ErrorColor, Text Reading, Image PlayIcon, Text PlayLabel);
