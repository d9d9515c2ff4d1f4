using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sulvaret.Desktop;

/// <summary>
/// Resident memory a settled window can give back outside the collector's heap, on Linux: the C
/// heap's free pages (the graphics driver's and the window library's allocations that were freed)
/// and the pages of the program's code (libraries, precompiled assemblies) that were only ever
/// read from their files. Start-up runs a great deal of code once (the software renderer's shader
/// compiler, the runtime's compiler, the server's and the store's start), and its pages stay mapped
/// long after. Dropping them loses nothing: the file is their copy, they stay in the system's file
/// cache, and the first use maps them again without reading the disk.
/// </summary>
public static partial class ResidentMemory
{
    /// <summary>One mapping of a file that holds only pages read from it, none written.</summary>
    public readonly record struct Region(ulong Start, ulong End, long ResidentBytes, string Path);

    /// <summary>
    /// The mappings of <paramref name="smaps"/> (the text of /proc/PID/smaps) whose resident pages
    /// can be dropped and read again from their file exactly as they are: the code of a regular file
    /// still on disk (mapped private, readable and executable, never writable), with resident pages,
    /// none of them written (no private copies, nothing dirty) and none locked. Everything else is
    /// left alone: the heaps, stacks, the runtime's compiled code (a memory file), shared memory,
    /// devices, deleted files, data sections of libraries (relocated or writable) and files mapped
    /// only to be read (the runtime maps and unmaps some of those as it loads assemblies; code stays
    /// mapped for the life of the process, so the pages dropped are the ones that were read).
    /// </summary>
    /// <remarks>
    /// The text is read a piece of <paramref name="bufferChars"/> at a time: all of it is megabytes,
    /// which would stay resident as garbage.
    /// </remarks>
    public static List<Region> Droppable(TextReader smaps, int bufferChars = 64 * 1024)
    {
        var reader = new SmapsReader();
        var buffer = new char[Math.Max(1, bufferChars)];
        var held = 0; // the start of a line not ended yet, kept at the front of the buffer
        while (true)
        {
            if (held == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2); // a line longer than the buffer
            var read = smaps.Read(buffer, held, buffer.Length - held);
            if (read == 0) break;
            var filled = buffer.AsSpan(0, held + read);
            var end = filled.LastIndexOf('\n') + 1;
            reader.Lines(filled[..end]);
            filled[end..].CopyTo(buffer);
            held = filled.Length - end;
        }
        reader.Lines(buffer.AsSpan(0, held));
        return reader.Finish();
    }

    /// <summary>Reads the text of smaps a run of whole lines at a time, keeping what it found so far.</summary>
    sealed class SmapsReader
    {
        readonly List<Region> found = new();
        Mapping m;

        // Called about once a minute at most, never often enough to be compiled fully by the tiers.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Lines(ReadOnlySpan<char> text)
        {
            for (var rest = text; !rest.IsEmpty;)
            {
                // Lines end with '\n' alone, as the kernel writes them.
                var newline = rest.IndexOf('\n');
                var line = newline < 0 ? rest : rest[..newline];
                rest = newline < 0 ? default : rest[(newline + 1)..];
                if (line.IsEmpty) continue;
                if (char.IsAsciiHexDigitLower(line[0]) || char.IsAsciiDigit(line[0]))
                {
                    if (m.Droppable) found.Add(m.Region with { ResidentBytes = m.Rss });
                    m = Header(line);
                    continue;
                }
                if (!m.Eligible) continue;
                var colon = line.IndexOf(':');
                if (colon <= 0) continue;
                var key = line[..colon];
                var counted = key.SequenceEqual("Rss") || key.SequenceEqual("Anonymous") || key.SequenceEqual("Private_Dirty")
                    || key.SequenceEqual("Shared_Dirty") || key.SequenceEqual("Locked");
                if (!counted) continue;
                var bytes = Kilobytes(line[(colon + 1)..]);
                if (bytes < 0) m.Eligible = false; // a figure that cannot be read: the mapping is left alone
                else if (key.SequenceEqual("Rss")) m.Rss = bytes;
                else m.Written += bytes;
            }
        }

