namespace Velmora.Server.Hosting;

/// <summary>What to create; every value is optional.</summary>
public sealed class NewAccount
{
    /// <summary>The name shown on the menu. Defaults to "Pilot".</summary>
    public string? DisplayName { get; set; }

    public string? GivenName { get; set; }

    /// <summary>A chosen password (6 to 128 characters); a random one is generated when absent.</summary>
    public string? Password { get; set; }

    /// <summary>The account's energy maximum; the server's default when absent.</summary>
    public int? MaxEp { get; set; }

    public bool IsFounder { get; set; }
}

/// <summary>
/// A new account checked and its password hashed, not yet stored: made by
/// <see cref="VelmoraServerHost.PrepareAccount"/> while the server it is meant for starts (the hash
/// is the slow part, and needs no database), stored by <see cref="RunningServer.CreateAccountAsync(PreparedAccount, CancellationToken)"/>.
/// </summary>
public sealed class PreparedAccount
{
    internal PreparedAccount(string password, string passwordHash, string displayName, string givenName, int maxEp, bool isFounder)
    {
        Password = password;
        PasswordHash = passwordHash;
        DisplayName = displayName;
        GivenName = givenName;
        MaxEp = maxEp;
        IsFounder = isFounder;
    }

    internal string Password { get; }
    internal string PasswordHash { get; }
    internal string DisplayName { get; }
    internal string GivenName { get; }
    internal int MaxEp { get; }
    internal bool IsFounder { get; }
}

/// <summary>The credentials of a new account. The password is not stored anywhere in clear.</summary>
public sealed record CreatedAccount(string PrivateKey, string Password, string Address);
