namespace Duovel.Server.Data.Entities;

/// <summary>Where a game stands, independent of who asks. See GameRules for each side's state.</summary>
public enum GamePhase
{
    ChallengerAnswering = 1,
    PartnerAnswering = 2,
    PartnerGuessing = 3,
    ChallengerSeeing = 4,
    ChallengerGuessing = 5,
    PartnerSeeing = 6,
    PickingPrize = 7,
    Completed = 8,
}
