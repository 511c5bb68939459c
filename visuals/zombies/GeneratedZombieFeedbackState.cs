namespace DidovavoZE.UI;

/// <summary>What the generated zombie is doing: walking (idle), attacking, reeling from a hit or falling dead.</summary>
public enum GeneratedZombieFeedbackState
{
    Idle = 0,
    Attack = 1,
    Hit = 2,
    Death = 3,
}
