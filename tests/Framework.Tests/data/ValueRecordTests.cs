/*
 * Checks the small value records: colours, vectors and a quaternion with their text form, and the
 * durations and dates with their time arithmetic. Text is produced by ToString and read back by
 * Parse, independent of the thread's culture. The time tests create a DataFixture for a fresh
 * engine, and those that depend on the current time replace DataClock.LocalNow with a fixed
 * moment. The fixture also collects logged exceptions, which shows whether an error was reported
 * or passed over.
 */
using System.Globalization;
using Framework.Data;
using Framework.SaveManagement;
using Tessaro.Engine;
using Tessaro.Framework.Tests.data.Support;

namespace Tessaro.Framework.Tests.data;

public class ValueRecordTests
{
    /// <summary>
    /// The last vector component shows that floats keep seven significant digits: 1234567.8 prints
    /// as 1234568. The text is therefore not lossless, and the round trip is compared as text
    /// instead of by value. The negative alpha shows that colour parts are not limited to 0 to 255.
    /// </summary>
    public static TheoryData<object, string> TextForms => new()
    {
        { new Color3Data { R = 255, G = 128, B = 0 }, "255; 128; 0" },
        { new Color4Data { R = 1, G = 2, B = 3, A = -4 }, "1; 2; 3; -4" },
        { new Vector2Data { X = 1.5f, Y = -2 }, "1.5; -2" },
        { new Vector3Data { X = 0.1f, Y = 1e-7f, Z = 1234567.8f }, "0.1; 1E-07; 1234568" },
        { new QuaternionData { X = 0, Y = 0.25f, Z = -0.5f, W = 1 }, "0; 0.25; -0.5; 1" },
    };

