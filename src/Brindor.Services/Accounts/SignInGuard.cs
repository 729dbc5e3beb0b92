using System.Globalization;
using Brindor.Protocol.Http;

namespace Brindor.Services.Accounts;

/// <summary>
/// Password sign-ins (e-mail accounts and the social network) throttled by the name signed in with and by the
/// client's address. The address gets more free failures, since players may share one; a success clears only
/// the name's count, so an account of one's own cannot wipe an address's record of guesses.
/// </summary>
public sealed class SignInGuard(TimeProvider time, ServiceSettings settings)
{
    private readonly SignInThrottle _names = new(time, settings.SignInFreeFailures, settings.SignInMaxLock, settings.SignInForgetAfter);
    private readonly SignInThrottle _addresses = new(time, settings.AddressFreeFailures, settings.SignInMaxLock, settings.SignInForgetAfter);

    /// <summary>Refuses the attempt, before any hashing, while the name or the address is locked.</summary>
    public void Check(string name, string address)
    {
        var wait = _names.LockedFor(name);
        if (address.Length > 0)
        {
            var byAddress = _addresses.LockedFor(address);
            if (byAddress > wait) wait = byAddress;
        }
        if (wait <= TimeSpan.Zero) return;
        int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        throw new ServiceFailure(ErrorCodes.TooManyAttempts,
            $"Too many failed sign-ins; try again in {seconds.ToString(CultureInfo.InvariantCulture)} s.", TimeSpan.FromSeconds(seconds));
    }

    public void Failed(string name, string address)
    {
        _names.Failed(name);
        if (address.Length > 0) _addresses.Failed(address);
    }

    public void Succeeded(string name) => _names.Succeeded(name);
}
