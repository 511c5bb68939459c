using System.Globalization;
using System.Numerics;
using DidovavoZE.Engine.Ui;
using DidovavoZE.Tests.Shared;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

public sealed class TextSlotTests
{
    [Fact]
    public void A_slot_formats_only_when_its_key_changes_and_then_allocates_nothing()
    {
        var rig = new KitRig();
        Text label = UiFactory.Label(rig.Root, "Health", "", new Vector2(300f, 60f), Vector2.Zero, 30, Vector4.One, TextAnchor.MiddleCenter);
        var slot = new TextSlot<(int Health, int Max)>();
        int formats = 0;
        string Format((int Health, int Max) k)
        {
            formats++;
            return k.Health.ToString(CultureInfo.InvariantCulture) + "/" + k.Max.ToString(CultureInfo.InvariantCulture);
        }

        Assert.True(slot.Show(label, (80, 100), Format));
        Assert.False(slot.Show(label, (80, 100), Format));
        Assert.True(slot.Show(label, (79, 100), Format));
        Assert.Equal(("79/100", 2), (label.Value, formats));

        label.Value = "changed elsewhere";
        slot.Forget();
        Assert.True(slot.Show(label, (79, 100), Format));
        Assert.Equal("79/100", label.Value);

        Func<(int Health, int Max), string> format = Format;
        slot.Show(label, (79, 100), format);
        long least = SteadyAllocation.LeastBytes(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                slot.Show(label, (79, 100), format);
            }
        });

        Assert.True(least == 0, least + " bytes");
    }

    [Fact]
    public void A_slot_composing_in_place_writes_a_changing_value_without_allocating_and_a_long_line_whole()
    {
        var rig = new KitRig();
        Text label = UiFactory.Label(rig.Root, "Distance", "", new Vector2(300f, 60f), Vector2.Zero, 30, Vector4.One, TextAnchor.MiddleCenter);
        var slot = new TextSlot<(string Label, int Meters)>();
        TextFormat<(string Label, int Meters)> format = static (in (string Label, int Meters) k, Span<char> into, out int written) =>
        {
            var w = new CharWriter(into);
            w.AppendUpper(k.Label);
            w.Append("  ");
            w.Append(k.Meters);
            w.Append("m");
            return w.Finish(out written);
        };

        Assert.True(slot.Show(label, ("ahead", 40), format));
        Assert.False(slot.Show(label, ("ahead", 40), format));
        Assert.Equal("AHEAD  40m", label.Value);

        int meters = 40;
        long least = SteadyAllocation.LeastBytes(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                slot.Show(label, ("ahead", --meters), format);
            }
        });
        Assert.True(least == 0, least + " bytes");
        Assert.Equal("AHEAD  " + meters.ToString(CultureInfo.InvariantCulture) + "m", label.Value);

        // Longer than the slot's own line: composed in a larger buffer, never cut.
        string street = new('x', 3000);
        Assert.True(slot.Show(label, (street, 7), format));
        Assert.Equal(street.ToUpperInvariant() + "  7m", label.Value);
    }
}
