namespace Tirtasona.Scenes;

public enum ButtonStyle
{
    /// <summary>Bronze, for the main action of a screen.</summary>
    Primary,

    /// <summary>Dark with a bronze edge, for the other actions.</summary>
    Secondary,

    /// <summary>Deep red, for actions that remove something.</summary>
    Danger,
}
