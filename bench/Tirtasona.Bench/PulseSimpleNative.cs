/*
 * Binds the four libpulse-simple functions needed to open a stream, read it, ask its latency and
 * free it. New yields the handle that the other three take, and Free ends that handle's life, so
 * it comes last.
 */
using System.Runtime.InteropServices;
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Bench;

/// <summary>The few calls of the system's libpulse-simple that recording the sound server's monitor needs (its structures are the output's).</summary>
internal static unsafe partial class PulseSimpleNative
{
    private const string Library = "libpulse-simple.so.0";

    public const int StreamRecord = 2;

    /// <summary>
    /// Returns a null handle on failure, with the reason in error. A null server or device selects
    /// the default one.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_simple_new", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr New(string? server, string name, int direction, string? device, string streamName,
        PulseNative.SampleSpec* format, IntPtr channelMap, PulseNative.BufferAttr* attr, out int error);

    /// <summary>
    /// Blocks until all the requested bytes have arrived; a negative result means failure.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_simple_read")]
    public static partial int Read(IntPtr s, void* data, nuint bytes, out int error);

    [LibraryImport(Library, EntryPoint = "pa_simple_get_latency")]
    public static partial ulong GetLatency(IntPtr s, out int error);

    [LibraryImport(Library, EntryPoint = "pa_simple_free")]
    public static partial void Free(IntPtr s);
}
