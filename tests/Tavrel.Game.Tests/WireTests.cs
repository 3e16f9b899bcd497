/*
 * Pins down what the game exchanges with its server: signatures, salts, request bodies and the
 * reading of answers. Signatures are compared with digests computed by openssl, and bodies with
 * exact JSON text, so a change in key order, spacing or escaping fails here. The two signers,
 * Velmora.Hash and the global Hash, hold their keys in static state, so a test configures the one
 * it needs before signing. The reading tests feed Wire raw text and look at the record, or the
 * null, that comes back.
 */
using Tavrel.Platform;
using Velmora;

namespace Tavrel.Game.Tests;

[Collection(GameStateCollection.Name)]
public sealed class WireTests : GameStateTest
{
    private const string Key = "TestKey123";

    // Made with: printf '%s' DATA | openssl dgst -sha256 -hmac TestKey123
    [Theory]
    [InlineData("", "ea667fc270e436e08f30fc4767009e6985fe2eb02a615197e2f1a8076b4e421b")]
    [InlineData("PK7XQ2MBhunter2ABCDEFGHJK", "622ec9feb7d3d65b9d3b4ae3cdbd66d2f7f11b0419a08a0baf233768286dfff7")]
    [InlineData("PK7XQ2MB1500060SALT9", "49b9589d47a09b7d76e245213d26b69a0fdda904edb327df6e53b9795e3dd045")]
    [InlineData("PK7XQ2MB1-560SALT9", "e1d21ea32969a67a4ddc021a310ceb4e6db22de337af752d7fbac6a5979ccd9c")]
    [InlineData("caf?", "7ae681ea93aa1af8fe4e0c4edb584168c25196f01f527b6a1e20c0e67a61a4da")]
    [InlineData("café", "7ae681ea93aa1af8fe4e0c4edb584168c25196f01f527b6a1e20c0e67a61a4da")] // outside ASCII signs as '?'
    public void Signatures_match_an_independent_hmac(string data, string expected)
    {
        Velmora.Hash.Configure(Key);
        Assert.Equal(expected, Velmora.Hash.ComputeSha256Hash(data));
    }

    /// <summary>
    /// U+1F600 lies outside the basic plane and takes two UTF-16 units, a surrogate pair, so it
    /// must sign like "a??b" and not like "a?b". Encoding by whole characters would give one
    /// question mark and change the signature.
    /// </summary>
    [Fact]
    public void Each_utf16_unit_outside_ascii_becomes_one_question_mark()
    {
        Velmora.Hash.Configure(Key);
        Assert.Equal(Velmora.Hash.ComputeSha256Hash("a??b"), Velmora.Hash.ComputeSha256Hash("a\U0001F600b"));
        Assert.NotEqual(Velmora.Hash.ComputeSha256Hash("a?b"), Velmora.Hash.ComputeSha256Hash("a\U0001F600b"));
    }

    [Fact]
    public void The_second_signer_uses_its_own_key()
    {
        // printf '%s' PK7XQ2MBhunter2ABCDEFGHJK | openssl dgst -sha256 -hmac '<the key below>'
        global::Hash.Configure("kT3$!x9_Q~pLm2@zR7^vB4&nW8*cY5(hF1)jD6-sA0+gE3=uI9[oK2]lM7{qP4}rS8|tV1;wX5:yZ0<aB6>cC3");
        // Both signers hold a key at the same moment here. The same data must then give two
        // different digests, which would fail if configuring one replaced the key of the other.
        Velmora.Hash.Configure(Key);
        Assert.Equal("f7fed4d930c62c070f03cef383c108eef5a7be0a8c755ca00d2d635d23279ffa", global::Hash.ComputeSha256Hash("PK7XQ2MBhunter2ABCDEFGHJK"));
        Assert.Equal("622ec9feb7d3d65b9d3b4ae3cdbd66d2f7f11b0419a08a0baf233768286dfff7", Velmora.Hash.ComputeSha256Hash("PK7XQ2MBhunter2ABCDEFGHJK"));
    }

