/*
 * Checks how three components scale their object to the screen: PanelAdaptScale, PanelFitScale and
 * UIMaskScale. Each test builds its object first, then runs a new HeadlessHost of the given size
 * for a few frames and reads the resulting transform. The screen size reaches the components only
 * through that host.
 */
using System.Buffers.Binary;
using Engine;

namespace Client.Tests.UI;

public sealed class ScreenFittingTests : EngineTest
{
    /// <summary>
    /// The factors follow from a 1920 x 1080 reference, each axis by itself and never below 1: 2400
    /// / 1920 gives 1.25 across while 1080 / 1080 leaves the height at 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 1f)]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(2400, 1080, 1.25f, 1f)]
    [InlineData(3840, 2160, 2f, 2f)]
    public void Panels_grow_per_axis_for_screens_beyond_the_reference_size(int w, int h, float fx, float fy)
    {
        var panel = new SceneObject("panel");
        // Z starts at 3, unlike X and Y, so the test notices if the depth is scaled too.
        panel.Transform.LocalScale = new Vector3(1, 1, 3);
        panel.AddComponent<PanelAdaptScale>();
        new HeadlessHost(Host.Platform, new HostOptions { Width = w, Height = h }).Run(3);
        Assert.Equal(new Vector3(fx, fy, 3), panel.Transform.LocalScale);
    }

    /// <summary>
    /// The factor is the smallest of 1, width / 1000 and height / 800. For 800 x 700 that is 0.8,
    /// since 0.875 for the height is less tight.
    /// </summary>
    [Theory]
    [InlineData(800, 700, 0.8f)] // the width is short by a fifth
    [InlineData(1000, 400, 0.5f)] // the height by half
    [InlineData(1000, 800, 1f)] // room enough
    [InlineData(3840, 2160, 1f)] // never grown
    public void A_fitted_panel_shrinks_evenly_until_its_layout_fits_a_smaller_screen(int w, int h, float factor)
    {
        var panel = new SceneObject("panel");
        // Three different starting values show that the factor multiplies the existing scale on
        // all axes, Z included, and does not replace it.
        panel.Transform.LocalScale = new Vector3(1, 2, 3);
        panel.AddComponent(new PanelFitScale { LayoutSize = new Vector2(1000, 800) });
        new HeadlessHost(Host.Platform, new HostOptions { Width = w, Height = h }).Run(3);
        var scale = panel.Transform.LocalScale;
        Assert.Equal([factor, 2 * factor, 3 * factor], [scale.X, scale.Y, scale.Z], (a, b) => Math.Abs(a - b) < 1e-5f);
    }

    /// <summary>
    /// The factor is the larger of the two aspect ratios over the smaller. A 2:1 picture on 2400 x
    /// 1080 gives 2.2222 / 2 = 1.1111, and on 1920 x 1080 it gives 2 / 1.7778 = 1.125.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 2, 1, 1.1111112f)]
    [InlineData(1920, 1080, 2, 1, 1.125f)]
    [InlineData(1920, 1080, 16, 9, 1f)]
    public void A_mask_picture_covers_the_screen_keeping_its_aspect(int w, int h, int pw, int ph, float factor)
    {
        var mask = new SceneObject("mask");
        var image = mask.AddComponent<Image>();
        image.Texture = Texture2D.FromPng(PngHeader(pw * 100, ph * 100));
        mask.AddComponent<UIMaskScale>();
        new HeadlessHost(Host.Platform, new HostOptions { Width = w, Height = h }).Run(2);

        Assert.True(image.PreserveAspect);
        Assert.Equal(Vector2.Zero, mask.Transform.AnchorMin);
        Assert.Equal(Vector2.One, mask.Transform.AnchorMax);
        Assert.Equal(factor, mask.Transform.LocalScale.X, 4);
        Assert.Equal(factor, mask.Transform.LocalScale.Z, 4);
    }

    // Enough of a PNG for its size to be read; the headless host never decodes pixels.
    private static byte[] PngHeader(int width, int height)
    {
        // 8 signature bytes plus the 25-byte IHDR chunk: length, type, 13 data bytes and CRC.
        // Width and height open the chunk's data at offsets 16 and 20; what is not written stays
        // zero.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }
}
