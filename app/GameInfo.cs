namespace DidovavoZE.App;

/// <summary>Facts about this build that several layers print.</summary>
public static class GameInfo
{
    public const string ProductName = "DidovavoZE";
    public const string LogPrefix = "DidovavoZE ";
}
