/*
 * Pins the text form of dates in saves: a signed 64-bit number with the ticks in the low 62 bits
 * and the kind in the top two. It covers writing, reading back and unreadable input.
 */
using Brackenfold.Core.Extensions;

namespace Brackenfold.Game.Tests.Profile;

public class BinaryDateTimeTests
{
    private static readonly DateTime Fallback = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    [Fact]
    public void Kinds_pack_into_the_top_bits()
    {
        var utc = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The ticks 630822816000000000 plus 2 to the power 62 give this number; an unspecified
        // kind adds nothing.
        Assert.Equal("5242508834427387904", utc.ToBinaryString()); // ticks | 01 << 62
        Assert.Equal("630822816000000000", DateTime.SpecifyKind(utc, DateTimeKind.Unspecified).ToBinaryString());

        var local = new DateTime(2026, 7, 1, 18, 30, 0, DateTimeKind.Local);
        var text = local.ToBinaryString();
        Assert.StartsWith("-", text); // the top bit marks a local time
        Assert.True(text.TryToDateTime(out var back));
        Assert.Equal(local, back);
        // DateTime equality ignores the kind, so it needs its own check.
        Assert.Equal(DateTimeKind.Local, back.Kind);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("12abc")]
    [InlineData("1.5")]
    [InlineData("99999999999999999999")]   // beyond 64 bits
    [InlineData("9223372036854775807")]    // 64-bit, but the ticks are past the calendar's end
    public void Unreadable_text_fails_the_strict_reader_and_reads_as_now(string? text)
    {
        Assert.False(text.TryToDateTime(out _));
        // The lenient reader returns the given fallback and does not throw, even for null.
        Assert.Equal(Fallback, text.ToDateTime(Fallback));
    }
}
