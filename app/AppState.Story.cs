using System.Globalization;

namespace DidovavoZE.App;

// The optional three-chapter story beside open survival: the texts and progress the Story tab shows, switching the
// story off and on, claiming a chapter's reward and starting the next chapter.
public sealed partial class AppState
{
    public const int StoryChapterCount = 3;

    private const int MasteredExpeditions = 5;

    // The story's texts with numbers in them, made once per change: the story page reads them on every refresh.
    private readonly LastText<(int Rank, int Bonus, int Healing, int Cap)> survivorUpgradeText = new(static key =>
        string.Format(CultureInfo.InvariantCulture, "RANK {0} • STORY MEDKIT BONUS +{1} HP • ", key.Rank, key.Bonus)
        + string.Format(CultureInfo.InvariantCulture,
            "SUPPLIES HEAL {0} HP\nEvery 50 XP: +1 healing (up to +3). Healing cap: {1} HP.", key.Healing, key.Cap));

    private readonly LastText<(string Status, string Extra)> expeditionStatusText = new(static key => key.Status + key.Extra);

    public bool CampaignCompleted => expedition.ClaimedNumber >= StoryChapterCount;

    public string CampaignChapterTitle => StoryChapter switch
    {
        1 => "1 · A Voice in the Static",
        2 => "2 · What We Leave Behind",
        _ => "3 · A Light to Come Home To",
    };

    public string CampaignStoryText => StoryChapter switch
    {
        1 => "An emergency radio breaks the silence. Mara, a volunteer medic, is still transmitting. She asks you to "
            + "recover two caches, survive a first contact, and prepare a field medkit. Do these in any order; retreat "
            + "counts as survival.",
        2 => "Mara's group cannot keep moving forever. A library notebook might preserve skills the zadivovo is erasing. "
            + "Recover two caches, survive contact, craft a survival item, and find a book at a local-world knowledge "
            + "site. Your notebook carries between chapters.",
        _ => "The promised evacuation never arrived. Mara asks you to build something that can outlast the next night. "
            + "Establish your own base, gather two caches, survive contact, and craft supplies. When the light is ready, "
            + "the story closes and your open world continues.",
    };

    /// <summary>The chapter's own extra task: a found book in chapter 2, an own base in chapter 3; none in chapter
    /// 1.</summary>
    public bool CampaignExtraObjectiveSatisfied => expedition.Number switch
    {
        2 => Knowledge.FoundBookIds.Count > 0,
        3 => Base.HasBase,
        _ => true,
    };

    public string ExpeditionObjective
    {
        get
        {
            if (!CampaignEnabled)
            {
                return "Open survival: scavenge, experiment, discover books and build your base.";
            }

            if (CampaignCompleted)
            {
                return "Mara's signal is safe. Your story continues in open survival.";
            }

            if (!expedition.CanClaim || CampaignExtraObjectiveSatisfied)
            {
                return expedition.Objective;
            }

            return expedition.Number == 2
                ? "Recover a book while searching. Libraries and education areas improve the chance."
                : "Establish your own persistent base.";
        }
    }

    public string ExpeditionStatus
    {
        get
        {
            if (!CampaignEnabled)
            {
                return "OPEN SURVIVAL · STORY OPTIONAL";
            }

            if (CampaignCompleted)
            {
                return "STORY COMPLETE · OPEN WORLD CONTINUES";
            }

            var met = CampaignExtraObjectiveSatisfied;
            return expedition.Number switch
            {
                2 => expeditionStatusText.For((expedition.Status, met ? " · BOOK FOUND" : " · BOOK NEEDED")),
                3 => expeditionStatusText.For((expedition.Status, met ? " · BASE READY" : " · BASE NEEDED")),
                _ => expedition.Status,
            };
        }
    }

    /// <summary>What the story page's checklist shows of the chapter, read without copying its record.</summary>
    public ExpeditionChecklist ExpeditionChecklist =>
        new(expedition.Number, expedition.CollectedCaches, expedition.EncounterResolved, expedition.SurvivalItemCrafted);

    public string ExpeditionRewardSummary => Player.CompletedExpeditions < MasteredExpeditions
        ? "+25 XP • +8 ammo • +1 supply • permanent +2 healing per supply"
        : "+25 XP • +8 ammo • +1 supply • field-medic upgrade already mastered";

    public string SurvivorUpgradeSummary => survivorUpgradeText.For((Player.SurvivorRank,
        2 * Math.Min(Player.CompletedExpeditions, MasteredExpeditions), Player.HealingPerSupply, Player.EffectiveMaxHealth));

    /// <summary>The chapter's progress, 0 to 1; in chapters 2 and 3 the extra task counts as a sixth step.</summary>
    public float ExpeditionProgress01 => expedition.Number is 2 or 3
        ? ((5f * expedition.Progress01) + (CampaignExtraObjectiveSatisfied ? 1f : 0f)) / 6f
        : expedition.Progress01;

    public bool CanClaimExpedition =>
        CampaignEnabled && !CampaignCompleted && expedition.CanClaim && CampaignExtraObjectiveSatisfied
        && Mode == AppMode.Patrol;

    public bool CanStartNextExpedition =>
        CampaignEnabled && expedition.IsClaimed && expedition.Number < StoryChapterCount && Mode == AppMode.Patrol;

    // Chapters below 1 read as chapter 1, above 3 as chapter 3.
    private int StoryChapter => Math.Clamp(expedition.Number, 1, StoryChapterCount);

    /// <summary>Switches the story off or on; progress is kept either way. Not a transaction: the next save of the
    /// frame driver or the screen keeps it.</summary>
    public void SetCampaignEnabled(bool enabled)
    {
        CampaignEnabled = enabled;
        if (!enabled)
        {
            SetResourceMessage("Open survival. Story progress is saved and paused.");
            return;
        }

        if (!CampaignCompleted && !expedition.IsClaimed)
        {
            World.EnsureExpeditionCaches(GameplayPosition, expedition.Number, WorldTimeSeconds);
        }

        SetResourceMessage("Optional story resumed. Survival remains open; objectives can be completed in any order.");
    }

    public bool ClaimExpeditionReward()
    {
        if (!CanClaimExpedition)
        {
            return false;
        }

        var before = new ActionSnapshot(this, includeWorld: false);
        if (!expedition.TryClaim())
        {
            return false;
        }

        Player.ApplyExpeditionReward();
        if (!TryCommitAction(before, out var failure))
        {
            SetResourceMessage(failure);
            return false;
        }

        SetResourceMessage(string.Format(CultureInfo.InvariantCulture,
            "Expedition complete. +25 XP, +8 ammo, +1 supply. Field healing: {0} HP.", Player.HealingPerSupply));
        return true;
    }

    /// <summary>Opens the next chapter with its two caches. Not a transaction.</summary>
    public bool TryStartNextExpedition()
    {
        if (!CanStartNextExpedition || !expedition.TryStartNext())
        {
            return false;
        }

        World.EnsureExpeditionCaches(GameplayPosition, expedition.Number, WorldTimeSeconds);
        SetResourceMessage("New supply run. Two nearby caches are ready; there is no time limit.");
        return true;
    }
}
