using Tirtasona.Server.Changes;

namespace Tirtasona.Server.Tree;

/// <summary>Where in the store's history a read was made: which changes its value already holds.</summary>
public abstract class ReadPoint
{
    public abstract bool Saw(TreeChange change);

    /// <summary>The read point of a store whose versions rise with every write in one order: a read holds every change up to its version.</summary>
    public static ReadPoint AtVersion(long version) => new AtVersionPoint(version);

    private sealed class AtVersionPoint(long version) : ReadPoint
    {
        public override bool Saw(TreeChange change) => change.Version <= version;
    }
}
