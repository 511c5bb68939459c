namespace DidovavoZE;

/// <summary>Marks the rules assembly; lets other layers find it by type.</summary>
public static class RulesInfo
{
    public const string WorldIdDefault = "local-sofia-dev";
}