    /// <summary>The text forms are the same under a culture with decimal commas, and every one reads back.</summary>
    [Theory]
    [MemberData(nameof(TextForms))]
    public void Records_print_joined_by_semicolons_and_read_their_text_back(object record, string text)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // French writes decimals with a comma, so any formatting or parsing that used the current
        // culture would show up here. The culture belongs to the thread and is put back in the
        // finally block.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            Assert.Equal(text, record.ToString());
            object copy = Activator.CreateInstance(record.GetType())!;
            // The rows are typed as object, so Parse is found by name. A second overload would
            // make this lookup ambiguous and throw.
            copy.GetType().GetMethod("Parse")!.Invoke(copy, [text]);
            Assert.Equal(text, copy.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The text is split at semicolons and the parts are assigned one after another, with no
    /// rollback. With three parts for four members, R, G and B are already set when the fourth
    /// access fails, and A keeps its 50. A caller that catches the exception is left with a
    /// half-changed record.
    /// </summary>
    [Fact]
    public void Parsing_allows_spaces_ignores_extra_pieces_and_keeps_what_was_set_before_a_failure()
    {
        var colour = new Color3Data();
        colour.Parse(" 7 ;8;  9 ; extra");
        Assert.Equal((7, 8, 9), (colour.R, colour.G, colour.B));

        var four = new Color4Data { A = 50 };
        Assert.Throws<IndexOutOfRangeException>(() => four.Parse("1; 2; 3"));
        Assert.Equal((1, 2, 3, 50), (four.R, four.G, four.B, four.A));

        var vector = new Vector2Data();
        Assert.Throws<FormatException>(() => vector.Parse("4; north"));
        Assert.Equal(4, vector.X);
    }

    [Fact]
    public void Colours_and_vectors_convert_to_engine_values()
    {
        Color colour = new Color3Data { R = 255, G = 128, B = 0 }.ToColor();
        // Parts are divided by 255, so 128 gives about 0.502. The record has no alpha, and the
        // result is opaque.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), colour);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), new Vector3Data { X = 1, Y = 2, Z = 3 }.ToVector3());
    }

    /// <summary>
    /// Units are fixed lengths: a week is 604800 seconds, so two give 1209600, and a month is 30
    /// days, 2592000 seconds. A unit outside the enumeration gives 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(TimeUnit.SECONDS, 3f, 3f)]
    [InlineData(TimeUnit.MINUTES, 2f, 120f)]
    [InlineData(TimeUnit.HOURS, 1.5f, 5400f)]
    [InlineData(TimeUnit.DAYS, 1f, 86400f)]
    [InlineData(TimeUnit.WEEKS, 2f, 1209600f)]
    [InlineData(TimeUnit.MONTH, 1f, 2592000f)]
    [InlineData((TimeUnit)7, 5f, 0f)]
    public void A_duration_counts_its_unit_in_seconds(TimeUnit unit, float length, float seconds)
    {
        using var fixture = new DataFixture();
        var duration = new TimeLength { unit = unit, length = length };

        Assert.Equal(seconds, duration.GetTimeInSeconds());
        Assert.Equal(TimeSpan.FromSeconds(seconds), duration.ToTimeSpan());
    }

    /// <summary>
    /// The proxy exposes the members under capitalised names and works on the live object: setting
    /// Unit through it changes the record at once. The value is passed as a long and must be
    /// converted to the enumeration, where 4 is WEEKS.
    /// </summary>
    [Fact]
    public void A_duration_keeps_its_members_in_a_saved_object()
    {
        using var fixture = new DataFixture();
        var fresh = new TimeLength();
        Assert.Equal((TimeUnit.SECONDS, 0f), (fresh.unit, fresh.length));

        fresh.unit = TimeUnit.HOURS;
        fresh.length = 2;

        SaveObjectProxy proxy = Assert.IsType<SaveObjectProxy>(fresh.GetProxy());
        Assert.Equal(TimeUnit.HOURS, proxy.GetProperty("Unit"));
        Assert.Equal(2f, proxy.GetProperty("Length"));
        proxy.SetProperty("Unit", 4L);
        Assert.Equal(TimeUnit.WEEKS, fresh.unit);
    }

    /// <summary>
    /// Months count 30 days and years 365, without regard to the calendar. One month and one day
    /// from 10 March are 31 days and give 10 April, where calendar arithmetic would give 11 April.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 0, 0, 0, 31)]
    [InlineData(1, 0, 0, 0, 0, 0, 365)]
    [InlineData(0, 0, 2, 3, 4, 5, 2 + (3 / 24.0) + (4 / 1440.0) + (5 / 86400.0))]
    public void A_duration_targets_the_clock_plus_its_days(int year, int month, int day, int hour, int minute, int second, double days)
    {
        using var fixture = new DataFixture();
        var now = new DateTime(2024, 3, 10, 12, 0, 0);
        DataClock.LocalNow = () => now;
        var time = new TimeData { Year = year, Month = month, Day = day, Hour = hour, Minute = minute, Second = second, convertToUTC = true };

        // The tolerance of a millisecond absorbs the rounding of fractions of a day held in a
        // double.
        Assert.Equal(now.AddDays(days), time.GetTargetDate(), TimeSpan.FromMilliseconds(1));
    }

    [Fact]
    public void A_date_targets_itself_and_an_impossible_one_gives_the_clock_with_the_error_logged()
    {
        using var fixture = new DataFixture();
        var now = new DateTime(2024, 3, 10, 12, 0, 0);
        DataClock.LocalNow = () => now;

        var date = new TimeData { Config = TimeData.TimeType.DATE, Year = 2021, Month = 6, Day = 1, Hour = 8 };
        Assert.Equal(new DateTime(2021, 6, 1, 8, 0, 0), date.GetTargetDate());
        Assert.Equal(DateTimeKind.Unspecified, date.GetTargetDate().Kind);
        // An unknown configuration is no error: it falls back to the clock and logs nothing, which
        // the next line confirms before the failing case runs.
        Assert.Equal(now, new TimeData { Config = (TimeData.TimeType)5, Day = 3 }.GetTargetDate());
        Assert.Empty(fixture.Exceptions);

        // 30 February cannot be built. The exception is logged and not passed on, so a caller gets
        // the current time and cannot tell it from a real target.
        Assert.Equal(now, new TimeData { Config = TimeData.TimeType.DATE, Year = 2020, Month = 2, Day = 30 }.GetTargetDate());
        Assert.IsType<ArgumentOutOfRangeException>(Assert.Single(fixture.Exceptions));
    }

    [Fact]
    public void A_time_span_becomes_a_duration()
    {
        var time = new TimeData(new TimeSpan(3, 4, 5, 6));

        // Days are not folded into months or years, so those two stay 0 and a long span simply has
        // a large day count.
        Assert.Equal((TimeData.TimeType.DURATION, 0, 0, 3, 4, 5, 6), (time.Config, time.Year, time.Month, time.Day, time.Hour, time.Minute, time.Second));
    }
}
