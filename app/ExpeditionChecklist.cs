namespace DidovavoZE.App;

/// <summary>The story chapter's progress as its checklist shows it: the chapter, the caches found, whether a contact was
/// survived and whether a survival item was crafted.</summary>
public readonly record struct ExpeditionChecklist(int Chapter, int Caches, bool ContactSurvived, bool SurvivalItemCrafted);
