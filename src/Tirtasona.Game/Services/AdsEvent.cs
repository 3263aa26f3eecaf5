using Tirtasona.Engine.Events;

namespace Tirtasona.Services;

/// <summary>An advert outcome list: the scene's handlers stay, handlers added by code are removed together.</summary>
public sealed class AdsEvent : EventList
{
    /// <summary>Calls every handler, then drops the ones code added, so a request's handler fires at most once.</summary>
    public void Raise()
    {
        Invoke();
        RemoveAllListeners();
    }
}
