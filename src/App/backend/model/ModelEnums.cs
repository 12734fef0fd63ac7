/*
 * Fixes the named states, filters and kinds that the records and screens branch on; GameState and
 * CategoryType are read from backend text by member name through ModelParse.Lenient, so renaming a
 * member there changes what parses.
 */
namespace Duovel.Model;

public enum Sex
{
    male = 0,
    female = 1,
    unknown = 2,
}

public enum GameState
{
    you_answer = 0,
    opponent_answering = 1,
    opponent_guessing = 2,
    you_guess = 3,
    you_see_guesses = 4,
    completed = 5,
    /// <summary>
    /// Counts as game over only for the challenger; for the other player Game.isGameOver stays
    /// false in this state.
    /// </summary>
    opponent_sees_guesses = 6,
    you_pick_prize = 7,
    opponent_picking_prize = 8,
    unknown = 9,
}

public enum AnswerState
{
    answered = 0,
    needs_answer = 1,
    guessed = 2,
    needs_guess = 3,
}

/// <summary>The launchpad's filter tabs; never sent.</summary>
public enum FilterState
{
    play = 0,
    waiting = 1,
    completed = 2,
    prizes = 3,
}

/// <summary>
/// Matched ignoring case, so "DIY" gives diy; null, empty or unrecognised text gives regular.
/// </summary>
public enum CategoryType
{
    regular = 0,
    diy = 1,
}

public enum CouponState
{
    none = 0,
    received = 1,
    sent = 2,
    expired = 3,
    redeemed = 4,
    create = 5,
    custom = 6,
}

public enum NotificationType
{
    new_connection = 0,
    connection_consented = 1,
    connection_rejected = 2,
    nudge = 3,
    you_answer = 4,
    you_guess = 5,
    you_see_guesses = 6,
    pack_completed = 7,
    profile_changed = 8,
    chat_message_received = 9,
    /// <summary>
    /// Numbering skips 10 here and 15 below, so a value cannot be worked out from its position.
    /// </summary>
    coupon_received = 11,
    coupon_redeemed = 12,
    conversation_nudge = 13,
    conversation_answer = 14,
    pack_activated = 16,
    unknown = 17,
    /// <summary>Ours: the partner ended the couple.</summary>
    connection_ended = 18,
    /// <summary>Ours: the partner deleted their account, and the couple with it.</summary>
    partner_deleted = 19,
}
