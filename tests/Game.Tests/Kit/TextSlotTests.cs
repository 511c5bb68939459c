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
}
