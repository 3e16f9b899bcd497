/*
 * Carries JSON between the client's and the server's wire records and compares the text sent with
 * the text the other side writes back. The two round-trip theories take a route or record name,
 * let Variants build one fresh record per changed member and value, write it with the sender's
 * serializer, pass it through the receiver's, and give both texts to Difference. Variants finds
 * what to change by reflection through Members and takes the values from Awkward. The remaining
 * tests pin down single cases that a round trip does not settle: an omitted key, the fields the
 * game reads, defaults for missing coefficients, and numbers that must be refused.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Velmora;
using Velmora.Contract;
using B = Velmora.Server.Boards;
using S = Velmora.Server.Wire;

namespace Tavrel.Game.Tests;

/// <summary>
/// The client's wire records against the server's, route by route. A request body the client writes is
/// read by the server's record and written again by it; an answer the server writes is read by the
/// client's record and written again by it: each time the two texts must hold the same keys and values.
/// Every member is tried with every awkward value of its type while the others keep distinct plain
/// values, so a key renamed, dropped or swapped on either side, or a value that does not survive the
/// crossing, fails here.
/// </summary>
public sealed class WireContractTests
{
    private const string Hex = "49b72a6c90a7060c51f22c0a4a6858ba7938f564d19a9ce8365ea72207509c56";

    /// <summary>
    /// Null, empty and blank stand apart because a reader or writer may fold one into another. The
    /// rest try escaping, invisible and control characters, surrogates without a partner, and
    /// lengths well past a short field.
    /// </summary>
    private static readonly string?[] s_texts =
    [
        null, "", " ", "0", "null", "é", "日本語", "😀", "a\u0301", "\u202Eevil", "\uFEFFbom", "\u0000nul", "\t\r\n\u001F",
        "\"quoted\" \\back\\ /slash/", "<script>&amp;'</script>", "\u2028\u2029", "\uD800", "\uDFFF",
        new string('x', 4096), new string('é', 700),
    ];

    private static readonly int[] s_ints = [int.MinValue, -1, 0, 1, int.MaxValue];

    /// <summary>
    /// The 1L makes the addition 64-bit, giving 2147483648, the first value past int; a member held
    /// as int on the receiving side could not read it.
    /// </summary>
    private static readonly long[] s_longs = [long.MinValue, -1, 0, 1, int.MaxValue + 1L, 9_007_199_254_740_993, long.MaxValue];

    /// <summary>
    /// A null array and an empty one must stay different: Difference reports null against [] as two
    /// kinds. The last entry runs from -50 to 49.
    /// </summary>
    private static readonly int[]?[] s_arrays = [null, [], [0], [int.MinValue, int.MaxValue], [.. Enumerable.Range(-50, 100)]];

    /// <summary>
    /// 16777217 is 2^24 + 1, which a float cannot hold, so the entry is really 16777216. NaN and
    /// the infinities are absent because JSON has no number for them.
    /// </summary>
    private static readonly float[] s_floats = [0f, -0f, 1.05f, 1.5f, -1.5f, float.Epsilon, 1e-10f, 16777217f, float.MaxValue, float.MinValue];

    /// <summary>
    /// A route given here also needs its own arm in ClientBody and WriteServerBody. Both send an
    /// unknown route to the ticket request, so a new one without an arm would only test that record
    /// again.
    /// </summary>
    public static TheoryData<string> Requests() => ["/users/connect", "/users/refresh", "/players/addtickets"];

    [Theory]
    [MemberData(nameof(Requests))]
    public void Every_body_the_client_writes_the_server_reads_as_written(string route)
    {
        // Failures are gathered over all variants, so one run shows whether a single member or a
        // whole type of value is at fault.
        var failures = new List<string>();
        foreach (var (where, body) in Variants(() => ClientBody(route)))
        {
            var sent = WriteClientBody(body);
            string? back;
            // Only a refusal by the JSON reader counts as a finding and lets the loop go on;
            // another exception ends the test at once.
            try
            {
                back = WriteServerBody(route, sent);
            }
            catch (JsonException e)
            {
                failures.Add($"{where}: the server cannot read {sent}: {e.Message}");
                continue;
            }
            // A null from Difference means agreement, so the pattern matches only when there is
            // something to report.
            if (Difference(sent, back) is { } difference) failures.Add($"{where}: {difference}\n  client {sent}\n  server {back}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)) + $"\n({failures.Count} in all)");
    }

    [Fact]
    public void A_claim_without_a_replay_reads_as_one_whose_replay_is_null()
    {
        // The constructor leaves replay unset; it is assigned separately below, which lets the
        // same claim be written both ways.
        var plain = new TicketRequest("PK7XQ2MB", 1, [123456], 77, "S1", "SALT9", Hex);
        // The search covers the whole text, values included, so the sample values must not contain
        // the word themselves.
        Assert.DoesNotContain("replay", Wire.Write(plain), StringComparison.Ordinal);
        Assert.Null(JsonSerializer.Deserialize(Wire.Write(plain), S.WireJson.Default.TicketRequest)!.Replay);

        plain.replay = Convert.ToBase64String([0x54, 0x56, 0x52, 0x50, 1, 0xFF]);
        Assert.Equal(plain.replay, JsonSerializer.Deserialize(Wire.Write(plain), S.WireJson.Default.TicketRequest)!.Replay);
    }

    /// <summary>
    /// MainResponse is the fallback arm in both ServerAnswer and RewriteAsClient, so a misspelt or
    /// new name without its own arms would be tested as a MainResponse.
    /// </summary>
    public static TheoryData<string> Answers() => ["MainResponse", "MsgResponse", "GameData", "BoardPage", "BoardStandings"];

    [Theory]
    [MemberData(nameof(Answers))]
    public void Every_answer_the_server_writes_the_client_reads_as_written(string record)
    {
        var failures = new List<string>();
        foreach (var (where, answer) in Variants(() => ServerAnswer(record)))
        {
            var sent = WriteServerAnswer(answer);
            // The client's readers answer unreadable text with null instead of throwing, so
            // refusal is tested by value here, where the client-to-server theory catches an
            // exception.
            var back = RewriteAsClient(record, sent);
            if (back is null) failures.Add($"{where}: the client cannot read {sent}");
            else if (Difference(sent, back) is { } difference) failures.Add($"{where}: {difference}\n  server {sent}\n  client {back}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)) + $"\n({failures.Count} in all)");
    }

    [Fact]
    public void The_answers_values_arrive_in_the_fields_the_game_reads()
    {
        // The round trips prove the keys match; this pins a few to the fields the screens and the claim use.
        var sent = JsonSerializer.Serialize((S.MainResponse)ServerAnswer("MainResponse"), S.WireJson.Default.MainResponse);
        var read = Wire.ReadMainResponse(sent)!;
        // The expected numbers are those set in ServerAnswer, for example Tickets = 1701 and
        // CurrentEP = 58. As they differ from one another, two swapped fields would show.
        Assert.Equal(("0xADDRESS", "PK7XQ2MB", "Ada", 3, 1701, 58, 200), (read.user!.address, read.user.privateKey,
            read.user.account!.displayName, read.user.account.rankId, read.user.player!.tickets, read.user.player.currentEP, read.user.player.maxEP));
        Assert.Equal((86399, "GAMESALT12", "SESSION-1", 64, "Granted"), (read.refillTime, read.gameSalt, read.sessionCode, read.popups![0].amount, read.popups[0].message));
        Assert.Equal("too many requests", Wire.ReadMsgResponse(JsonSerializer.Serialize(new S.MsgResponse { Message = "too many requests" }, S.WireJson.Default.MsgResponse))!.message);
    }

    /// <summary>
    /// These are the key names as they stand in the JSON, so their spelling must match the server's
    /// output letter for letter. The empty entry stands for an answer with no keys at all.
    /// </summary>
    public static TheoryData<string> CoefficientKeys() =>
    [
        "", "tavrel_base_ticket_score", "tavrel_base_ticket_amount", "tavrel_bonus_1_ticket_score", "tavrel_bonus_1_ticket_amount",
        "tavrel_bonus_2_ticket_score", "tavrel_bonus_2_ticket_amount", "tavrel_nft_bonus_ticket_multiplier", "tavrel_nft_base_damage_mutliplier",
    ];

    [Theory]
    [MemberData(nameof(CoefficientKeys))]
    public void A_data_answer_holding_one_key_reads_as_the_servers_defaults_with_that_key(string key)
    {
        // What the server publishes with every coefficient but one at its default...
        var published = new TicketCoefficients();
        // This text serves twice: as the expected answer for the empty key, and as the base in
        // which one pair is replaced for the others.
        var full = JsonSerializer.Serialize(S.GameData.From(published), S.WireJson.Default.GameData);
        using var doc = JsonDocument.Parse(full);
        // For tavrel_base_ticket_score this gives {"tavrel_base_ticket_score":-7}, a value chosen
        // to differ from the default so that a client ignoring the key is caught.
        var only = key.Length == 0 ? "{}" : $"{{\"{key}\":{(key.Contains("multiplier", StringComparison.Ordinal) ? "2.25" : "-7")}}}";
        // The slice only[1..^1] strips the braces and leaves the bare pair, which takes the place
        // of the same pair in the full text. GetRawText supplies the old value exactly as written,
        // and the match relies on the serializer putting no space after the colon. GetProperty
        // throws if the server publishes no such key.
        var expected = key.Length == 0 ? full
            : full.Replace($"\"{key}\":{doc.RootElement.GetProperty(key).GetRawText()}", only[1..^1], StringComparison.Ordinal);

        // ...is what a client makes of an answer that gives only that key.
        Assert.Null(Difference(expected, RewriteAsClient("GameData", only)!));
    }

    /// <summary>
    /// Each string is pasted into the JSON unquoted, so "\"5\"" arrives as a JSON string and the
    /// others as bare tokens. The first two lie one past int.MaxValue and one below int.MinValue;
    /// 1e3 is a whole number in value but is not spelled as an integer.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("99999999999999999999")]
    [InlineData("1.5")]
    [InlineData("1e3")]
    [InlineData("\"5\"")]
    [InlineData("true")]
    [InlineData("null")]
    public void A_number_that_is_not_a_32_bit_integer_is_refused_on_both_sides_never_cut_to_fit(string number)
    {
        // The server's reader refuses the body (a 400 before anything is looked up).
        var claim = Wire.Write(new TicketRequest("PK7XQ2MB", 1, [5000], 60, "S1", "SALT9", Hex));
        // A null duration is left out of this check, whereas null inside the array below must be
        // refused, because an int element cannot be null. If the sought text were missing, Replace
        // would return the valid claim, nothing would throw and the assertion would fail, so a
        // change in the writer's format cannot pass unnoticed.
        if (number != "null") Assert.Throws<JsonException>(() => ReadServer(claim.Replace("\"gameDuration\":60", $"\"gameDuration\":{number}", StringComparison.Ordinal)));
        Assert.Throws<JsonException>(() => ReadServer(claim.Replace("[5000]", $"[{number}]", StringComparison.Ordinal)));

        // The client's reader gives no record, as for any unreadable answer.
        Assert.Null(Wire.ReadMainResponse($$"""{"refillTime":{{number}},"popups":[]}"""));
        // Three closing braces follow the number, more than a $$ raw string accepts right after a
        // hole, so this text is joined with + instead.
        Assert.Null(Wire.ReadMainResponse("""{"user":{"player":{"currentEP":""" + number + "}}}"));
        Assert.Null(Wire.ReadGameData($$"""{"tavrel_base_ticket_score":{{number}}}"""));

        // The record read is dropped, since the callers only ask whether reading throws.
        static void ReadServer(string text) => JsonSerializer.Deserialize(text, S.WireJson.Default.TicketRequest);
    }

    // ---- the records, full of distinct plain values --------------------------------------------------

    private static object ClientBody(string route) => route switch
    {
        "/users/connect" => new ConnectBody("PK7XQ2MB", "hunter2", "ABCDEFGHJK", Hex),
        "/users/refresh" => new RefreshRequest("PK7XQ2MB", "SESSION-1", "GAMESALT12", Hex),
        _ => new TicketRequest("PK7XQ2MB", 1, [123456], 77, "SESSION-1", "GAMESALT12", Hex) { replay = "VFZSUAE+/w==" },
    };

    /// <summary>
    /// Matching on the runtime type gives each call its static type, which selects the right
    /// Wire.Write overload. A body of another type throws, so a new record cannot slip through
    /// untested.
    /// </summary>
    private static string WriteClientBody(object body) => body switch
    {
        ConnectBody b => Wire.Write(b),
        RefreshRequest b => Wire.Write(b),
        TicketRequest b => Wire.Write(b),
        _ => throw new ArgumentException(body.GetType().Name),
    };

    /// <summary>
    /// Reading into the server's record and writing that record again exposes lost keys: one the
    /// record does not hold is missing from the result, and Difference reports it unless its value
    /// was null.
    /// </summary>
    private static string WriteServerBody(string route, string text) => route switch
    {
        "/users/connect" => JsonSerializer.Serialize(JsonSerializer.Deserialize(text, S.WireJson.Default.ConnectBody), S.WireJson.Default.ConnectBody),
        "/users/refresh" => JsonSerializer.Serialize(JsonSerializer.Deserialize(text, S.WireJson.Default.RefreshRequest), S.WireJson.Default.RefreshRequest),
        _ => JsonSerializer.Serialize(JsonSerializer.Deserialize(text, S.WireJson.Default.TicketRequest), S.WireJson.Default.TicketRequest),
    };

    /// <summary>
    /// Each call builds a new object graph, which Variants depends on because it changes what it
    /// receives. Neighbouring values differ so that swapped keys show. Nested records and arrays
    /// are filled in, since Members cannot look inside a null or an empty list. The second standing
    /// has nulls in its optional members, the one place where a missing number is tried, because
    /// Awkward offers no null for int.
    /// </summary>
    private static object ServerAnswer(string record) => record switch
    {
        "MsgResponse" => new S.MsgResponse { Message = "the score cannot be negative" },
        "BoardPage" => new B.BoardPageJson(1, "tavrel-0.1.0/0011223344556677", "day", "2027-01-02", 10, 10, true,
        [
            new B.BoardEntryJson(11, "Ada", 123456, 83, "2027-01-02T10:11:12Z", "0123456789abcdef01234567", "/runs/0123456789abcdef01234567/replay"),
            new B.BoardEntryJson(12, "Bo", 120000, 90, "2027-01-02T09:00:00Z", "89abcdef0123456789abcdef", "/runs/89abcdef0123456789abcdef/replay"),
        ]),
        "BoardStandings" => new B.BoardStandingsJson(1, "tavrel-0.1.0/0011223344556677",
        [
            new B.BoardStandingJson("day", "2027-01-02", 3, 5000, 61, "2027-01-02T08:00:00Z", "0123456789abcdef01234567"),
            new B.BoardStandingJson("all", "all", null, null, null, null, null),
        ]),
        "GameData" => S.GameData.From(new TicketCoefficients
        {
            TavrelBaseTicketScore = 101, TavrelBaseTicketAmount = 102, TavrelBonus1TicketScore = 103, TavrelBonus1TicketAmount = 104,
            TavrelBonus2TicketScore = 105, TavrelBonus2TicketAmount = 106, TavrelNftBonusTicketMultiplier = 1.25f, TavrelNftBaseDamageMutliplier = 2.75f,
        }),
        _ => new S.MainResponse
        {
            User = new S.User
            {
                Address = "0xADDRESS", PrivateKey = "PK7XQ2MB", Password = "never sent", Balance = "12.5",
                Account = new S.Account
                {
                    DisplayName = "Ada", GivenName = "Ada L.", IsFounder = true, FirstLogin = "2026-03-01T12:00:00Z",
                    LastLogin = "2026-03-02T08:00:00Z", SeenTutorial = false, AccountAge = 11, RankId = 3, Rank = "Platinum",
                },
                Nfts = new S.Nfts(),
                Player = new S.Player
                {
                    Tickets = 1701, TotalTickets = 1702, Xp = 1703, Level = 18, CurrentEP = 58, MaxEP = 200,
                    LastEPUpdate = "2026-03-02T07:00:00Z", PassiveTicketRate = 4, DailyBoxCount = 2,
                },
                Hangout = new S.Hangout { AvatarId = 7, UnlockedAvatars = [7, 8, 9], HangoutName = "Deck", Coins = 31, TicketTax = 5 },
                Socials = new S.Socials { DiscordTag = "ada#1", TelegramTag = "@ada", TwitterTag = "@ada_l" },
            },
            RefillTime = 86399,
            Popups = [new S.Popup { Title = "Tickets", Message = "Granted", Code = 200, Amount = 64 }, new S.Popup { Title = "Energy", Message = "Refilled", Code = 201, Amount = 0 }],
            GameSalt = "GAMESALT12",
            SessionCode = "SESSION-1",
        },
    };

    /// <summary>
    /// The static type in each arm must match the serializer metadata beside it. The board records
    /// have their own context, BoardJson, separate from the WireJson used for the other answers.
    /// </summary>
    private static string WriteServerAnswer(object answer) => answer switch
    {
        S.MainResponse a => JsonSerializer.Serialize(a, S.WireJson.Default.MainResponse),
        S.MsgResponse a => JsonSerializer.Serialize(a, S.WireJson.Default.MsgResponse),
        S.GameData a => JsonSerializer.Serialize(a, S.WireJson.Default.GameData),
        B.BoardPageJson a => JsonSerializer.Serialize(a, B.BoardJson.Default.BoardPageJson),
        B.BoardStandingsJson a => JsonSerializer.Serialize(a, B.BoardJson.Default.BoardStandingsJson),
        _ => throw new ArgumentException(answer.GetType().Name),
    };

    /// <summary>The answer as the client's record holds it, written again; null when the client reads no record.</summary>
    private static string? RewriteAsClient(string record, string text) => record switch
    {
        "MsgResponse" => Wire.ReadMsgResponse(text) is { } m ? JsonSerializer.Serialize(m, WireJson.Wire.MsgResponse) : null,
        "GameData" => Wire.ReadGameData(text) is { } d ? JsonSerializer.Serialize(d, WireJson.Wire.GameData) : null,
        "BoardPage" => Wire.ReadBoardPage(text) is { } p ? JsonSerializer.Serialize(p, WireJson.Wire.BoardPage) : null,
        "BoardStandings" => Wire.ReadBoardStandings(text) is { } b ? JsonSerializer.Serialize(b, WireJson.Wire.BoardStandings) : null,
        _ => Wire.ReadMainResponse(text) is { } r ? JsonSerializer.Serialize(r, WireJson.Wire.MainResponse) : null,
    };

    // ---- every member with every awkward value of its type --------------------------------------------

    /// <summary>
    /// The record as made, then once per member and awkward value with that member changed (members of
    /// nested records and array elements included), each from a fresh record.
    /// </summary>
    private static IEnumerable<(string Where, object Record)> Variants(Func<object> make)
    {
        // The unchanged record goes first, so a mismatch in the plain values is reported under its
        // own name before any awkward value comes in.
        yield return ("as made", make());
        // Members are addressed by index. That works because make returns the same shape each
        // time, so index i names the same member in each fresh record.
        var count = Members(make(), "").Count;
        for (var i = 0; i < count; i++)
        {
            // The probe only supplies the member's type. Its setter is bound to the probe's own
            // object and would not touch the record that is yielded.
            var probe = Members(make(), "")[i];
            foreach (var value in Awkward(probe.Type))
            {
                // A fresh record per value keeps changes from piling up: after User has been set
                // to null, for instance, the next variant has its User back.
                var record = make();
                var member = Members(record, "")[i];
                member.Set(value);
                yield return ($"{member.Path} = {Show(value)}", record);
            }
        }
    }

    /// <summary>
    /// Path is used in failure messages, as in User.Player.Tickets or Popups[0].Amount. Type has
    /// any Nullable wrapper removed, so int? is tried with the int values. Set writes into the very
    /// object the member was found on.
    /// </summary>
    private sealed record Member(string Path, Type Type, Action<object?> Set);

    /// <summary>Every settable member under <paramref name="owner"/>, depth first, in declaration order.</summary>
    private static List<Member> Members(object owner, string path)
    {
        var found = new List<Member>();
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
        // Fields and properties are brought to one shape because the records may use either.
        // CanWrite is also true for init-only properties, and reflection can set them after
        // construction, so such members are varied too.
        IEnumerable<(string Name, Type Type, Func<object?> Get, Action<object?> Set)> slots =
            owner.GetType().GetFields(Public).Select(f => (f.Name, f.FieldType, (Func<object?>)(() => f.GetValue(owner)), (Action<object?>)(v => f.SetValue(owner, v))))
            .Concat(owner.GetType().GetProperties(Public).Where(p => p.CanWrite)
                .Select(p => (p.Name, p.PropertyType, (Func<object?>)(() => p.GetValue(owner)), (Action<object?>)(v => p.SetValue(owner, v)))));
        foreach (var (name, type, get, set) in slots)
        {
            var here = path.Length == 0 ? name : $"{path}.{name}";
            var underlying = Nullable.GetUnderlyingType(type) ?? type;
            // The member is added before its contents are visited, so a nested record is tried as
            // a whole, with null, as well as member by member.
            found.Add(new Member(here, underlying, set));
            var value = get();
            // Nothing lies beneath a null, and strings, primitives and int arrays are replaced
            // whole by Awkward, so the walk stops at them.
            if (value is null || underlying == typeof(string) || underlying.IsPrimitive || underlying == typeof(int[])) continue;
            // Arrays implement IList, so this branch takes them as well as lists. Elements have to
            // be reference types: a struct would come out as a boxed copy, and setting a member on
            // it would leave the record unchanged.
            if (value is IList list)
            {
                for (var i = 0; i < list.Count; i++)
                {
                    if (list[i] is { } element) found.AddRange(Members(element, $"{here}[{i}]"));
                }
            }
            else
            {
                // The nested object becomes the owner one level down, and its path is put before
                // the names of its members.
                found.AddRange(Members(value, here));
            }
        }
        return found;
    }

    private static IEnumerable<object?> Awkward(Type type)
    {
        // The string array can be returned as it is because array and sequence variance covers
        // reference types; the value types below need Cast to box each element.
        if (type == typeof(string)) return s_texts;
        if (type == typeof(int)) return s_ints.Cast<object?>();
        if (type == typeof(long)) return s_longs.Cast<object?>();
        if (type == typeof(float)) return s_floats.Cast<object?>();
        if (type == typeof(bool)) return [true, false];
        // This test has to come before the general array case, which would try only null and an
        // empty array. A value type with no branch of its own would get just null, which
        // reflection stores as the type's default, so a new number type needs a branch here.
        if (type == typeof(int[])) return s_arrays;
        // A nested record or an array of them: absent, and (for an array) empty.
        return type.IsArray ? [null, Array.CreateInstance(type.GetElementType()!, 0)] : [null];
    }

    /// <summary>
    /// Strings over 20 characters are cut to their first eight plus the length, so the 4096 x's
    /// print as "xxxxxxxx..." (4096 chars). Shorter ones go through the serializer, which escapes
    /// control characters that would garble the message.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        string s => s.Length > 20 ? $"\"{s[..8]}...\" ({s.Length} chars)" : JsonSerializer.Serialize(s),
        int[] a => $"[{string.Join(",", a.Take(4))}{(a.Length > 4 ? ",..." : "")}]",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        Array a => $"{a.GetType().Name} of {a.Length}",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "?",
    };

    // ---- comparing two texts by meaning -------------------------------------------------------------

    /// <summary>
    /// Where two JSON texts differ in keys or values, or null when they agree. Escaping, key order and
    /// number spelling do not count; a key one side leaves out counts as null.
    /// </summary>
    private static string? Difference(string a, string b)
    {
        // Both documents must stay open during the walk, because their elements read from the
        // documents' memory. Only a string or null leaves the method, so disposing them on return
        // is fine.
        using var x = JsonDocument.Parse(a);
        using var y = JsonDocument.Parse(b);
        return Difference(x.RootElement, y.RootElement, "$");
    }

    private static string? Difference(JsonElement a, JsonElement b, string path)
    {
        // True and False are separate kinds, so two unequal booleans are already caught here, as
        // is null against an empty string or array.
        if (a.ValueKind != b.ValueKind) return $"{path} is {a.ValueKind} on one side and {b.ValueKind} on the other";
        switch (a.ValueKind)
        {
            case JsonValueKind.Object:
                // The union visits a key found on either side once, so a key that only the second
                // text holds is not missed.
                var keys = a.EnumerateObject().Select(p => p.Name).Union(b.EnumerateObject().Select(p => p.Name));
                foreach (var key in keys)
                {
                    // A default JsonElement has the kind Undefined, which no parsed value has, so
                    // it serves as the mark for a missing key.
                    var left = a.TryGetProperty(key, out var l) ? l : default;
                    var right = b.TryGetProperty(key, out var r) ? r : default;
                    // This tolerance lets the client leave out replay while the server writes it
                    // back as null. A missing key against 0, "" or [] still counts as a
                    // difference.
                    if (left.ValueKind == JsonValueKind.Undefined && right.ValueKind is JsonValueKind.Null) continue;
                    if (right.ValueKind == JsonValueKind.Undefined && left.ValueKind is JsonValueKind.Null) continue;
                    if (left.ValueKind == JsonValueKind.Undefined || right.ValueKind == JsonValueKind.Undefined) return $"{path}.{key} is on one side only";
                    // The first difference found ends the walk, so each variant reports one path,
                    // such as $.user.player.tickets.
                    if (Difference(left, right, $"{path}.{key}") is { } inner) return inner;
                }
                return null;
            case JsonValueKind.Array:
                // Lengths are compared first, so the loop can index both arrays with the same i.
                // Order matters, unlike the order of keys in an object.
                if (a.GetArrayLength() != b.GetArrayLength()) return $"{path} has {a.GetArrayLength()} and {b.GetArrayLength()} elements";
                for (var i = 0; i < a.GetArrayLength(); i++)
                {
                    if (Difference(a[i], b[i], $"{path}[{i}]") is { } inner) return inner;
                }
                return null;
            case JsonValueKind.String:
                return a.GetString() == b.GetString() ? null : $"{path} is {a.GetRawText()} and {b.GetRawText()}";
            case JsonValueKind.Number:
                // Comparing parsed values instead of text lets 1.5 and 1.50 agree.
                return a.GetDouble().Equals(b.GetDouble()) ? null : $"{path} is {a.GetRawText()} and {b.GetRawText()}";
            // Only kinds without further content reach this arm, namely true, false and null, and
            // the check on kinds has already shown them equal.
            default:
                return null;
        }
    }
}