    [Fact]
    public void Signing_without_a_key_fails_clearly_and_bad_keys_are_refused()
    {
        // Both signers must be without a key on entry, although other tests here configure them,
        // so a key must not outlive the test that set it.
        var error = Assert.Throws<InvalidOperationException>(() => Velmora.Hash.ComputeSha256Hash("x"));
        Assert.Contains("key", error.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => global::Hash.ComputeSha256Hash("x"));
        // An empty key and one with a character outside ASCII are both refused with
        // ArgumentException. The last assertion checks that a refused key is not kept either.
        Assert.Throws<ArgumentException>(() => Velmora.Hash.Configure(""));
        Assert.Throws<ArgumentException>(() => Velmora.Hash.Configure("kéy4567890"));
        Assert.False(Velmora.Hash.IsConfigured);
    }

    /// <summary>
    /// Zero and negative lengths are ordinary input that yields an empty string, not an exception.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_length_gives_the_empty_salt(int length) => Assert.Equal("", RandomString.GetRandomString(length));

    [Fact]
    public void Salts_draw_every_character_of_the_alphabet_and_nothing_else()
    {
        SharedRandom.Seed(7);
        Assert.Equal(10, RandomString.GetRandomString(10).Length);
        var seen = new HashSet<char>();
        // 200 salts of 10 characters make 2000 draws over 30 symbols, about 67 for each, so a
        // symbol that never appears points to the generator and not to luck. The fixed seed makes
        // the outcome repeatable.
        for (int i = 0; i < 200; i++) seen.UnionWith(RandomString.GetRandomString(10));
        // Comparing sets checks both directions: a symbol never drawn and a symbol from outside
        // the alphabet fail alike. The alphabet has no I, O, Q, 0, 1 or 2.
        Assert.Equal("ABCDEFGHJKLMNPRSTUVWXYZ3456789".ToHashSet(), seen);
    }

    [Fact]
    public void Request_bodies_are_compact_in_declaration_order()
    {
        // The text is compared as a whole, so reordering the record's members or switching on
        // indentation breaks the test even though the JSON would mean the same.
        Assert.Equal("""{"privateKey":"PK7XQ2MB","password":"hunter2","salt":"ABCDEFGHJK","hash":"h1"}""",
            Wire.Write(new ConnectBody("PK7XQ2MB", "hunter2", "ABCDEFGHJK", "h1")));
        Assert.Equal("""{"privateKey":"PK7XQ2MB","sessionCode":"S1","salt":"SALT9","hash":"h2"}""",
            Wire.Write(new RefreshRequest("PK7XQ2MB", "S1", "SALT9", "h2")));
        Assert.Equal("""{"privateKey":"PK7XQ2MB","gameId":1,"properties":[5000],"gameDuration":60,"sessionCode":"S1","salt":"SALT9","hash":"h3"}""",
            Wire.Write(new TicketRequest("PK7XQ2MB", 1, [5000], 60, "S1", "SALT9", "h3")));
    }

    [Fact]
    public void A_claim_carries_its_replay_last_and_only_when_it_has_one()
    {
        const string Plain = """{"privateKey":"PK7XQ2MB","gameId":1,"properties":[5000],"gameDuration":60,"sessionCode":"S1","salt":"SALT9","hash":"h3"}""";
        // A null replay leaves its key out altogether, unlike the null strings of RefreshRequest,
        // which are written as null.
        Assert.Equal(Plain, Wire.Write(new TicketRequest("PK7XQ2MB", 1, [5000], 60, "S1", "SALT9", "h3") { replay = null }));
        Assert.Equal(Plain[..^1] + ""","replay":"VFZSUAE+/w=="}""",
            Wire.Write(new TicketRequest("PK7XQ2MB", 1, [5000], 60, "S1", "SALT9", "h3") { replay = "VFZSUAE+/w==" }));
    }

    [Fact]
    public void Null_strings_are_written_as_null_and_only_what_json_requires_is_escaped()
    {
        Assert.Equal("""{"privateKey":null,"sessionCode":null,"salt":null,"hash":null}""", Wire.Write(new RefreshRequest(null, null, null, null)));
        // Of the password's characters only the quote and the backslash gain an escape; +, < and é
        // go out as they are.
        Assert.Equal("{\"privateKey\":\"K\",\"password\":\"a+b<é\\\"\\\\\",\"salt\":\"S\",\"hash\":\"H\"}",
            Wire.Write(new ConnectBody("K", "a+b<é\"\\", "S", "H")));
    }

