/*
 * Builds requests that the server is meant to refuse, as named cases that return a route and a
 * JSON body and send nothing themselves. ArrangeAsync comes first: it signs one account in, spends
 * a salt with a granted claim and hands the results on as a Context. A test then picks a name from
 * Names and passes it to Build, which makes the body from that context. BadRequestCases breaks one
 * thing per request, such as its shape, its signature or its salt. HostileStringCases instead puts
 * a control character or lone surrogate into one string field, and signs the altered value
 * wherever the field is part of the signature.
 */
using Velmora.Server.Hosting;
using Velmora.Server.Platform;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>Malformed, forged and replayed requests against a signed-in account with history.</summary>
public static class BadRequestCases
{
    /// <summary>
    /// SignInBody and SpentSalt have each been accepted by the server once, which is what makes
    /// sending them again a replay. Session holds the salt that is still good, so the other cases
    /// can't be refused for a stale one.
    /// </summary>
    public sealed record Context(CreatedAccount Account, CreatedAccount Other, Session Session, string SignInBody, string SpentSalt);

    public static async Task<Context> ArrangeAsync(Harness h)
    {
        // The order matters from here on: the sign-in body must be kept as sent, and the first
        // game salt must be read before the claim replaces it.
        var account = await h.NewAccountAsync(maxEp: 1000);
        // This second account supplies a real private key that does not own the session. A claim
        // using it is correctly signed, leaving the mismatch between key and session code as the
        // ground for refusal.
        var other = await h.NewAccountAsync("Other");
        var signIn = ClientWire.Connect(account.PrivateKey, account.Password, ClientWire.NewSalt());
        var (status, json) = await h.PostAsync("/users/connect", signIn);
        // A failed sign-in stops here with the server's error log, because every later refusal
        // would otherwise look like a passing case.
        Assert.True(status == System.Net.HttpStatusCode.OK, $"sign-in answered {(int)status}: {json} {h.ErrorLog}");
        var session = Session.From(h, json);
        // Read before the claim below. Read after it, this would be the current salt, and the
        // replay case would send a valid claim.
        var spent = session.GameSalt;
        // Spends the salt on a score of 10000 in 100 seconds. The replay case sends 20000 in 100
        // with the same salt, so it differs from an honest retry, which repeats its body exactly.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await session.ClaimAsync(10000, 100)).Status);
        return new Context(account, other, session, signIn, spent);
    }

