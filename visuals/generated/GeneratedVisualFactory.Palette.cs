/*
 * Holds fixed colours as static read-only values nested in the visual factory, with no logic of
 * their own. The first group is fully opaque; the second, prefixed Ui, repeats some of those
 * colours for screen drawing, partly with a lower alpha. The Ui values are separate literals and
 * not derived from the first group, so a change to one side does not reach the other.
 */
using DidovavoZE.Engine.Render;

namespace DidovavoZE.UI;

// The shared colours of generated figures and resources.
public static partial class GeneratedVisualFactory
{
    /// <summary>Colours of the generated zombies, resources and their screen-space stand-ins.</summary>
    public static class Palette
    {
        public static readonly Color ZombieCoat = new(0.19f, 0.27f, 0.2f, 1f);
        /// <summary>
        /// ZombieCoat raised by 0.04 in each colour channel, which keeps the two related in hue;
        /// shift both to keep that step.
        /// </summary>
        public static readonly Color RagSleeve = new(0.23f, 0.31f, 0.24f, 1f);
        public static readonly Color SickSkin = new(0.42f, 0.54f, 0.36f, 1f);
        public static readonly Color SickSkinPale = new(0.52f, 0.55f, 0.43f, 1f);
        public static readonly Color SickSkinGrey = new(0.38f, 0.43f, 0.39f, 1f);
        public static readonly Color SickSkinMottled = new(0.46f, 0.49f, 0.31f, 1f);
        public static readonly Color DriedBlood = new(0.45f, 0.06f, 0.04f, 1f);
        public static readonly Color FreshWound = new(0.62f, 0.07f, 0.05f, 1f);
        public static readonly Color Hair = new(0.055f, 0.045f, 0.035f, 1f);
        public static readonly Color EyeGlow = new(1f, 0.18f, 0.08f, 1f);
        public static readonly Color DarkTrouser = new(0.09f, 0.11f, 0.11f, 1f);
        public static readonly Color Boot = new(0.035f, 0.03f, 0.025f, 1f);
        public static readonly Color WarningRed = new(0.95f, 0.15f, 0.1f, 1f);
        public static readonly Color Wood = new(0.45f, 0.26f, 0.12f, 1f);
        public static readonly Color WoodDark = new(0.25f, 0.13f, 0.06f, 1f);
        public static readonly Color WoodCut = new(0.69f, 0.49f, 0.25f, 1f);
        public static readonly Color Cloth = new(0.46f, 0.42f, 0.36f, 1f);
        /// <summary>
        /// Cloth lies between this shade and ClothLight, with red at 0.27, 0.46 and 0.62, so
        /// retuning one changes the contrast with its neighbours.
        /// </summary>
        public static readonly Color ClothDark = new(0.27f, 0.25f, 0.23f, 1f);
        public static readonly Color ClothLight = new(0.62f, 0.58f, 0.5f, 1f);
        public static readonly Color MedicalBag = new(0.68f, 0.08f, 0.1f, 1f);
        public static readonly Color MedicalBagDark = new(0.42f, 0.035f, 0.045f, 1f);
        public static readonly Color Bottle = new(0.82f, 0.87f, 0.78f, 1f);
        public static readonly Color AmmoCase = new(0.22f, 0.29f, 0.17f, 1f);
        public static readonly Color Brass = new(0.85f, 0.62f, 0.22f, 1f);
        public static readonly Color MetalLight = new(0.45f, 0.48f, 0.47f, 1f);
        public static readonly Color MetalDark = new(0.25f, 0.27f, 0.27f, 1f);
        public static readonly Color Rust = new(0.64f, 0.23f, 0.09f, 1f);
        public static readonly Color Circuit = new(0.04f, 0.36f, 0.27f, 1f);
        public static readonly Color Battery = new(0.13f, 0.13f, 0.15f, 1f);
        public static readonly Color DarkPlastic = new(0.02f, 0.025f, 0.03f, 1f);
        public static readonly Color WireCopper = new(0.8f, 0.38f, 0.1f, 1f);
        public static readonly Color FocusBlue = new(0.4f, 0.88f, 1f, 1f);
        /// <summary>
        /// This and the next three have alpha 0.98, so they need blending to look as intended;
        /// drawn opaque, the alpha has no effect.
        /// </summary>
        public static readonly Color UiZombieCoat = new(0.19f, 0.27f, 0.2f, 0.98f);
        public static readonly Color UiRag = new(0.23f, 0.31f, 0.24f, 0.98f);
        public static readonly Color UiSkin = new(0.42f, 0.54f, 0.36f, 0.98f);
        /// <summary>
        /// Slightly darker than DarkTrouser, 0.08 against 0.09 in red; the other Ui colours match
        /// the red, green and blue of their counterparts exactly.
        /// </summary>
        public static readonly Color UiTrouser = new(0.08f, 0.1f, 0.1f, 0.98f);
        public static readonly Color UiEyeGlow = new(1f, 0.18f, 0.08f, 1f);
        public static readonly Color UiWarningRed = new(0.95f, 0.15f, 0.1f, 1f);
        public static readonly Color UiWood = new(0.45f, 0.26f, 0.12f, 1f);
        public static readonly Color UiWoodDark = new(0.25f, 0.13f, 0.06f, 1f);
        public static readonly Color UiCloth = new(0.46f, 0.42f, 0.36f, 1f);
        /// <summary>
        /// Matches MetalLight; MetalDark has no Ui counterpart.
        /// </summary>
        public static readonly Color UiMetal = new(0.45f, 0.48f, 0.47f, 1f);
        public static readonly Color UiRust = new(0.64f, 0.23f, 0.09f, 1f);
        public static readonly Color UiBrass = new(0.85f, 0.62f, 0.22f, 1f);
        public static readonly Color UiDarkPlastic = new(0.02f, 0.025f, 0.03f, 1f);
        public static readonly Color UiWireCopper = new(0.8f, 0.38f, 0.1f, 1f);
        /// <summary>
        /// Same channels as FocusBlue but with alpha 0.96, the lowest in the palette.
        /// </summary>
        public static readonly Color UiFocusBlue = new(0.4f, 0.88f, 1f, 0.96f);
    }
}
