/*
 * Keeps one base as a BaseSnapshot record, in which an empty Id means that no base exists.
 * TryEstablish fills the record, TryRelocate moves it and TryBuild raises one module by a level;
 * each runs its checks first, then pays through PlayerState, and changes the record only once the
 * payment succeeded. Levels live in the record, while limits and costs come from the static module
 * templates. Capture and Restore work on copies, and Restore does not validate, so a loaded record
 * has to pass IsValidSnapshot first.
 */
using System.Collections.ObjectModel;
using System.Globalization;
using DidovavoZE.Location;
using DidovavoZE.Player;
using DidovavoZE.Templates;

namespace DidovavoZE.World;

/// <summary>
/// The player's one persistent base: a named spot in a world and cell with four upgradable modules
/// whose levels persist wherever the player goes. Establishing, relocating and building pay from the player.
/// </summary>
public sealed class PlayerBaseState
{
    public const double UseRadiusMeters = 15d;
    public const int MaximumNameLength = 48;
    public const int MaximumVersion = 1_000_000;

    /// <summary>The name of a base established without one; the place operations pass their own default.</summary>
    public const string BlankNameDefault = "Survivor Camp";

    private const string IdSuffix = ":player-base";
    private const string ShelterId = "shelter";
    private const int MaximumWorldIdLength = 128;
    private const int MaximumCellIdLength = 256;

    private BaseSnapshot data = new();

    /// <summary>
    /// NextCosts is built from this list and shares its indices. Static initialisers run in textual
    /// order, so the list must stay declared above that table.
    /// </summary>
    public static IReadOnlyList<BaseModuleTemplate> AvailableModules { get; } = new ReadOnlyCollection<BaseModuleTemplate>(
    [
        new(ShelterId, "Shelter", "Local shelter reduces attention by 20%, 25%, then 30%; it never blocks all threats.", 3,
            [new(ResourceKind.Wood, 2), new(ResourceKind.Cloth, 1)]),
        new("workshop", "Workshop", "Provides workbench access within 15 m of this base.", 1,
            [new(ResourceKind.Wood, 3), new(ResourceKind.Scrap, 2)]),
        new("medical", "Medical Corner", "Each level removes 10% more infection per Medicine while at this base.", 3,
            [new(ResourceKind.Cloth, 2), new(ResourceKind.Medicine, 1)]),
        new("barricade", "Perimeter Barricades", "Each level further reduces local attention by 10%, up to 30%.", 3,
            [new(ResourceKind.Wood, 2), new(ResourceKind.Scrap, 2)]),
    ]);

    /// <summary>
    /// Charged both for founding a base and for each relocation.
    /// </summary>
    public static IReadOnlyList<ResourceCost> EstablishCost { get; } = new ReadOnlyCollection<ResourceCost>(
        [new(ResourceKind.Wood, 2), new(ResourceKind.Cloth, 2)]);

    public bool HasBase => !string.IsNullOrEmpty(data.Id);

    public string Name => HasBase ? data.Name ?? "" : "No base established";

    public string? WorldId => data.WorldId;

    public GeoCoordinate Position => new(data.Latitude, data.Longitude);

    public int Version => data.Version;

    /// <summary>
    /// An unknown id and a module not yet built both give 0.
    /// </summary>
    public int GetLevel(string? id) => FindModule(id)?.Level ?? 0;

    public BaseModuleTemplate? GetTemplate(string? id)
    {
        int index = TemplateIndex(id);
        return index < 0 ? null : AvailableModules[index];
    }

    /// <summary>
    /// The cost grows with the level: a shelter at level 1 needs 2 × 2 wood and 1 × 2 cloth for
    /// level 2. An unknown or fully upgraded module gives an empty list, which does not mean a free
    /// upgrade, so check the template and level before spending.
    /// </summary>
    public IReadOnlyList<ResourceCost> GetNextCost(string? id)
    {
        var template = GetTemplate(id);
        var level = GetLevel(id);
        if (template is null || level >= template.MaxLevel)
        {
            return [];
        }

        return NextCosts[TemplateIndex(id)][level];
    }

    /// <summary>
    /// The world must match exactly, and a distance of exactly 15 m still counts as near.
    /// </summary>
    public bool IsNear(string? worldId, GeoCoordinate position) =>
        HasBase
        && string.Equals(data.WorldId, worldId, StringComparison.Ordinal)
        && Position.DistanceToMeters(position) <= UseRadiusMeters;

    public bool TryEstablish(string? name, string? worldId, string? cellId, GeoCoordinate position, PlayerState player, out string reason)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (HasBase)
        {
            reason = "You already have a base. Relocate it to keep your modules.";
            return false;
        }

        // Trimmed before the length check, so surrounding spaces neither count towards the 48
        // characters nor get stored.
        var baseName = string.IsNullOrWhiteSpace(name) ? BlankNameDefault : name.Trim();
        if (baseName.Length > MaximumNameLength || !ValidLocation(worldId, cellId, position))
        {
            reason = "Choose a short base name and valid local-world location.";
            return false;
        }

