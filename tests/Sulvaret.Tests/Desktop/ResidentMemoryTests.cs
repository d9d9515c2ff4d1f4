/*
 * Checks ResidentMemory from two sides. The theory feeds hand-written smaps text, built by Mapping
 * and listed in Cases, to the parser and compares which mappings it picks. The Linux-only test
 * then works on the live process: it maps one file twice through libc, writes to one of the
 * mappings, drops the pages that CodeMappings reports and reads everything back. Together they
 * hold the rule that only resident, unwritten, unlocked code backed by an ordinary file may be
 * dropped, because the kernel can read such pages again from the file.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Sulvaret.Desktop;

namespace Sulvaret.Tests.Desktop;

/// <summary>Which mappings a settled window may drop, and that dropping them loses nothing.</summary>
public sealed class ResidentMemoryTests
{
    /// <summary>A mapping's first line and the figures that decide, as /proc/PID/smaps writes them.</summary>
    static string Mapping(string header, int rss = 100, int anonymous = 0, int privateDirty = 0, int sharedDirty = 0, int locked = 0, string rssText = "") =>
        $"""
        {header}
        Size:                400 kB
        KernelPageSize:        4 kB
        Rss:                 {(rssText.Length > 0 ? rssText : rss.ToString(System.Globalization.CultureInfo.InvariantCulture))} kB
        Pss:                  50 kB
        Shared_Clean:         60 kB
        Shared_Dirty:        {sharedDirty} kB
        Private_Clean:        40 kB
        Private_Dirty:       {privateDirty} kB
        Referenced:          100 kB
        Anonymous:           {anonymous} kB
        AnonHugePages:         0 kB
        Swap:                  0 kB
        Locked:              {locked} kB
        VmFlags: rd ex mr mw me sd
        """;

    /// <summary>
    /// The bool says whether the mapping may be dropped; the first string only names the case in a
    /// failure message. Rows that keep an r-xp file header and change one figure, such as Anonymous
    /// 8 or Locked 100, show that this figure alone is enough to refuse. A figure that is not a
    /// number also refuses the mapping instead of counting as zero.
    /// </summary>
    public static TheoryData<string, string, bool> Cases => new()
    {
        { "a library's code", Mapping("7f4773200000-7f477997c000 r-xp 00000000 fe:00 331793                     /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1"), true },
        { "an assembly's precompiled code", Mapping("7f5000000000-7f5000100000 r-xp 00001000 fe:00 12                         /usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.12/System.Private.CoreLib.dll"), true },
        { "a file whose name has spaces", Mapping("7f5000000000-7f5000100000 r-xp 00000000 fe:00 12                         /opt/my game/lib x.so"), true },
        { "a file mapped only to be read", Mapping("7f5000000000-7f5000100000 r--p 00000000 fe:00 12                         /app/Sulvaret.dll"), false },
        { "a library's constants", Mapping("7f477997d000-7f477a19b000 r--p 0677c000 fe:00 331793                     /usr/lib/libLLVM-15.so.1"), false },
        { "code with private copies (relocated)", Mapping("7f4773200000-7f477997c000 r-xp 00000000 fe:00 331793                     /usr/lib/libtextrel.so", anonymous: 8), false },
        { "a page a debugger wrote", Mapping("7f4773200000-7f477997c000 r-xp 00000000 fe:00 331793                     /usr/lib/libc.so.6", privateDirty: 4), false },
        { "dirty shared pages", Mapping("7f4773200000-7f477997c000 r-xp 00000000 fe:00 331793                     /usr/lib/libc.so.6", sharedDirty: 4), false },
        { "a library's writable data", Mapping("7f477a19b000-7f477a1e1000 rw-p 06f9a000 fe:00 331793                     /usr/lib/libLLVM-15.so.1"), false },
        { "a shared file mapping", Mapping("7f6000000000-7f6000100000 r--s 00000000 fe:00 99                         /var/cache/fontconfig/x.cache-8"), false },
        { "the runtime's compiled code (a memory file)", Mapping("7f7000000000-7f7000100000 r-xs 00000000 00:01 1024                       /memfd:doublemapper (deleted)"), false },
        { "a deleted file", Mapping("7f7000000000-7f7000100000 r-xp 00000000 fe:00 77                         /app/old.dll (deleted)"), false },
        { "shared memory", Mapping("7f7100000000-7f7100200000 r-xp 00000000 00:01 5                          /SYSV00000000"), false },
        { "a device", Mapping("7f7200000000-7f7200200000 r-xp 00000000 00:05 88                         /dev/dri/renderD128"), false },
        { "the C heap", Mapping("555adb1f6000-555add000000 r-xp 00000000 00:00 0                          [heap]"), false },
        { "anonymous memory", Mapping("7f7300000000-7f7300200000 r-xp 00000000 00:00 0 "), false },
        { "nothing resident", Mapping("7f4773200000-7f477997c000 r-xp 00000000 fe:00 331793                     /usr/lib/libLLVM-15.so.1", rss: 0), false },
        { "locked pages", Mapping("7f4773200000-7f477997c000 r-xp 00000000 fe:00 331793                     /usr/lib/libLLVM-15.so.1", locked: 100), false },
        { "a figure that cannot be read", Mapping("7f4773200000-7f477997c000 r-xp 00000000 fe:00 331793                     /usr/lib/libLLVM-15.so.1", rssText: "lots"), false },
    };

    /// <summary>
    /// Parses three mappings in a row and expects three results when the middle one is droppable,
    /// otherwise just the two neighbours.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_the_code_of_files_with_nothing_written_is_droppable(string what, string mapping, bool droppable)
    {
        // Each case sits between two droppable neighbours, so a figure read into the wrong mapping shows too.
        var before = Mapping("7f0000000000-7f0000001000 r-xp 00000000 fe:00 1 /usr/lib/before.so", rss: 4);
        // The neighbours' sizes, 4 kB and 8 kB, differ from each other and from the usual 100 kB
        // of the middle one, so a swapped figure cannot pass unnoticed.
        var after = Mapping("7fff00000000-7fff00001000 r-xp 00000000 fe:00 2 /usr/lib/after.so", rss: 8);
        // Mapping's text has no newline at its end, so the separators are needed for each header
        // to start a line of its own.
        var text = before + "\n" + mapping + "\n" + after + "\n";
        var found = ResidentMemory.Droppable(new StringReader(text));
        // Read in small pieces, lines split anywhere and some longer than a piece: the same mappings.
        foreach (var piece in new[] { 1, 7, 64, 100 })
            Assert.Equal(found, ResidentMemory.Droppable(new StringReader(text), piece));

        Assert.True(found.Count == (droppable ? 3 : 2), what + ": " + string.Join(", ", found));
        // Results keep the order of the text: the first is always the neighbour before and the
        // last the one after, with kB turned into bytes (4 kB gives 4096).
        Assert.Equal(("/usr/lib/before.so", 4096L), (found[0].Path, found[0].ResidentBytes));
        Assert.Equal(("/usr/lib/after.so", 8192L), (found[^1].Path, found[^1].ResidentBytes));
        // For a refused mapping the count and the two neighbours already say everything.
        if (!droppable) return;
        var header = mapping.Split('\n')[0];
        var range = header[..header.IndexOf(' ')].Split('-');
        // The expected values come from the header itself: 7f4773200000-7f477997c000 gives the two
        // hexadecimal bounds, and the path is all the text from the first slash, so "/opt/my
        // game/lib x.so" keeps its spaces. The resident size is the default 100 kB, 102400 bytes.
        Assert.Equal((Convert.ToUInt64(range[0], 16), Convert.ToUInt64(range[1], 16), 100 * 1024L, header[(header.IndexOf('/'))..].Trim()),
            (found[1].Start, found[1].End, found[1].ResidentBytes, found[1].Path));
    }

    /// <summary>
    /// Linux's values for the mmap flags. A private mapping is copy-on-write: what is written stays
    /// in this process and never reaches the file.
    /// </summary>
    const int ProtRead = 1, ProtWrite = 2, ProtExec = 4, MapPrivate = 2;

    /// <summary>
    /// Returns -1, not zero, when it fails.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern IntPtr mmap(IntPtr address, nuint length, int protection, int flags, int fd, IntPtr offset);

    [DllImport("libc", SetLastError = true)]
    static extern int munmap(IntPtr address, nuint length);

    [DllImport("libc", SetLastError = true)]
    static extern int mprotect(IntPtr address, nuint length, int protection);

    /// <summary>
    /// Proves on real memory that dropping is harmless: clean code pages leave and come back from
    /// the file, while a page with a private change is left alone, since its contents exist nowhere
    /// else.
    /// </summary>
    [SkippableFact]
    public void Dropping_this_process_s_code_pages_keeps_every_byte_and_every_written_page()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/proc/self/smaps"), "needs Linux's /proc");
        const int size = 64 * 1024;
        // Beside the tests, not in the temporary folder: that one may refuse executable mappings.
        var dir = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "resident-" + Guid.NewGuid().ToString("N")));
        var path = Path.Combine(dir.FullName, "pattern.bin");
        // The bytes run 7, 38, 69 and so on, wrapping at 256. Byte 10 is 61 (0x3D), so the 0xEE
        // written there later is a real change.
        var pattern = Enumerable.Range(0, size).Select(i => (byte)(i * 31 + 7)).ToArray();
        File.WriteAllBytes(path, pattern);
        using var file = File.OpenHandle(path);
        // The raw descriptor is valid only while the handle is open, which the using declaration
        // ensures until the method ends.
        var fd = (int)file.DangerousGetHandle();
        // Readable and executable, private and never written: the shape that counts as droppable
        // code.
        var clean = mmap(IntPtr.Zero, size, ProtRead | ProtExec, MapPrivate, fd, IntPtr.Zero);
        // The same file again, one page written (a private copy), then made code as a loader does with relocated code.
        var copied = mmap(IntPtr.Zero, size, ProtRead | ProtWrite, MapPrivate, fd, IntPtr.Zero);
        Assert.NotEqual(new IntPtr(-1), clean);
        Assert.NotEqual(new IntPtr(-1), copied);
        try
        {
            var read = new byte[size];
            Marshal.Copy(clean, read, 0, size); // every page resident
            // Reading the second mapping makes its pages resident too, so it cannot be left out
            // merely for having nothing in memory.
            Marshal.Copy(copied, read, 0, size);
            Marshal.WriteByte(copied, 10, 0xEE);
            // From here both mappings have the same file and the same r-xp permissions; only the
            // written page tells them apart.
            Assert.Equal(0, mprotect(copied, size, ProtRead | ProtExec));

            var regions = ResidentMemory.CodeMappings();
            // Matched by start address, because both mappings share one path. Single also fails if
            // the mapping is missing or listed twice.
            var cleanRegion = regions.Single(r => r.Start == (ulong)clean);
            Assert.Equal((size, path), (cleanRegion.ResidentBytes, cleanRegion.Path));
            Assert.DoesNotContain(regions, r => r.Start == (ulong)copied);

            // Everything droppable in this process goes, the test runner's own code included.
            Assert.True(ResidentMemory.DropPages(regions) >= size);
            // The mapping itself still exists; it is missing from the list because its resident
            // size has fallen to zero.
            Assert.DoesNotContain(ResidentMemory.CodeMappings(), r => r.Start == (ulong)clean); // nothing resident there now

            // Touching the dropped pages makes the kernel load them from the file again, so the
            // bytes must equal the pattern.
            Marshal.Copy(clean, read, 0, size);
            Assert.Equal(pattern, read);
            Marshal.Copy(copied, read, 0, size);
            // Had the copied page been dropped, this byte would read 61 from the file again.
            Assert.Equal(0xEE, read[10]);
            Assert.Equal(pattern.Skip(11), read.Skip(11));
            // The program's code comes back from its files as it was.
            Assert.Equal("b-2", Regex.Replace("a-1", "[a-z]-(\\d)", m => "b-" + (int.Parse(m.Groups[1].Value) + 1)));
            // Regex and JSON work runs library code whose pages may just have been dropped, so it
            // has to be loaded again and still give exact results.
            Assert.Equal("{\"n\":[1,2]}", JsonSerializer.Serialize(new { n = new[] { 1, 2 } }));
        }
        finally
        {
            // The garbage collector knows nothing of these mappings, so they are released by hand
            // even when an assertion fails.
            munmap(clean, size);
            munmap(copied, size);
            dir.Delete(recursive: true);
        }
    }
}
