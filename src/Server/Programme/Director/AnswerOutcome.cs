namespace Server.Programme.Director;

public enum AnswerOutcome
{
    /// <summary>Taken; acknowledged once durable.</summary>
    Accepted,

    /// <summary>This user's answer to this question is already in: acknowledged again, not counted again.</summary>
    Resent,

    Refused,
}
