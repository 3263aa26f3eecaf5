namespace Tirtasona.TestSupport;

/// <summary>
/// One real window at a time across the test processes of a run: the software GL of a virtual display is not
/// reliable when several processes open and draw windows at once. Held through a file lock that the system
/// releases if a process dies.
/// </summary>
public sealed class WindowLock : IDisposable
{
    private static readonly string LockPath = Path.Combine(Path.GetTempPath(), "tirtasona-window-tests.lock");
    private readonly FileStream file;

    private WindowLock(FileStream file) => this.file = file;

    public static WindowLock Acquire(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            try
            {
                return new WindowLock(new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                // Another test process has the window: it holds it for seconds, not minutes.
                Thread.Sleep(100);
            }
        }
    }

    public void Dispose() => file.Dispose();
}
