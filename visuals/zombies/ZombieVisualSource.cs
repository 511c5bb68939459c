namespace DidovavoZE.UI;

/// <summary>The stages of the zombie factory's chain, tried in this order.</summary>
public enum ZombieVisualSource
{
    AuthoredPrefab = 0,
    GeneratedSpriteAtlas = 1,
    ProceduralFallback = 2,
}