        // The last step that can refuse: a bad name or location has already returned without
        // costing anything, and the reason here comes from the player.
        if (!player.TrySpendResources(EstablishCost, out reason))
        {
            return false;
        }

        // The shelter is included at level 1 because IsValidSnapshot rejects a base without one;
        // the Id has to be the world id plus the suffix for the same reason.
        data = new BaseSnapshot
        {
            Id = worldId + IdSuffix,
            Name = baseName,
            WorldId = worldId,
            CellId = cellId,
            Latitude = position.Latitude,
            Longitude = position.Longitude,
            Version = 1,
            Modules = [new BaseModuleSnapshot { Id = ShelterId, Level = 1 }],
        };
        reason = "Established " + baseName + ". Shelter stays here within 15 m; modules persist when you leave.";
        return true;
    }

    /// <summary>
    /// Moves the base only within its own world. A missing base, another world and an invalid
    /// location all answer with the same reason.
    /// </summary>
    public bool TryRelocate(string? worldId, string? cellId, GeoCoordinate position, PlayerState player, out string reason)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!HasBase || !string.Equals(data.WorldId, worldId, StringComparison.Ordinal) || !ValidLocation(worldId, cellId, position))
        {
            reason = "No base in this world to relocate.";
            return false;
        }

        // Checked before paying, so a move of 15 m or less is refused without a charge.
        if (IsNear(worldId, position))
        {
            reason = "Already at your base; relocation is unnecessary.";
            return false;
        }

        if (!player.TrySpendResources(EstablishCost, out reason))
        {
            return false;
        }

        // Id, WorldId and the modules stay untouched, which is how the levels survive the move.
        data.CellId = cellId;
        data.Latitude = position.Latitude;
        data.Longitude = position.Longitude;
        RaiseVersion();
        reason = "Base relocated. All module levels retained; the old location no longer provides protection.";
        return true;
    }

    /// <summary>
    /// The order of the checks decides which reason the player reads: distance, then unknown
    /// module, then full level, then resources. Nothing is spent here.
    /// </summary>
    public bool CanBuild(string? id, string? worldId, GeoCoordinate position, PlayerState player, out string reason)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!IsNear(worldId, position))
        {
            reason = "Return within 15 m of your base to build.";
            return false;
        }

        var template = GetTemplate(id);
        if (template is null)
        {
            reason = "Unknown base module.";
            return false;
        }

        if (GetLevel(id) >= template.MaxLevel)
        {
            reason = "This module is fully upgraded.";
            return false;
        }

        return player.CanSpendResources(GetNextCost(id), out reason);
    }

    /// <summary><see cref="CanBuild(string?, string?, GeoCoordinate, PlayerState, out string)"/> without its reason, so
    /// the build cards asking on every refresh make no sentence.</summary>
    public bool CanBuild(string? id, string? worldId, GeoCoordinate position, PlayerState player)
    {
        // These conditions must match the overload with a reason, or a card could offer a build
        // that TryBuild refuses.
        ArgumentNullException.ThrowIfNull(player);
        var template = GetTemplate(id);
        return IsNear(worldId, position) && template is not null && GetLevel(id) < template.MaxLevel
            && player.CanSpendResources(GetNextCost(id));
    }

    public bool TryBuild(string? id, string? worldId, GeoCoordinate position, PlayerState player, out string reason)
    {
        // The payment runs only when CanBuild agrees, and the cost is read while the module still
        // has its old level.
        if (!CanBuild(id, worldId, position, player, out reason) || !player.TrySpendResources(GetNextCost(id), out reason))
        {
            return false;
        }

        var template = GetTemplate(id)!;
        var module = FindModule(id);
        if (module is null)
        {
            // Starts at 0 so that the shared increment below brings a new module to level 1.
            module = new BaseModuleSnapshot { Id = template.Id, Level = 0 };
            data.Modules!.Add(module);
        }

        module.Level++;
        RaiseVersion();
        reason = string.Format(CultureInfo.InvariantCulture, "{0} level {1} is ready at {2}.", template.DisplayName, module.Level, Name);
        return true;
    }

    /// <summary>
    /// Hands out a copy, so later builds do not alter a captured record and its holder cannot alter
    /// the live base.
    /// </summary>
    public BaseSnapshot Capture() => Copy(data);

    /// <summary>Takes null, a record that passed <see cref="IsValidSnapshot"/>, or one captured live.</summary>
    public void Restore(BaseSnapshot? snapshot) => data = snapshot is null ? new BaseSnapshot() : Copy(snapshot);

    /// <summary>
    /// Accepts null as no base; otherwise the record must be either completely blank or a complete
    /// base of the expected world.
    /// </summary>
    public static bool IsValidSnapshot(BaseSnapshot? snapshot, string? expectedWorld)
    {
        if (snapshot is null)
        {
            return true;
        }

        // Also rejects a missing list. The limit of 4 equals the number of templates, so raise it
        // when a module is added.
        if (snapshot.Modules is not { Count: <= 4 } modules)
        {
            return false;
        }

        if (string.IsNullOrEmpty(snapshot.Id))
        {
            // Without an Id every other field must be blank too, so leftovers of a base cannot
            // pass as no base.
            return modules.Count == 0
                && snapshot.Version == 0
                && string.IsNullOrEmpty(snapshot.WorldId)
                && string.IsNullOrEmpty(snapshot.Name)
                && string.IsNullOrEmpty(snapshot.CellId)
                && snapshot.Latitude == 0d
                && snapshot.Longitude == 0d;
        }

        if (expectedWorld is null
            || !string.Equals(snapshot.Id, expectedWorld + IdSuffix, StringComparison.Ordinal)
            || !string.Equals(snapshot.WorldId, expectedWorld, StringComparison.Ordinal)
            || string.IsNullOrWhiteSpace(snapshot.Name)
            || snapshot.Name.Length > MaximumNameLength
            || snapshot.Version < 1
            || snapshot.Version > MaximumVersion
            || !ValidLocation(snapshot.WorldId, snapshot.CellId, new GeoCoordinate(snapshot.Latitude, snapshot.Longitude)))
        {
            return false;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var module in modules)
        {
            var template = AvailableModules.FirstOrDefault(t => string.Equals(t.Id, module?.Id, StringComparison.Ordinal));
            // Add returns false for an id already seen, so duplicates fail along with null
            // entries, unknown ids and levels outside 1 to the template's maximum.
            if (module is null || template is null || !seen.Add(template.Id) || module.Level < 1 || module.Level > template.MaxLevel)
            {
                return false;
            }
        }

        return seen.Contains(ShelterId);
    }

    /// <summary>
    /// Lengths are measured untrimmed, and the limits themselves are allowed, such as latitude 90
    /// or longitude -180.
    /// </summary>
    public static bool ValidLocation(string? worldId, string? cellId, GeoCoordinate position) =>
        !string.IsNullOrWhiteSpace(worldId)
        && worldId.Length <= MaximumWorldIdLength
        && !string.IsNullOrWhiteSpace(cellId)
        && cellId.Length <= MaximumCellIdLength
        && double.IsFinite(position.Latitude) && position.Latitude >= -90d && position.Latitude <= 90d
        && double.IsFinite(position.Longitude) && position.Longitude >= -180d && position.Longitude <= 180d;

    // The build cards ask for every module's next cost on each refresh: the costs of each level are made once.
    private static readonly IReadOnlyList<ResourceCost>[][] NextCosts = MakeNextCosts();

    /// <summary>
    /// Fills table[module][current level] with the cost of the next level. Medical at level 2 reads
    /// index 2, giving 2 × 3 = 6 cloth and 1 × 3 = 3 medicine; the workshop, with one level, has a
    /// single entry.
    /// </summary>
    private static IReadOnlyList<ResourceCost>[][] MakeNextCosts()
    {
        var table = new IReadOnlyList<ResourceCost>[AvailableModules.Count][];
        for (int t = 0; t < table.Length; t++)
        {
            var template = AvailableModules[t];
            table[t] = new IReadOnlyList<ResourceCost>[template.MaxLevel];
            for (int level = 0; level < template.MaxLevel; level++)
            {
                var costs = new ResourceCost[template.Costs.Count];
                for (int c = 0; c < costs.Length; c++)
                {
                    costs[c] = new ResourceCost(template.Costs[c].Kind, template.Costs[c].Amount * (level + 1));
                }

                table[t][level] = Array.AsReadOnly(costs);
            }
        }

        return table;
    }

    /// <summary>
    /// Matches ids by exact case; null or an unknown id gives -1, which callers must test before
    /// indexing.
    /// </summary>
    private static int TemplateIndex(string? id)
    {
        for (int i = 0; i < AvailableModules.Count; i++)
        {
            if (string.Equals(AvailableModules[i].Id, id, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private BaseModuleSnapshot? FindModule(string? id)
    {
        // The swarms' attention asks for module levels every frame at the base: a plain loop, no closure.
        if (data.Modules is not { } modules)
        {
            return null;
        }

        foreach (var module in modules)
        {
            if (module is not null && string.Equals(module.Id, id, StringComparison.Ordinal))
            {
                return module;
            }
        }

        return null;
    }

    /// <summary>
    /// Stops at MaximumVersion, because IsValidSnapshot would reject a saved base with a higher
    /// number.
    /// </summary>
    private void RaiseVersion() => data.Version = Math.Min(MaximumVersion, data.Version + 1);

    /// <summary>
    /// Makes new module objects, since TryBuild raises Level in place and a shared object would
    /// change both records. A null list becomes empty, while null entries stay null for FindModule
    /// to skip.
    /// </summary>
    private static BaseSnapshot Copy(BaseSnapshot source) => new()
    {
        Id = source.Id,
        Name = source.Name,
        WorldId = source.WorldId,
        CellId = source.CellId,
        Latitude = source.Latitude,
        Longitude = source.Longitude,
        Version = source.Version,
        Modules = source.Modules?.Select(m => m is null ? null : new BaseModuleSnapshot { Id = m.Id, Level = m.Level }).ToList() ?? [],
    };
}
