namespace DidovavoZE.Maps;

/// <summary>What a basemap must show beside its tiles: brand, data notice, terms page and an accessible label.</summary>
public sealed class BasemapAttribution
{
    public BasemapAttribution(
        string? providerId,
        string? brandName,
        string? dataNotice,
        string? termsUrl,
        string? accessibilityLabel,
        bool preferBrandLogo,
        bool requiresDynamicDataNotice)
    {
        ProviderId = providerId ?? string.Empty;
        BrandName = brandName ?? string.Empty;
        DataNotice = dataNotice ?? string.Empty;
        TermsUrl = termsUrl ?? string.Empty;
        AccessibilityLabel = accessibilityLabel ?? string.Empty;
        PreferBrandLogo = preferBrandLogo;
        RequiresDynamicDataNotice = requiresDynamicDataNotice;
    }

    public string ProviderId { get; }

    public string BrandName { get; }

    public string DataNotice { get; }

    public string TermsUrl { get; }

    public string AccessibilityLabel { get; }

    public bool PreferBrandLogo { get; }

    /// <summary>The notice depends on the area shown and must be loaded for each grid.</summary>
    public bool RequiresDynamicDataNotice { get; }

    public bool HasRequiredDataNotice => !RequiresDynamicDataNotice || !string.IsNullOrWhiteSpace(DataNotice);
}
