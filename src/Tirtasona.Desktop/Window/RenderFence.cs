using System.Runtime.InteropServices;

namespace Tirtasona.Desktop.Window;

/// <summary>
/// Lets the main thread wait for OpenGL in software to finish a frame in short steps instead of inside the swap.
/// The software renderer rasterizes on its own threads once the frame is flushed; the swap would block the main
/// thread meanwhile (most of a frame's 6 ms), and a strike arriving then would wait for it. Waiting on a fence
/// instead returns every quarter millisecond, so the input that came in can be delivered before the swap.
/// Main thread only, with the window's context current.
/// </summary>
internal sealed unsafe partial class RenderFence
{
    private const uint SyncGpuCommandsComplete = 0x9117;
    private const uint SyncFlushCommandsBit = 0x1;
    private const uint TimeoutExpired = 0x911B;
    private const ulong StepNanoseconds = 250_000;

    private readonly delegate* unmanaged<uint, uint, IntPtr> fenceSync;
    private readonly delegate* unmanaged<IntPtr, uint, ulong, uint> clientWaitSync;
    private readonly delegate* unmanaged<IntPtr, void> deleteSync;
    private IntPtr fence;

    private RenderFence(IntPtr fenceSync, IntPtr clientWaitSync, IntPtr deleteSync)
    {
        this.fenceSync = (delegate* unmanaged<uint, uint, IntPtr>)fenceSync;
        this.clientWaitSync = (delegate* unmanaged<IntPtr, uint, ulong, uint>)clientWaitSync;
        this.deleteSync = (delegate* unmanaged<IntPtr, void>)deleteSync;
    }

    /// <summary>Null where the context has no fences (OpenGL before 3.2) or the library is not the system's GLX one.</summary>
    public static RenderFence? TryCreate()
    {
        try
        {
            var (fence, wait, delete) = (Proc("glFenceSync"), Proc("glClientWaitSync"), Proc("glDeleteSync"));
            return fence == IntPtr.Zero || wait == IntPtr.Zero || delete == IntPtr.Zero ? null : new RenderFence(fence, wait, delete);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Marks the end of the commands sent so far and sends them to be rendered.</summary>
    public void Insert()
    {
        Release();
        fence = fenceSync(SyncGpuCommandsComplete, 0);
        // A wait of no time with the flush bit flushes, so the renderer's threads start on the frame now.
        if (fence != IntPtr.Zero)
        {
            clientWaitSync(fence, SyncFlushCommandsBit, 0);
        }
    }

    /// <summary>Waits until the marked commands are rendered, calling <paramref name="between"/> after every short step.</summary>
    public void Wait(Action between)
    {
        if (fence == IntPtr.Zero)
        {
            return;
        }

        while (clientWaitSync(fence, SyncFlushCommandsBit, StepNanoseconds) == TimeoutExpired)
        {
            between();
        }

        Release();
    }

    private void Release()
    {
        if (fence != IntPtr.Zero)
        {
            deleteSync(fence);
            fence = IntPtr.Zero;
        }
    }

    private static IntPtr Proc(string name) => glXGetProcAddressARB(name);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);
}
