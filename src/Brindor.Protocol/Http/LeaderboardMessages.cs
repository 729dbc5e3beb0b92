namespace Brindor.Protocol.Http;

/// <summary>Reports a score; a board keeps each player's best.</summary>
public sealed record SubmitScoreRequest(string Board, int Score);

public sealed record SubmitScoreResult(int BestScore);

public sealed record GetLeaderboardRequest(string Board, int MaxResults = 10);

public sealed record LeaderboardEntry(int Rank, string AccountId, string? DisplayName, int Score);

/// <summary>The top entries and, when the signed-in account has a score on the board, its own entry.</summary>
public sealed record GetLeaderboardResult(string Board, List<LeaderboardEntry> Entries, LeaderboardEntry? Own);
