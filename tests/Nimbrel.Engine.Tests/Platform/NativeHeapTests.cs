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

        // The block kept alive is one of the same size made right after them, so it lies above them in the heap (a
        // small one could be served from a free chunk anywhere below, and freeing the blocks would then shrink the
        // heap at once, before the trim this test is about).
        var keeper = NativeMemory.Alloc(blockBytes);
        new Span<byte>(keeper, blockBytes).Fill(0x5A);
        var filled = ResidentMemory.Read();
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

            // Measured against the heap as it stood with every block in use, so that other tests' memory coming and
            // going meanwhile, or a C library that gave some back at the free already, do not decide it.
            Assert.Equal(trims + 1, NativeHeap.TrimCount);
            Assert.True(filled - after >= blocks * (long)blockBytes / 2,
                $"resident {filled / 1e6:F1} MB with the blocks, {before / 1e6:F1} MB after they were freed, {after / 1e6:F1} MB after the trim: the freed 64 MB stayed");
        }
        finally
        {
            NativeMemory.Free(keeper);
        }
    }
}
