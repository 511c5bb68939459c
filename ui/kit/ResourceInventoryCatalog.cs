using System.Globalization;
using System.Text;
using DidovavoZE.Player;
using DidovavoZE.Templates;

namespace DidovavoZE.UI;

/// <summary>Every material's display name, category label and the player's count of it, for the terminal's lists.</summary>
public static class ResourceInventoryCatalog
{
    public const string MaterialCategory = "MATERIAL";
    public const string AmmunitionCategory = "READY AMMUNITION";
    public const string CraftedPartCategory = "CRAFTED PART";
    public const string HealingCategory = "HEALING ITEM";

    private static readonly ResourceKind[] Kinds = Enum.GetValues<ResourceKind>();
    private static readonly string[] Names = BuildNames();

    /// <summary>Every kind in declaration order, Scrap first.</summary>
    public static IReadOnlyList<ResourceKind> All { get; } = Array.AsReadOnly(Kinds);

    /// <summary>
    /// The display name: four fixed names, else the value name with later words in lower case (MechanicalParts
    /// reads "Mechanical parts"); a value outside the enumeration reads as its number.
    /// </summary>
    public static string Name(ResourceKind kind)
    {
        int i = (int)kind;
        return (uint)i < (uint)Names.Length && Enum.IsDefined(kind) ? Names[i] : i.ToString(CultureInfo.InvariantCulture);
    }

    public static string Category(ResourceKind kind) => kind switch
    {
        ResourceKind.Bandage => HealingCategory,
        ResourceKind.Planks or ResourceKind.MetalPlate or ResourceKind.Rope => CraftedPartCategory,
        ResourceKind.Ammo or ResourceKind.RifleAmmo or ResourceKind.Shells => AmmunitionCategory,
        _ => MaterialCategory,
    };

    /// <summary>What the player carries: the sidearm rounds for Ammo, the material counter for every other kind.</summary>
    public static int Count(PlayerState player, ResourceKind kind)
    {
        ArgumentNullException.ThrowIfNull(player);
        return kind == ResourceKind.Ammo ? player.Ammo : player.GetResource(kind);
    }

    private static string[] BuildNames()
    {
        int length = 0;
        foreach (ResourceKind kind in Kinds)
        {
            length = Math.Max(length, (int)kind + 1);
        }

        string[] names = new string[length];
        foreach (ResourceKind kind in Kinds)
        {
            names[(int)kind] = kind switch
            {
                ResourceKind.Ammo => "Sidearm rounds",
                ResourceKind.RifleAmmo => "Rifle rounds",
                ResourceKind.Shells => "Shotgun shells",
                ResourceKind.Fiber => "Plant fiber",
                _ => SplitWords(kind.ToString()),
            };
        }

        return names;
    }

    private static string SplitWords(string valueName)
    {
        var text = new StringBuilder(valueName.Length + 4);
        for (int i = 0; i < valueName.Length; i++)
        {
            char c = valueName[i];
            if (i == 0)
            {
                text.Append(c);
            }
            else if (char.IsUpper(c))
            {
                text.Append(' ').Append(char.ToLowerInvariant(c));
            }
            else
            {
                text.Append(c);
            }
        }

        return text.ToString();
    }
}
