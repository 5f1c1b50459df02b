/*
 * Checks the icons that the game draws in code and the pictures it hands out when there is no
 * window. The first test gathers image names from the tuning catalogues of the listed cars, adds
 * the fixed interface names, and inspects the pixels of each drawn icon. The second asks a
 * Pictures built on the null renderer for model pictures and icons. BytesEqual lets the first test
 * compare drawings by content.
 */
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Tests.Content;

public class PicturesTests
{
    [Fact]
    public void Every_tuning_type_and_money_has_an_icon_with_a_shape_and_a_clear_background()
    {
        var catalogues = CarDesigns.Cars.Select(d => TuningCatalogue.For(d.CarName)).ToList();
        var types = catalogues.SelectMany(c => c.TuningTypes).SelectMany(t => t.Items.Select(i => i.Image).Append(t.Image)).Distinct();
        foreach (var name in types.Concat(new[] { "money", "gold", "iconResume", "iconOptions", "iconRestart", "iconGarage", "iconLock", "iconDone" }))
        {
            var icon = Icons.Draw(name);
            Assert.NotNull(icon);
            Assert.Equal(0f, icon!.GetPixel(0, 0).A); // corner clear
            int solid = 0;
            for (int y = 0; y < icon.Height; y++)
                for (int x = 0; x < icon.Width; x++)
                    if (icon.GetPixel(x, y).A > 0.9f) solid++;
            // Between a tenth and eight tenths of the pixels must be nearly opaque: a 64 by 64
            // icon would need 409 to 3276. This rejects both an almost empty drawing and a filled
            // square.
            Assert.InRange(solid, icon.Width * icon.Height / 10, icon.Width * icon.Height * 8 / 10);
        }
        // Compares the pixel bytes, so two names that share one drawing make the distinct count
        // fall short.
        Assert.Equal(Icons.Names.Count, Icons.Names.Select(n => Icons.Draw(n)!.Pixels).Distinct(new BytesEqual()).Count());
        // Within a type, every item but the paints (shown in their own colour) has an icon of its own.
        foreach (var type in catalogues.SelectMany(c => c.TuningTypes))
        {
            var icons = type.Items.Where(i => !i.IsPaint).Select(i => i.Image).ToList();
            Assert.Equal(icons.Count, icons.Distinct().Count());
        }
    }

    [Fact]
    public void Without_a_window_model_pictures_are_absent_and_unknown_names_give_none()
    {
        var pictures = new Pictures(NullRenderer.Instance);
        Assert.Null(pictures.Get("car1"));
        Assert.Null(pictures.Get("track2"));
        Assert.Null(pictures.Get("car99"));
        Assert.Null(pictures.Get("nothing"));
        Assert.NotNull(pictures.Get("iconEngine"));
        // Asking twice must give the same object, so the icon is kept and not drawn again per
        // call.
        Assert.Same(pictures.Get("iconEngine"), pictures.Get("iconEngine"));
    }

    sealed class BytesEqual : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? a, byte[]? b) => a!.AsSpan().SequenceEqual(b);
        /// <summary>
        /// Buffers of equal length share a hash, which sends Distinct on to Equals for the real
        /// comparison.
        /// </summary>
        public int GetHashCode(byte[] o) => o.Length;
    }
}
