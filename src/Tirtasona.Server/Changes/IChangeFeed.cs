namespace Tirtasona.Server.Changes;

/// <summary>
/// Carries committed writes to the open event streams. The in-process feed serves a single node;
/// a shared broker can take its place when several nodes serve one store.
/// </summary>
public interface IChangeFeed
{
    /// <summary>Called in commit order by each writer.</summary>
    void Publish(ChangeBatch batch);

    IChangeSubscription Subscribe();
}
