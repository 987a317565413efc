/*
 * Builds the push messages for the start, score changes and end of a challenge. The text is worded
 * for the reader, while Data gives all of them the same fields, with both scores taken from the
 * challenge as it stands at the call.
 */
using System.Text.Json.Nodes;
using Quorvane.Server.Push;
using Quorvane.Server.World.Data;

namespace Quorvane.Server.World.Challenges;

/// <summary>The push messages of a challenge; any message makes the client refresh its map.</summary>
public static class ChallengeMessages
{
    public static PushMessage Created(StoredChallenge ch, bool toAttacker) => new(
        "Challenge",
        toAttacker ? "Your challenge has started. You have 24 hours to play." : "Your land is being challenged! You have 24 hours to defend it.",
        Data(ch, "created"));

    /// <summary>
    /// The flag tells whose score changed, not who receives the message.
    /// </summary>
    public static PushMessage Score(StoredChallenge ch, bool byAttacker, long score) => new(
        "Challenge",
        (byAttacker ? "The attacker" : "The defender") + " now scores " + score + ".",
        Data(ch, "score"));

    /// <summary>
    /// WinnerId must be set before this is called. ChallengeResolver sets it first, then builds one
    /// message per side.
    /// </summary>
    public static PushMessage Result(StoredChallenge ch, string userId) => new(
        "Challenge",
        ch.WinnerId == userId ? "You won the challenge!" : "You lost the challenge.",
        Data(ch, "result"));

    static JsonObject Data(StoredChallenge ch, string kind) => new()
    {
        ["type"] = "challenge",
        ["event"] = kind,
        ["challengeID"] = ch.ChallengeId,
        ["attackerScore"] = ch.AttackerScore,
        ["defenderScore"] = ch.DefenderScore,
    };
}