    [Fact]
    public void An_answer_without_popups_and_with_an_empty_address_is_read()
    {
        // The keys "extra" and "more" have no counterpart in the record and must be passed over,
        // while a missing popups list reads as null, not as an empty list.
        var answer = Wire.ReadMainResponse("""{"user":{"address":"","privateKey":"PK","extra":5},"refillTime":100,"gameSalt":"G","sessionCode":"S","more":[1]}""");
        Assert.NotNull(answer);
        Assert.Null(answer.popups);
        Assert.Equal("", answer.user!.address);
        Assert.Equal(100, answer.refillTime);
        Assert.Equal("G", answer.gameSalt);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("\"collections\"")]
    [InlineData("12.5")]
    [InlineData("""[1,{"a":[2,{"b":null}]},"x"]""")]
    [InlineData("""{"deep":{"x":[1,2,{"y":{"z":[]}}]},"n":true}""")]
    public void Token_collections_of_any_shape_are_skipped(string nfts)
    {
        // With three dollar signs only triple braces interpolate, so the single and double braces
        // stay literal JSON. The player and popups values stand after the skipped one: they come
        // out right only if the reader stops exactly at the end of nfts, however deeply it nests.
        var answer = Wire.ReadMainResponse($$$"""{"user":{"address":"0x1","nfts":{{{nfts}}},"player":{"currentEP":42}},"popups":[{"amount":3}]}""");
        Assert.NotNull(answer);
        Assert.Equal(42, answer.user!.player!.currentEP);
        Assert.Equal(3, answer.popups![0].amount);
    }

    /// <summary>
    /// Empty text, malformed text, a value of the wrong type and a literal null all end in a null
    /// result, so a caller has one case to check and no exception to catch.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"user":{"address":5}}""")]
    [InlineData("""{"refillTime":"soon"}""")]
    [InlineData("null")]
    public void Unreadable_answers_give_no_record(string text) => Assert.Null(Wire.ReadMainResponse(text));

    [Fact]
    public void Game_data_keeps_its_defaults_for_missing_keys_and_ignores_other_games()
    {
        var empty = Wire.ReadGameData("{}")!;
        AssertData(empty, 5000, 1, 50000, 20, 500000, 100, 1.05f, 1.5f);

        // Only the two keys present change, here 5000 to 100 and 1.5 to 2.5; the other six keep
        // their defaults. The JSON key is spelled "mutliplier", and the value must be found under
        // that spelling.
        var partial = Wire.ReadGameData("""{"tavrel_base_ticket_score":100,"tavrel_nft_base_damage_mutliplier":2.5}""")!;
        AssertData(partial, 100, 1, 50000, 20, 500000, 100, 1.05f, 2.5f);

        // Gives each key a distinct value, so that two swapped fields cannot cancel out. The keys
        // without the tavrel prefix are there to be ignored.
        var all = Wire.ReadGameData("""
            {"jackpotReward":1,"miniJackpotReward":2,"tavrel_base_ticket_score":10,"tavrel_base_ticket_amount":11,
             "tavrel_bonus_1_ticket_score":12,"tavrel_bonus_1_ticket_amount":13,"tavrel_bonus_2_ticket_score":14,
             "tavrel_bonus_2_ticket_amount":15,"tavrel_nft_bonus_ticket_multiplier":1.5,"tavrel_nft_base_damage_mutliplier":3,
             "gorvan_base_ticket_score":16,"gorvan_bonusTicket_multiplier":1.7,"plimsey_base_ticket_multiplier":1.8}
            """)!;
        AssertData(all, 10, 11, 12, 13, 14, 15, 1.5f, 3f);
    }

    /// <summary>
    /// Takes the expected values in the order of the tuple below: score then amount for base, bonus
    /// 1 and bonus 2. The six integers are compared as one tuple, so a failure shows them together.
    /// </summary>
    private static void AssertData(GameData d, int bs, int ba, int b1s, int b1a, int b2s, int b2a, float mult, float dmg)
    {
        Assert.Equal((bs, ba, b1s, b1a, b2s, b2a), (d.tavrel_base_ticket_score, d.tavrel_base_ticket_amount,
            d.tavrel_bonus_1_ticket_score, d.tavrel_bonus_1_ticket_amount, d.tavrel_bonus_2_ticket_score, d.tavrel_bonus_2_ticket_amount));
        Assert.Equal(mult, d.tavrel_nft_bonus_ticket_multiplier);
        Assert.Equal(dmg, d.tavrel_nft_base_damage_mutliplier);
    }
}
