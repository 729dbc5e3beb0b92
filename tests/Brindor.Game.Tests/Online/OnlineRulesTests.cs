/*
 * Pins down the texts and numbers that online play depends on: the match property, room codes, the
 * bots' prepared move lists, registration addresses, guest names and device ids. The tests call
 * static members directly, with no device, room or shared state between them, so they can run in
 * any order. Where a helper needs chance it is handed a SeededRandom with a fixed seed, so a
 * failure repeats. Bot lists are checked in both directions, as written by Generate and as
 * accepted or refused by TryRead.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Brindor.Engine;
using Brindor.Game.Online;
using Brindor.Game.Session;

namespace Brindor.Game.Tests.Online;

public class OnlineRulesTests
{
    /// <summary>
    /// The three parts are joined without a separator, and the stake has no digit grouping even at
    /// 15000000.
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Classic, MyGameType.TwoPlayer, 100, "ClassicTwoPlayer100")]
    [InlineData(MyGameMode.Quick, MyGameType.FourPlayer, 5, "QuickFourPlayer5")]
    [InlineData(MyGameMode.Master, MyGameType.Private, 0, "MasterPrivate0")]
    [InlineData(MyGameMode.Classic, MyGameType.TwoPlayer, 15000000, "ClassicTwoPlayer15000000")]
    public void The_match_property_joins_mode_type_and_stake(MyGameMode mode, MyGameType type, int stake, string expected) =>
        Assert.Equal(expected, RoomProperties.MatchValue(mode, type, stake));

    [Fact]
    public void Room_codes_are_eight_decimal_digits_with_every_digit_possible_in_every_place()
    {
        var random = new SeededRandom(7);
        // One set per place, so a digit missing from a single place fails even if it turns up in
        // the others.
        var seen = new HashSet<char>[RoomCode.Length];
        for (int i = 0; i < seen.Length; i++) seen[i] = new HashSet<char>();
        for (int n = 0; n < 2000; n++)
        {
            string code = RoomCode.New(random);
            Assert.Matches("^[0-9]{8}$", code);
            for (int i = 0; i < code.Length; i++) seen[i].Add(code[i]);
        }
        Assert.All(seen, digits => Assert.Equal(10, digits.Count));
    }

    /// <summary>
    /// The bounds follow the turn time: 20 gives a tenth to an eighth of it, 2.0 to 2.5, and 40
    /// gives 4.0 to 5.0. For 12 that would be 1.2 to 1.5, but the row expects exactly 1.5, so the
    /// lower bound is held up there.
    /// </summary>
    [Theory]
    [InlineData(20f, 2.0f, 2.5f)]
    [InlineData(40f, 4.0f, 5.0f)]
    [InlineData(12f, 1.5f, 1.5f)]
    public void Bot_lists_hold_100_dice_from_1_to_6_and_100_delays_within_the_turn_bounds(float turn, float low, float high)
    {
        string bt = BotMoveLists.Generate(new SeededRandom(3), () => turn);
        var parts = bt.Split(';');
        Assert.Equal(2, parts.Length);
        var dice = parts[0].Split(',').Select(int.Parse).ToList();
        var delays = parts[1].Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(100, dice.Count);
        Assert.Equal(100, delays.Count);
        Assert.All(dice, v => Assert.InRange(v, 1, 6));
        Assert.Equal(6, dice.Distinct().Count());
        // The small tolerance leaves room for the rounding of a float on its way through text.
        Assert.All(delays, d => Assert.InRange(d, low - 1e-4f, high + 1e-4f));
        Assert.DoesNotContain(' ', bt);
    }

    [Fact]
    public void Bot_lists_are_written_with_a_point_whatever_the_culture_and_read_back_as_written()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, which is also the list separator here: 2,25 would be
            // read back as two delays.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            string bt = BotMoveLists.Generate(new SeededRandom(11), () => 20f);
            Assert.Contains('.', bt.Split(';')[1]);
            Assert.True(BotMoveLists.TryRead(bt, out var dice, out var delays));
            Assert.Equal(bt.Split(';')[0].Split(',').Select(int.Parse), dice);
            Assert.Equal(bt.Split(';')[1].Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)), delays);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Each row breaks one rule: missing or extra section, unequal counts, a die outside 1 to 6, an
    /// entry that is no number, a delay that is NaN or negative. The last row has three entries on
    /// both sides, so only its empty die can be the reason.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1,2,3")]
    [InlineData("1,2;2.0")]
    [InlineData("1,7;2.0,2.1")]
    [InlineData("0,2;2.0,2.1")]
    [InlineData("1,x;2.0,2.1")]
    [InlineData("1,2;2.0,NaN")]
    [InlineData("1,2;2.0,-1")]
    [InlineData("1,2;2.0,2.1;3")]
    [InlineData("1,,2;2.0,2.1,2.2")]
    public void Malformed_bot_lists_are_refused_whole(string text)
    {
        Assert.False(BotMoveLists.TryRead(text, out var dice, out var delays));
        // A refusal hands back empty lists, not null and not the entries read before the bad one.
        Assert.Empty(dice);
        Assert.Empty(delays);
    }

    /// <summary>
    /// Quoted names and bracketed numeric hosts pass. Capitals, leading, trailing or doubled dots
    /// and a one-letter top-level name do not, and the trailing space shows that the whole text
    /// must match.
    /// </summary>
    [Theory]
    [InlineData("anna@example.com", true)]
    [InlineData("a.b-c_d+e@mail.example.org", true)]
    [InlineData("x1@[192.168.0.1]", true)]
    [InlineData("\"odd name\"@example.com", true)]
    [InlineData("Anna@example.com", false)]
    [InlineData("anna@Example.com", false)]
    [InlineData("anna..b@example.com", false)]
    [InlineData(".anna@example.com", false)]
    [InlineData("anna.@example.com", false)]
    [InlineData("anna@example", false)]
    [InlineData("anna@example.c", false)]
    [InlineData("anna example@example.com", false)]
    [InlineData("anna@example.com ", false)]
    [InlineData("", false)]
    [InlineData("@example.com", false)]
    public void The_registration_address_check(string email, bool valid) => Assert.Equal(valid, EmailPattern.IsValid(email));

    [Fact]
    public void The_address_pattern_is_the_191_character_one()
    {
        Assert.Equal(191, EmailPattern.Pattern.Length);
        Assert.Null(Record.Exception(() => new Regex(EmailPattern.Pattern)));
    }

    [Fact]
    public void Guest_names_carry_six_digits_and_never_a_nine()
    {
        var random = new SeededRandom(5);
        var digits = new HashSet<char>();
        for (int i = 0; i < 500; i++)
        {
            string name = GuestNames.NewGuest(random);
            Assert.Matches("^Guest[0-8]{6}$", name);
            foreach (char c in name[5..]) digits.Add(c);
        }
        // The 500 names hold 3000 digits, enough to show that 0 to 8 all occur.
        Assert.Equal(9, digits.Count);
    }

    [Fact]
    public void Device_ids_are_lower_case_uuids_and_differ()
    {
        var random = new SeededRandom(9);
        var ids = Enumerable.Range(0, 200).Select(_ => PlayFabManager.NewUuid(random)).ToList();
        // The fixed 4 and the 8, 9, a or b are the version and variant marks of a random UUID.
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }
}
