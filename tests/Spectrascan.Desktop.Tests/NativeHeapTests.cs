using System.Runtime.InteropServices;
using Spectrascan.Desktop.Window;

namespace Spectrascan.Desktop.Tests;

/// <summary>
/// The C library's heap under the window keeps large blocks in mappings of their own, so that what
/// the software GPU and the capture free goes back to the system instead of staying in the heap.
/// </summary>
public sealed unsafe class NativeHeapTests
{
    /// <summary>
    /// Freeing a block larger than any before it raises the C library's own bar for a mapping of its
    /// own; from then on a block under the new bar would be cut from the heap. Kept apart, a block of
    /// each size still gets a mapping of its own (seen in the heap's count of such mappings).
    /// </summary>
    [Theory]
    [InlineData(NativeHeap.OwnMappingFrom)]
    [InlineData(1 << 20)]
    [InlineData(6 << 20)]
    public void A_large_block_has_a_mapping_of_its_own_after_a_larger_one_was_freed(int size)
    {
        if (NativeHeap.Usage() is null) return; // not the GNU C library: nothing to keep apart
        NativeHeap.KeepLargeBlocksApart();
        NativeMemory.Free(NativeMemory.Alloc(24u << 20));
        // Other tests allocate at the same time: the block shows as its own mapping in at least one of a few tries.
        bool apart = false;
        for (int attempt = 0; attempt < 8 && !apart; attempt++)
        {
            long before = NativeHeap.Usage()!.Value.Mapped;
            void* block = NativeMemory.Alloc((nuint)size);
            long during = NativeHeap.Usage()!.Value.Mapped;
            NativeMemory.Free(block);
            apart = during - before >= size;
        }
        Assert.True(apart, $"a block of {size} bytes was cut from the heap");
    }
}
