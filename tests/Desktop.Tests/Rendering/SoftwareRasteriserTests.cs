/*
 * Checks how a renderer's name decides whether drawing runs on the processor, and how many workers
 * are then left to run beside it.
 */
namespace Prospector.Desktop.Tests.Rendering;

public class SoftwareRasteriserTests
{
    /// <summary>
    /// Mentioning LLVM is not enough: the Radeon name contains it and must give false, while
    /// llvmpipe gives true. An empty or null name counts as a graphics card.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Renderers_that_draw_on_the_processor_are_told_apart_from_graphics_cards(string? renderer, bool software)
    {
        Assert.Equal(software, SoftwareRasteriser.Draws(renderer));
    }

    /// <summary>
    /// The quarter rounds down, so 15 gives 3, but two processors still get one worker and a single
    /// processor gets none.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 1)]
    [InlineData(15, 3)]
    [InlineData(32, 8)]
    public void Beside_a_software_rasteriser_a_quarter_of_the_processors_are_workers(int processors, int workers)
    {
        Assert.Equal(workers, SoftwareRasteriser.WorkerCount(processors));
    }
}
