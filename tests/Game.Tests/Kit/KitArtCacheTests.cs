using System.Numerics;
using DidovavoZE.Engine.Render;
using DidovavoZE.UI;

namespace DidovavoZE.Tests.Kit;

/// <summary>The generated art is cached per process; these tests clear the caches, so they run alone.</summary>
[Collection(KitCachesCollection.Name)]
public sealed class KitArtCacheTests
{
    [Fact]
    public void Each_shape_is_rendered_once_until_the_cache_is_cleared()
    {
        Sprite octagon = UiButtonStyle.GetBackgroundSprite(UiButtonShape.SoftOctagon);
        Sprite circle = UiButtonStyle.GetBackgroundSprite(UiButtonShape.Circle);

        Assert.Same(octagon, UiButtonStyle.GetBackgroundSprite(UiButtonShape.SoftOctagon));
        Assert.Same(circle, UiButtonStyle.GetBackgroundSprite(UiButtonShape.Circle));
        Assert.Equal(new Vector4(24f), octagon.Border);
        Assert.False(circle.HasBorder);
        Assert.Equal("DidovavoZE HUD Button SoftOctagon", octagon.Name);

        UiButtonStyle.ClearCache();

        Assert.True(octagon.Texture.IsDestroyed);
        Assert.NotSame(octagon, UiButtonStyle.GetBackgroundSprite(UiButtonShape.SoftOctagon));

        // A sprite whose texture was destroyed elsewhere is drawn again too.
        Sprite fresh = UiButtonStyle.GetBackgroundSprite(UiButtonShape.Circle);
        fresh.Texture.Destroy();
        Assert.NotSame(fresh, UiButtonStyle.GetBackgroundSprite(UiButtonShape.Circle));
    }

    [Fact]
    public void Each_icon_and_size_is_drawn_once_until_the_cache_is_cleared()
    {
        Sprite fire = UiIconFactory.GetSprite(UiIcon.Fire);
        Assert.Same(fire, UiIconFactory.GetSprite(UiIcon.Fire, 96));
        Assert.Equal("DidovavoZE HUD Fire 96px", fire.Name);

        UiIconFactory.ClearCache();

        Assert.True(fire.Texture.IsDestroyed);
        Sprite again = UiIconFactory.GetSprite(UiIcon.Fire);
        Assert.NotSame(fire, again);
        again.Texture.Destroy();
        Assert.NotSame(again, UiIconFactory.GetSprite(UiIcon.Fire));
    }
}
