using System.Runtime.InteropServices;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.Engine.Tests.Platform;

public sealed class NativeHeapTests
{
    [Fact]
    public unsafe void Memory_freed_below_a_live_block_goes_back_to_the_system_when_the_heap_is_trimmed()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.False(NativeHeap.Trim());
            return;
        }

        // What a screen leaves behind: many small native blocks (below the size the C library maps on its own), freed,
        // with something still alive above them, so the heap cannot simply shrink from its top.
        const int blocks = 2048;
        const int blockBytes = 32 * 1024;
        var allocated = new nint[blocks];
        for (var i = 0; i < blocks; i++)
        {
            var block = (byte*)NativeMemory.Alloc(blockBytes);
            new Span<byte>(block, blockBytes).Fill(0x5A);
            allocated[i] = (nint)block;
        }

        var keeper = NativeMemory.Alloc(64);
        try
        {
            foreach (var block in allocated)
            {
                NativeMemory.Free((void*)block);
            }

            var before = ResidentMemory.Read();
            var trims = NativeHeap.TrimCount;
            Assert.True(NativeHeap.Trim());
            var after = ResidentMemory.Read();

            Assert.Equal(trims + 1, NativeHeap.TrimCount);
            Assert.True(before - after >= blocks * (long)blockBytes / 2,
                $"resident {before / 1e6:F1} MB before the trim, {after / 1e6:F1} MB after: the freed 64 MB stayed");
        }
        finally
        {
            NativeMemory.Free(keeper);
        }
    }
}
