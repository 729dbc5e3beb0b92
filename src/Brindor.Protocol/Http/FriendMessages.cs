namespace Brindor.Protocol.Http;

/// <summary>IncludeSocialFriends adds the accounts of the player's social-network friends.</summary>
public sealed record GetFriendsRequest(bool IncludeSocialFriends = false);

/// <summary>One friend; SocialUserId is set when the friend's account is linked to the social network.</summary>
public sealed record FriendInfo(string AccountId, string? DisplayName, string? SocialUserId);

public sealed record GetFriendsResult(List<FriendInfo> Friends);

public sealed record AddFriendRequest(string FriendAccountId);

public sealed record RemoveFriendRequest(string FriendAccountId);
