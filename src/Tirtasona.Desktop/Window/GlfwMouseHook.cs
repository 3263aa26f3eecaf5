using System.Runtime.InteropServices;
using System.Text;

namespace Tirtasona.Desktop.Window;

/// <summary>
/// Hears the window library's mouse-button reports beside raylib: the GLFW inside raylib's library hands each one to
/// a callback, and this puts its own in front of raylib's (which it then calls), so that a press and its release in
/// one poll both reach <see cref="MouseButtonLog"/>. GLFW's functions are not exported by that library; they are
/// found by name in its symbol table. Where they cannot be found (another system, a stripped library), nothing is
/// hooked and the button is read from raylib's state as before.
/// </summary>
internal static unsafe class GlfwMouseHook
{
    private static MouseButtonLog? log;
    private static delegate* unmanaged<nint, int, int, int, void> raylibCallback;

    /// <summary>Installs the hook on raylib's open window; false when it cannot be.</summary>
    public static bool TryInstall(nint window, MouseButtonLog into, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() || window == 0)
        {
            problem = "only on Linux with a window";
            return false;
        }

        try
        {
            var anchor = NativeLibrary.GetExport(NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null), "IsMouseButtonDown");
            if (LibraryPath(anchor) is not { } path)
            {
                problem = "raylib's library is not among the process's mappings";
                return false;
            }

            var symbols = ElfSymbols.Read(path, "IsMouseButtonDown", "glfwSetMouseButtonCallback");
            if (symbols.Count < 2)
            {
                problem = $"{path} has no symbol table with GLFW's functions";
                return false;
            }

            var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)
                (anchor - (nint)symbols["IsMouseButtonDown"] + (nint)symbols["glfwSetMouseButtonCallback"]);
            log = into;
            raylibCallback = set(window, &OnButton);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException)
        {
            problem = e.Message;
            return false;
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        log?.Record(button, action);
        if (raylibCallback != null)
        {
            raylibCallback(window, button, action, mods);
        }
    }

    /// <summary>The file mapped at the address, from the process's own map.</summary>
    private static string? LibraryPath(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            var range = fields[0].Split('-');
            var from = Convert.ToUInt64(range[0], 16);
            var to = Convert.ToUInt64(range[1], 16);
            if ((ulong)address >= from && (ulong)address < to && fields.Length == 6)
            {
                return fields[5].Trim();
            }
        }

        return null;
    }

    /// <summary>Reads named symbols' values from a 64-bit little-endian ELF file's symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            var elf = File.ReadAllBytes(path);
            if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1)
            {
                throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
            }

            var sections = (long)BitConverter.ToUInt64(elf, 0x28);
            var entrySize = BitConverter.ToUInt16(elf, 0x3A);
            var sectionCount = BitConverter.ToUInt16(elf, 0x3C);
            for (var i = 0; i < sectionCount; i++)
            {
                var header = (int)(sections + i * entrySize);
                if (BitConverter.ToUInt32(elf, header + 4) != 2)
                {
                    continue; // not SHT_SYMTAB
                }

                var offset = (long)BitConverter.ToUInt64(elf, header + 0x18);
                var size = (long)BitConverter.ToUInt64(elf, header + 0x20);
                var strings = (int)(sections + BitConverter.ToUInt32(elf, header + 0x28) * entrySize);
                var stringsOffset = (long)BitConverter.ToUInt64(elf, strings + 0x18);
                for (var at = offset; at + 24 <= offset + size; at += 24)
                {
                    var nameAt = stringsOffset + BitConverter.ToUInt32(elf, (int)at);
                    var end = Array.IndexOf(elf, (byte)0, (int)nameAt);
                    var name = Encoding.ASCII.GetString(elf, (int)nameAt, end - (int)nameAt);
                    if (Array.IndexOf(names, name) >= 0)
                    {
                        found[name] = BitConverter.ToUInt64(elf, (int)at + 8);
                    }
                }
            }

            return found;
        }
    }
}
