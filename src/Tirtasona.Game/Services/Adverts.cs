using Tirtasona.Engine;

namespace Tirtasona.Services;

/// <summary>Where the advert managers publish themselves; empty until they exist in the run.</summary>
public static class Adverts
{
    static Adverts() => GameHost.Reset += () =>
    {
        Mediation = null;
        Primary = null;
    };

    public static IAdvertMediation? Mediation { get; set; }

    public static IPrimaryAdvertNetwork? Primary { get; set; }
}
