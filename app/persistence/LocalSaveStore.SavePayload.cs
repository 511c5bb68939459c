/*
 * Carries a game's state between the running AppState and its stored JSON text, as plain data with
 * no checks of its own. On a save it sits in SaveEnvelope.Payload and SaveBuffer.Write serializes
 * it; on a load the envelope is parsed again and TryApplyPayload puts the values into the state.
 * Each JsonPropertyName string is the key in the stored text, so a changed string no longer finds
 * that value in existing saves. Wrong or missing values have to be caught by the code that
 * validates or applies the payload.
 */
using System.Text.Json.Serialization;
using DidovavoZE.App;
using DidovavoZE.Chance;
using DidovavoZE.Crafting;
using DidovavoZE.Encounter;
using DidovavoZE.Location;
using DidovavoZE.Places;
using DidovavoZE.Player;
using DidovavoZE.Swarms;
using DidovavoZE.World;

namespace DidovavoZE.Persistence;

public static partial class LocalSaveStore
{
    /// <summary>The whole saved game as one plain record; the nested records belong to the models that own
    /// them. Keys are written in declaration order.</summary>
    public sealed class SavePayload
    {
        /// <summary>Written as <see cref="SafetyNoticeVersion"/> above 0.</summary>
        [JsonPropertyName("safetyAccepted")]
        public bool SafetyAccepted { get; set; }

        /// <summary>
        /// Goes together with SafetyAccepted: 0 means false, 1 or more means true, so a change to
        /// one must keep the other in step.
        /// </summary>
        [JsonPropertyName("safetyNoticeVersion")]
        public int SafetyNoticeVersion { get; set; }

        /// <summary>
        /// A missing key leaves a plain number at 0, so a save without "health" reads the same as
        /// one that stores 0.
        /// </summary>
        [JsonPropertyName("health")]
        public int Health { get; set; }

        [JsonPropertyName("ammo")]
        public int Ammo { get; set; }

        [JsonPropertyName("supplies")]
        public int Supplies { get; set; }

        [JsonPropertyName("experience")]
        public int Experience { get; set; }

        [JsonPropertyName("credits")]
        public int Credits { get; set; }

        /// <summary>
        /// Null when the key is absent or holds null, unlike the plain numbers, so a missing
        /// snapshot can be told from one full of zeros.
        /// </summary>
        [JsonPropertyName("travel")]
        public PhysicalTravelSnapshot? Travel { get; set; }

        [JsonPropertyName("places")]
        public PlaceSnapshot? Places { get; set; }

        [JsonPropertyName("chance")]
        public ChanceSnapshot? Chance { get; set; }

        /// <summary>Equals the expedition's claimed number.</summary>
        [JsonPropertyName("completedExpeditions")]
        public int CompletedExpeditions { get; set; }

        [JsonPropertyName("expedition")]
        public ExpeditionSnapshot? Expedition { get; set; }

        [JsonPropertyName("campaignEnabled")]
        public bool CampaignEnabled { get; set; }

        [JsonPropertyName("knowledge")]
        public KnowledgeSnapshot? Knowledge { get; set; }

        [JsonPropertyName("playerBase")]
        public BaseSnapshot? PlayerBase { get; set; }

        [JsonPropertyName("deaths")]
        public int Deaths { get; set; }

        [JsonPropertyName("infectionPercent")]
        public int InfectionPercent { get; set; }

        /// <summary>
        /// An absent key keeps the empty list, while a stored null replaces it with null.
        /// </summary>
        [JsonPropertyName("resources")]
        public List<ResourceStackSnapshot?>? Resources { get; set; } = [];

        [JsonPropertyName("barricadeKits")]
        public int BarricadeKits { get; set; }

        [JsonPropertyName("hasWorkbench")]
        public bool HasWorkbench { get; set; }

        [JsonPropertyName("workbench")]
        public WorkbenchSnapshot? Workbench { get; set; }

        [JsonPropertyName("weapons")]
        public WeaponLoadoutSnapshot? Weapons { get; set; }

        /// <summary>
        /// Order matters: the read-back in LootSearchRecordJsonConverter matches ids to the records
        /// just written by their position.
        /// </summary>
        [JsonPropertyName("lootSearches")]
        public List<LootSearchRecord?>? LootSearches { get; set; } = [];

        /// <summary>32 lower-case hexadecimal digits.</summary>
        [JsonPropertyName("geographicSearchSalt")]
        public string? GeographicSearchSalt { get; set; }

        /// <summary>
        /// Must be finite, as the writer refuses NaN and infinity and the whole save then fails.
        /// </summary>
        [JsonPropertyName("worldTimeSeconds")]
        public double WorldTimeSeconds { get; set; }

        [JsonPropertyName("atmosphereKind")]
        public AtmosphereKind AtmosphereKind { get; set; }

        [JsonPropertyName("atmosphereChangedAtSeconds")]
        public double AtmosphereChangedAtSeconds { get; set; }

        [JsonPropertyName("isSheltered")]
        public bool IsSheltered { get; set; }

        /// <summary>
        /// Tells a missing anchor from a real one at latitude 0, longitude 0, which the coordinates
        /// alone cannot.
        /// </summary>
        [JsonPropertyName("hasShelterAnchor")]
        public bool HasShelterAnchor { get; set; }

        /// <summary>0 when there is no anchor.</summary>
        [JsonPropertyName("shelterLatitude")]
        public double ShelterLatitude { get; set; }

        /// <summary>0 when there is no anchor.</summary>
        [JsonPropertyName("shelterLongitude")]
        public double ShelterLongitude { get; set; }

        /// <summary>
        /// Entries can be null as well as the list: [null] reads as a list of one null.
        /// </summary>
        [JsonPropertyName("swarms")]
        public List<SwarmSnapshot?>? Swarms { get; set; } = [];

        [JsonPropertyName("worldCells")]
        public List<WorldCellSnapshot?>? WorldCells { get; set; } = [];
    }
}
