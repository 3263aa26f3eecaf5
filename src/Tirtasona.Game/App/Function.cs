using Tirtasona.Engine.Events;

namespace Tirtasona.App;

/// <summary>A parameterless event list: scene handlers stay, handlers added by code can be removed together.</summary>
public sealed class Function : EventList
{
}