        public List<Region> Finish()
        {
            if (m.Droppable) found.Add(m.Region with { ResidentBytes = m.Rss });
            m = default;
            return found;
        }
    }

    /// <summary>The mapping being read: its place, whether its kind qualifies, its resident bytes and its written, copied or locked ones.</summary>
    struct Mapping
    {
        public Region Region;
        public bool Eligible;
        public long Rss, Written;
        public readonly bool Droppable => Eligible && Rss > 0 && Written == 0;
    }

    /// <summary>
    /// A mapping's first line, "START-END PERMS OFFSET DEV INODE [PATH]"; its path is kept only
    /// when the kind of mapping qualifies. A line that does not read as one qualifies for nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Mapping Header(ReadOnlySpan<char> line)
    {
        var none = new Mapping();
        Span<Range> fields = stackalloc Range[6];
        var rest = line;
        var n = 0;
        // Five fields separated by blanks, then the path (which may hold blanks) after the padding.
        while (n < 5)
        {
            rest = rest.TrimStart(' ');
            if (rest.IsEmpty) break;
            var space = rest.IndexOf(' ');
            var offset = line.Length - rest.Length;
            var length = space < 0 ? rest.Length : space;
            fields[n++] = new Range(offset, offset + length);
            rest = rest[length..];
        }
        if (n < 5) return none;
        var range = line[fields[0]];
        var perms = line[fields[1]];
        var path = rest.Trim(' ');
        var dash = range.IndexOf('-');
        if (dash <= 0
            || !ulong.TryParse(range[..dash], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var start)
            || !ulong.TryParse(range[(dash + 1)..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var end)
            || end <= start)
            return none;
        var eligible = perms.SequenceEqual("r-xp") && IsRegularFile(path);
        return eligible ? new Mapping { Region = new Region(start, end, 0, path.ToString()), Eligible = true } : none;
    }

    /// <summary>A file on disk: not an anonymous or special mapping, a memory file, shared memory, a device or a deleted file.</summary>
    static bool IsRegularFile(ReadOnlySpan<char> path) =>
        path.StartsWith('/') && !path.EndsWith(" (deleted)", StringComparison.Ordinal)
        && !path.StartsWith("/memfd:", StringComparison.Ordinal) && !path.StartsWith("/SYSV", StringComparison.Ordinal)
        && !path.StartsWith("/dev/", StringComparison.Ordinal);

    /// <summary>A figure "  123 kB" in bytes; -1 when it does not read as one.</summary>
    static long Kilobytes(ReadOnlySpan<char> figure)
    {
        var rest = figure.Trim();
        var space = rest.IndexOf(' ');
        if (space > 0) rest = rest[..space];
        return long.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var kb) && kb < long.MaxValue / 1024 ? kb * 1024 : -1;
    }

    const int MadviseDontNeed = 4;

    [LibraryImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static partial int Madvise(nuint address, nuint length, int advice);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    static bool noMallocTrim;

    /// <summary>
    /// This process's <see cref="Droppable"/> mappings now (none where there is no /proc, or off
    /// Linux). Drop them at once: what was read holds only while no library is unloaded. Reading
    /// them leaves garbage: a caller that collects garbage does so afterwards.
    /// </summary>
    public static List<Region> CodeMappings()
    {
        if (!OperatingSystem.IsLinux()) return [];
        try
        {
            using var smaps = new StreamReader("/proc/self/smaps", System.Text.Encoding.UTF8, false, new FileStreamOptions { BufferSize = 0 });
            return Droppable(smaps);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Drops the resident pages of the given mappings of this process; the bytes they held.</summary>
    public static long DropPages(List<Region> regions)
    {
        long dropped = 0;
        foreach (var r in regions)
            if (Madvise((nuint)r.Start, (nuint)(r.End - r.Start), MadviseDontNeed) == 0) dropped += r.ResidentBytes;
        return dropped;
    }

    /// <summary>
    /// Hands the C heap's free pages back to the system (glibc's malloc_trim); false where the C
    /// library has no such call.
    /// </summary>
    public static bool TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux() || noMallocTrim) return false;
        try
        {
            MallocTrim(0);
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            noMallocTrim = true; // another C library (musl): its heap returns memory by itself
            return false;
        }
    }
}
