/*
 * Software rasterisers, known by the renderer's name, must start with shadows and anti-aliasing
 * off; a hardware name, or an empty one, gets high shadows and 4x MSAA.
 */
using Loft.Engine.Rendering;

namespace Loft.Engine.Raylib.Tests;

public class RendererDefaultsTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", ShadowQuality.Off, AntiAliasing.Off)]
    [InlineData("softpipe", ShadowQuality.Off, AntiAliasing.Off)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", ShadowQuality.High, AntiAliasing.Msaa4)]
    [InlineData("", ShadowQuality.High, AntiAliasing.Msaa4)]
    public void ASoftwareRasteriserGetsTheCheaperDefaults(string renderer, ShadowQuality shadows, AntiAliasing smoothing) =>
        Assert.Equal((shadows, smoothing), RaylibRenderer.Defaults(renderer));
}
