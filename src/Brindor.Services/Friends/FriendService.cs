/*
 * Reads and edits the stored friends lists, running each operation as one callback through the
 * store. List starts from the stored friends and can merge in accounts found through the social
 * network, without saving them. Add and Remove report a refused request by throwing
 * ServiceFailure, and Add does all its checks before it inserts.
 */
using Brindor.Protocol.Http;
using Brindor.Services.Accounts;
using Brindor.Services.Storage;

namespace Brindor.Services.Friends;

/// <summary>
/// Each account's own friends list (one-way, like a contact list), optionally joined by the accounts of
/// its social-network friends.
/// </summary>
public sealed class FriendService(IServiceStore store, TimeProvider time)
{
    /// <summary>
    /// Bounds the stored friends only; List can return more once social friends are merged in.
    /// </summary>
    public const int MaxFriends = 500;

    public GetFriendsResult List(string accountId, bool includeSocialFriends) => store.Run(s =>
    {
        var account = AccountService.RequireAccount(s, accountId);
        var friends = s.ReadFriends(accountId).Select(f => new FriendInfo(f.AccountId, f.DisplayName, f.SocialUserId)).ToList();
        if (includeSocialFriends && account.SocialUserId is not null)
        {
            var known = friends.Select(f => f.AccountId).ToHashSet(StringComparer.Ordinal);
            foreach (var socialFriend in s.ReadSocialFriends(account.SocialUserId))
            {
                var linked = s.FindAccountBySocialUser(socialFriend.Id);
                // Adding to the set both tests and records the id: with B stored and social
                // friends B and C, only C is appended, and only once.
                if (linked is null || linked.Id == accountId || !known.Add(linked.Id)) continue;
                friends.Add(new FriendInfo(linked.Id, linked.DisplayName, linked.SocialUserId));
            }
        }
        return new GetFriendsResult(friends);
    });

    public void Add(string accountId, string friendAccountId) => store.Run(s =>
    {
        AccountService.RequireAccount(s, accountId);
        if (friendAccountId == accountId)
            throw new ServiceFailure(ErrorCodes.CannotAddSelf, "You cannot add yourself as a friend.");
        // The form is checked first, so a malformed id is refused without a lookup, with the same
        // error as an unknown one.
        if (!AccountIds.IsWellFormed(friendAccountId) || s.FindAccount(friendAccountId) is null)
            throw new ServiceFailure(ErrorCodes.FriendNotFound, "There is no account with this id.");
        if (s.IsFriend(accountId, friendAccountId))
            throw new ServiceFailure(ErrorCodes.AlreadyFriends, "This player is already your friend.");
        // At 499 stored friends one more fits, at 500 it is refused; a repeated friend has already
        // failed above, even on a full list.
        if (s.ReadFriends(accountId).Count >= MaxFriends)
            throw new ServiceFailure(ErrorCodes.TooManyKeys, $"A friends list holds at most {MaxFriends} friends.");
        s.InsertFriend(accountId, friendAccountId, time.GetUtcNow());
    });

    public void Remove(string accountId, string friendAccountId) => store.Run(s =>
    {
        if (!s.DeleteFriend(accountId, friendAccountId))
            throw new ServiceFailure(ErrorCodes.NotFriends, "This player is not your friend.");
    });
}
