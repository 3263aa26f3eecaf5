using System.Threading.Channels;

namespace Tirtasona.Server.Changes;

/// <summary>The changes for one open stream; the reader completes when the stream fell too far behind.</summary>
public interface IChangeSubscription : IDisposable
{
    ChannelReader<TreeChange> Reader { get; }
}
