using System.Text.Json.Serialization;

namespace DidovavoZE.Crafting;

/// <summary>Saved record of the recipe knowledge: known recipes, found books and searched sites.</summary>
public sealed class KnowledgeSnapshot
{
    [JsonPropertyName("knownRecipeIds")]
    public List<string?>? KnownRecipeIds { get; set; } = [];

    [JsonPropertyName("foundBookIds")]
    public List<string?>? FoundBookIds { get; set; } = [];

    [JsonPropertyName("searchedSiteIds")]
    public List<string?>? SearchedSiteIds { get; set; } = [];
}
