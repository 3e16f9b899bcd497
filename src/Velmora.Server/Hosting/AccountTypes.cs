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

/// <summary>The credentials of a new account. The password is not stored anywhere in clear.</summary>
public sealed record CreatedAccount(string PrivateKey, string Password, string Address);