    /// <summary>
    /// Entries are functions so that salts and codes are read when a case is built. A claim's
    /// signature covers key, game, score, duration and salt run together: game 1, score 5000 and 60
    /// seconds give "1500060" between key and salt. "Signature over another score" thus signs 5000
    /// in 600 seconds while its body says 500000. The session code is not signed. Cases made with
    /// Replace depend on the exact text of ClaimBody: where the searched text is absent, Replace
    /// changes nothing and a valid claim goes out.
    /// </summary>
    private static readonly Dictionary<string, Func<Context, (string Route, string Body)>> Cases = new()
    {
        ["connect: not JSON"] = _ => ("/users/connect", "{\"privateKey\":"),
        ["connect: empty body"] = _ => ("/users/connect", ""),
        ["connect: a JSON array"] = _ => ("/users/connect", "[1,2]"),
        ["connect: privateKey is a number"] = c => ("/users/connect",
            $"{{\"privateKey\":12345678,\"password\":{ClientWire.Str(c.Account.Password)},\"salt\":\"ABCDEFGHJK\",\"hash\":{ClientWire.Str(new string('a', 64))}}}"),
        ["connect: hash missing"] = c => ("/users/connect",
            $"{{\"privateKey\":{ClientWire.Str(c.Account.PrivateKey)},\"password\":{ClientWire.Str(c.Account.Password)},\"salt\":\"ABCDEFGHJK\"}}"),
        ["connect: bad signature"] = c => ("/users/connect",
            ClientWire.Connect(c.Account.PrivateKey, c.Account.Password, ClientWire.NewSalt(), hash: ClientWire.Sign("something else"))),
        ["connect: wrong password"] = c => ("/users/connect", ClientWire.Connect(c.Account.PrivateKey, "not-the-password", ClientWire.NewSalt())),
        ["connect: unknown private key"] = c => ("/users/connect", ClientWire.Connect("ZZZZ9999", c.Account.Password, ClientWire.NewSalt())),
        ["connect: replayed sign-in salt"] = c => ("/users/connect", c.SignInBody),
        ["refresh: bad signature"] = c => ("/users/refresh",
            ClientWire.Refresh(c.Session.PrivateKey, c.Session.Code, c.Session.GameSalt, hash: ClientWire.Sign(c.Session.PrivateKey + "X"))),
        ["refresh: sessionCode missing"] = c => ("/users/refresh",
            $"{{\"privateKey\":{ClientWire.Str(c.Session.PrivateKey)},\"salt\":{ClientWire.Str(c.Session.GameSalt)},\"hash\":{ClientWire.Str(ClientWire.Sign(c.Session.PrivateKey + c.Session.GameSalt))}}}"),
        ["claim: properties is a bare number"] = c => ("/players/addtickets",
            c.Session.ClaimBody(5000, 60).Replace("\"properties\":[5000]", "\"properties\":5000", StringComparison.Ordinal)),
        ["claim: properties holds two scores"] = c => ("/players/addtickets",
            c.Session.ClaimBody(5000, 60).Replace("[5000]", "[5000,5000]", StringComparison.Ordinal)),
        ["claim: gameId is a string"] = c => ("/players/addtickets",
            c.Session.ClaimBody(5000, 60).Replace("\"gameId\":1", "\"gameId\":\"1\"", StringComparison.Ordinal)),
        ["claim: gameDuration missing"] = c => ("/players/addtickets",
            c.Session.ClaimBody(5000, 60).Replace("\"gameDuration\":60,", "", StringComparison.Ordinal)),
        ["claim: gameDuration beyond 32 bits"] = c => ("/players/addtickets",
            c.Session.ClaimBody(5000, 60).Replace("\"gameDuration\":60", "\"gameDuration\":99999999999", StringComparison.Ordinal)),
        ["claim: negative score"] = c => ("/players/addtickets",
            ClientWire.Claim(c.Session.PrivateKey, 1, -5000, 60, c.Session.Code, c.Session.GameSalt)),
        ["claim: unknown game"] = c => ("/players/addtickets",
            ClientWire.Claim(c.Session.PrivateKey, 2, 5000, 60, c.Session.Code, c.Session.GameSalt)),
        ["claim: oversized body"] = c => ("/players/addtickets",
            // A claim may carry a replay, so its cap is that much larger than the other routes'.
            c.Session.ClaimBody(5000, 60).Insert(1, $"\"padding\":\"{new string('x', new Runs.RunOptions().MaxClaimBodyBytes(4096))}\",")),
        ["claim: unknown session"] = c => ("/players/addtickets",
            ClientWire.Claim(c.Session.PrivateKey, 1, 5000, 60, new string('f', 32), c.Session.GameSalt)),
        ["claim: bad signature"] = c => ("/players/addtickets",
            ClientWire.Claim(c.Session.PrivateKey, 1, 5000, 60, c.Session.Code, c.Session.GameSalt, hash: ClientWire.Sign("forged"))),
        ["claim: signature over another score"] = c => ("/players/addtickets",
            ClientWire.Claim(c.Session.PrivateKey, 1, 500000, 600, c.Session.Code, c.Session.GameSalt,
                hash: ClientWire.Sign($"{c.Session.PrivateKey}15000600{c.Session.GameSalt}"))),
        ["claim: another account's key"] = c => ("/players/addtickets",
            ClientWire.Claim(c.Other.PrivateKey, 1, 5000, 60, c.Session.Code, c.Session.GameSalt)),
        ["claim: replayed salt, new score"] = c => ("/players/addtickets",
            ClientWire.Claim(c.Session.PrivateKey, 1, 20000, 100, c.Session.Code, c.SpentSalt)),
        ["claim: upper-case hash"] = c => ("/players/addtickets",
            ClientWire.Claim(c.Session.PrivateKey, 1, 5000, 60, c.Session.Code, c.Session.GameSalt,
                hash: ClientWire.Sign($"{c.Session.PrivateKey}1500060{c.Session.GameSalt}").ToUpperInvariant())),
    };

    /// <summary>
    /// These names are the keys Build accepts, so a case added to the dictionary is listed without
    /// another edit.
    /// </summary>
    public static IEnumerable<string> Names => Cases.Keys;

    /// <summary>
    /// An unknown name throws KeyNotFoundException. Each call makes a new body, and cases that call
    /// NewSalt get a new salt with it.
    /// </summary>
    public static (string Route, string Body) Build(string name, Context context) => Cases[name](context);
}

/// <summary>Each wire string of each signed route, given a hostile character and signed as the client would sign it.</summary>
public static class HostileStringCases
{
    /// <summary>NUL, other C0 controls, DEL, a C1 control, and a lone surrogate; at the end, at the start, or alone.</summary>
    public static readonly string[] Values = ["{0}\0", "\0{0}", "\0", "{0}\u0001", "{0}\u001b[2J", "{0}\u007f", "{0}\u0085", "{0}\ud800"];

