/*
 * Checks how the text of smaps becomes memory figures by kind. Parse takes the text with optional
 * GC numbers, adds each mapping's Rss to a kind chosen from its name, and moves the GC's share out
 * of the anonymous part. Most tests feed it fixed text; the last reads the running process.
 */
namespace Zumvo.Desktop.Tests;

public class MemoryFiguresTests
{
    // A cut of /proc/PID/smaps: one mapping of each kind, some with fields around Rss as the kernel writes them.
    private const string Smaps = """
        55d0c0a00000-55d0c5000000 rw-p 00000000 00:00 0                          [heap]
        Size:              71680 kB
        Rss:               40960 kB
        Pss:               40960 kB
        7f1716800000-7f1719400000 rw-p 00000000 00:00 0 
        Size:              45056 kB
        Rss:               30720 kB
        7f22e0000000-7f22e3800000 r-xp 00000000 08:01 1234                       /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Rss:               20480 kB
        7f22e4000000-7f22e4800000 r-xp 00000000 08:01 1235                       /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so
        Rss:                4096 kB
        7f22e5000000-7f22e5400000 r-xp 00000000 08:01 1236                       /opt/game/runtimes/linux-x64/native/libonnxruntime.so
        Rss:                3072 kB
        7f22e6000000-7f22e6400000 r--p 00000000 08:01 1237                       /usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.1/System.Private.CoreLib.dll
        Rss:                2048 kB
        7f22e7000000-7f22e7400000 r-xp 00000000 00:01 99                         /memfd:doublemapper (deleted)
        Rss:                1024 kB
        7f22e8000000-7f22e8400000 r-xp 00000000 08:01 1238                       /usr/lib/x86_64-linux-gnu/libc.so.6
        Rss:                 512 kB
        7f22e9000000-7f22e9400000 r--p 00000000 08:01 1239                       /opt/game/fonts/NotoSansHans-Regular.otf
        Rss:                 256 kB
        7ffc1c000000-7ffc1c021000 rw-p 00000000 00:00 0                          [stack]
        Rss:                 128 kB
        """;

    [Fact]
    public void ResidentMemoryIsSummedByTheKindOfEachMappingWithTheGcHeapTakenOutOfTheAnonymousPart()
    {
        // The two GC sizes differ on purpose: the GcHeap share below is 12 MB, so it follows the
        // committed size and not the 8 MB heap size.
        var figures = MemoryFigures.Parse(Smaps, gcHeapBytes: 8L << 20, gcCommittedBytes: 12L << 20);

        // Each Rss is counted once, in kB times 1024. The Size and Pss lines beside them must not
        // add to the sum.
        Assert.Equal((40960L + 30720 + 20480 + 4096 + 3072 + 2048 + 1024 + 512 + 256 + 128) * 1024, figures.ResidentBytes);
        Assert.Equal(40L << 20, figures[MemoryKind.NativeHeap]);
        Assert.Equal(12L << 20, figures[MemoryKind.GcHeap]);
        // The unnamed mapping has 30720 kB, which is 30 MB; less the 12 MB committed by the GC, 18
        // MB stay anonymous.
        Assert.Equal(18L << 20, figures[MemoryKind.Anonymous]);
        // Two mappings share this kind: libLLVM with 20480 kB and swrast_dri.so with 4096 kB make
        // 24576 kB, or 24 MB.
        Assert.Equal(24L << 20, figures[MemoryKind.SoftwareGl]);
        Assert.Equal(3L << 20, figures[MemoryKind.OnnxRuntime]);
        Assert.Equal(2L << 20, figures[MemoryKind.ManagedCode]);
        Assert.Equal(1L << 20, figures[MemoryKind.JitCode]);
        // libc.so.6 falls here as a library with no kind of its own, while the font file below is
        // no library and counts as Other.
        Assert.Equal(512L << 10, figures[MemoryKind.NativeLibraries]);
        Assert.Equal(256L << 10, figures[MemoryKind.Other]);
        Assert.Equal(128L << 10, figures[MemoryKind.Stacks]);
    }

    [Fact]
    public void MoreCommittedGcMemoryThanAnonymousMemoryNeverMakesAShareNegative()
    {
        // 1 TB committed is far more than the 30 MB of anonymous memory, so the GC share is cut to
        // 30 MB and the rest is 0.
        var figures = MemoryFigures.Parse(Smaps, gcCommittedBytes: 1L << 40);

        Assert.Equal(30L << 20, figures[MemoryKind.GcHeap]);
        Assert.Equal(0, figures[MemoryKind.Anonymous]);
    }

    /// <summary>
    /// The second text has an Rss line before any mapping and sizes that are not numbers; both must
    /// be passed over without an exception. The third has one real mapping of 2048 kB, giving 2 MB
    /// in both figures.
    /// </summary>
    [Theory]
    [InlineData("", "resident 0 MB (software GL 0 MB)")]
    [InlineData("garbage\nRss: lots kB\n7f00-7f10 rw-p 0 00:00 0\nRss: x kB\n", "resident 0 MB (software GL 0 MB)")]
    [InlineData("7f00-7f10 r-xp 0 08:01 1 /usr/lib/libgallium-24.2.so\nRss: 2048 kB\n", "resident 2 MB (software GL 2 MB)")]
    public void TextThatIsNotSmapsCountsNothingAndTheSummaryStartsWithResidentAndGl(string text, string start)
    {
        var summary = MemoryFigures.Parse(text).Summary();

        Assert.StartsWith("memory: " + start + ", GC heap 0 MB", summary);
    }

    [Fact]
    public void ThisProcessHasResidentMemoryAndAGcHeap()
    {
        // The figures come from /proc, so there is nothing to check on other systems.
        if (!OperatingSystem.IsLinux()) return;

        var figures = MemoryFigures.OfThisProcess();

        Assert.NotNull(figures);
        // Managed code is only one part of resident memory, so the total must be strictly larger.
        Assert.True(figures.ResidentBytes > figures[MemoryKind.ManagedCode] && figures[MemoryKind.ManagedCode] > 0);
        Assert.True(figures.GcCommittedBytes >= figures.GcHeapBytes && figures.GcHeapBytes > 0);
    }
}
