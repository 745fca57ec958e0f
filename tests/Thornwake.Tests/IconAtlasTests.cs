using System.Reflection;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;
using Thornwake.Rendering;
using Thornwake.Toolkit;

namespace Thornwake.Tests;

/// <summary>The item icons the atlas paints (on the CPU, so no window is needed).</summary>
public sealed unsafe class IconAtlasTests
{
    // The atlas paints each icon at twice its 96-pixel cell.
    const int PaintSize = 192;

    static readonly MethodInfo s_paintItem = typeof(IconAtlas).GetMethod("PaintItem", BindingFlags.NonPublic | BindingFlags.Static)
        ?? throw new InvalidOperationException("IconAtlas no longer paints items with PaintItem; update this test.");
    static readonly Type s_painter = typeof(IconAtlas).GetNestedType("Painter", BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("IconAtlas no longer paints with a Painter; update this test.");

    /// <summary>The icon <paramref name="name"/> as the atlas paints it, RGBA bytes.</summary>
    static byte[] Paint(string name)
    {
        var image = Raylib.GenImageColor(PaintSize, PaintSize, new Color(0, 0, 0, 0));
        try
        {
            var painter = s_painter.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, [typeof(Image*)])!
                .Invoke([Pointer.Box(&image, typeof(Image*))]);
            s_paintItem.Invoke(null, [painter, name]);
            return new ReadOnlySpan<byte>(image.Data, PaintSize * PaintSize * 4).ToArray();
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void Every_item_icon_name_has_a_painting_of_its_own_rather_than_the_unknown_sign()
    {
        var unknown = Paint(IconNames.Unknown);
        var seen = new Dictionary<string, string>();
        foreach (var name in IconNames.All.Where(n => n != IconNames.Unknown))
        {
            var pixels = Paint(name);
            int opaque = 0;
            for (int i = 3; i < pixels.Length; i += 4) if (pixels[i] > 0) opaque++;
            Assert.True(opaque > PaintSize * PaintSize / 50, $"\"{name}\" is nearly empty ({opaque} pixels)");
            Assert.False(pixels.AsSpan().SequenceEqual(unknown), $"\"{name}\" is painted as the unknown sign");
            // Variants ("hatchet_stone", "hatchet_iron") differ in colour, so no two names look the same.
            string key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(pixels));
            Assert.False(seen.TryGetValue(key, out var twin), $"\"{name}\" looks exactly like \"{twin}\"");
            seen[key] = name;
        }
    }
}