    /// <summary>
    /// The value goes in first and Unescape then runs over the whole result, so an escape spelled
    /// out in a pattern becomes its character, while characters already real pass unchanged. A
    /// backslash in the value would be decoded as well. A pattern without {0}, such as the lone
    /// NUL, drops the value entirely.
    /// </summary>
    public static string Apply(string pattern, string value) =>
        System.Text.RegularExpressions.Regex.Unescape(pattern.Replace("{0}", value, StringComparison.Ordinal));

    /// <summary>
    /// The function f spoils one argument before ClientWire signs the request, so a refusal can't
    /// be put down to a signature made over the clean value. Hash cases work the other way round:
    /// the signature is made over clean values and then spoiled, which is why "connect hash" needs
    /// one fixed salt in both the signature and the body. The replay case cuts the closing brace
    /// off a finished claim with [..^1], appends the field and closes it again.
    /// </summary>
    private static readonly Dictionary<string, Func<BadRequestCases.Context, Func<string, string>, (string Route, string Body)>> Cases = new()
    {
        ["connect privateKey"] = (c, f) => ("/users/connect", ClientWire.Connect(f(c.Account.PrivateKey), c.Account.Password, ClientWire.NewSalt())),
        ["connect password"] = (c, f) => ("/users/connect", ClientWire.Connect(c.Account.PrivateKey, f(c.Account.Password), ClientWire.NewSalt())),
        ["connect salt"] = (c, f) => ("/users/connect", ClientWire.Connect(c.Account.PrivateKey, c.Account.Password, f(ClientWire.NewSalt()))),
        ["refresh privateKey"] = (c, f) => ("/users/refresh", ClientWire.Refresh(f(c.Session.PrivateKey), c.Session.Code, c.Session.GameSalt)),
        ["refresh sessionCode"] = (c, f) => ("/users/refresh", ClientWire.Refresh(c.Session.PrivateKey, f(c.Session.Code), c.Session.GameSalt)),
        ["refresh salt"] = (c, f) => ("/users/refresh", ClientWire.Refresh(c.Session.PrivateKey, c.Session.Code, f(c.Session.GameSalt))),
        ["claim privateKey"] = (c, f) => ("/players/addtickets", ClientWire.Claim(f(c.Session.PrivateKey), 1, 5000, 60, c.Session.Code, c.Session.GameSalt)),
        ["claim sessionCode"] = (c, f) => ("/players/addtickets", ClientWire.Claim(c.Session.PrivateKey, 1, 5000, 60, f(c.Session.Code), c.Session.GameSalt)),
        ["claim salt"] = (c, f) => ("/players/addtickets", ClientWire.Claim(c.Session.PrivateKey, 1, 5000, 60, c.Session.Code, f(c.Session.GameSalt))),
        ["connect hash"] = (c, f) => ("/users/connect", ClientWire.Connect(c.Account.PrivateKey, c.Account.Password, "ABCDEFGHJK",
            hash: f(ClientWire.Sign(c.Account.PrivateKey + c.Account.Password + "ABCDEFGHJK")))),
        ["refresh hash"] = (c, f) => ("/users/refresh", ClientWire.Refresh(c.Session.PrivateKey, c.Session.Code, c.Session.GameSalt,
            hash: f(ClientWire.Sign(c.Session.PrivateKey + c.Session.GameSalt)))),
        ["claim hash"] = (c, f) => ("/players/addtickets", ClientWire.Claim(c.Session.PrivateKey, 1, 5000, 60, c.Session.Code, c.Session.GameSalt,
            hash: f(ClientWire.Sign($"{c.Session.PrivateKey}1500060{c.Session.GameSalt}")))),
        // Ignored by a server that does not verify runs (as the test's does), and still refused.
        ["claim replay"] = (c, f) => ("/players/addtickets",
            c.Session.ClaimBody(5000, 60)[..^1] + $",\"replay\":{ClientWire.Str(f("cGxheXxzY29yZQ=="))}}}"),
    };

    /// <summary>
    /// Each name is a route word, one space and the wire field. Field relies on that form: "claim
    /// sessionCode" gives "sessionCode", and a name with no space would come back whole, since
    /// IndexOf returns -1 and the slice starts at 0.
    /// </summary>
    public static IEnumerable<string> Names => Cases.Keys;

    /// <summary>The field's name on the wire, which the refusal names.</summary>
    public static string Field(string name) => name[(name.IndexOf(' ', StringComparison.Ordinal) + 1)..];

    /// <summary>
    /// Binds the pattern into the function the case applies to its one field, so every name can be
    /// combined with every entry of Values.
    /// </summary>
    public static (string Route, string Body) Build(string name, BadRequestCases.Context context, string pattern) =>
        Cases[name](context, v => Apply(pattern, v));
}

