/*
 * Pins down how server answers become records and how weights and dates are written for requests.
 * ApiJson.Read is fed literal JSON with missing, null, quoted or wrongly typed members, and
 * ApiJson.TryReadDate and ApiFormat are tried on their own. The constructor switches the thread to
 * a German culture and Dispose restores it, so any step that followed the current culture would
 * show up as a wrong result.
 */
using System.Globalization;
using Zumvo.Engine;

namespace Zumvo.Tests.Api;

public sealed class RecordReadingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so this still holds the culture from
    /// before the switch.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public RecordReadingTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE"); // "," as the decimal sign

    public void Dispose() => CultureInfo.CurrentCulture = culture;

    /// <summary>
    /// An id is kept as text whichever way the server writes it: the number 12345678901, too large
    /// for an int, becomes the same digits. A null id and a missing one both read as null.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"data\":{\"id\":\"w-1\"}}", "w-1")]
    [InlineData("{\"code\":0,\"data\":{\"id\":12345678901}}", "12345678901")]
    [InlineData("{\"code\":0,\"data\":{\"id\":null}}", null)]
    [InlineData("{\"code\":0,\"data\":{}}", null)]
    [InlineData("{\"code\":0,\"new\":{\"deep\":[1,2]},\"data\":{\"id\":\"w-2\",\"other\":true}}", "w-2")]
    public void AWorkoutIdReadsFromTextOrNumberAndUnknownMembersAreIgnored(string json, string? id) =>
        Assert.Equal(id, ApiJson.Read<StartGameData>(json, "t")!.data!.id);

    /// <summary>
    /// Numbers in quotes are accepted for numeric members, so "12000" and 12000 give the same
    /// calories.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"data\":{\"timesRecordList\":[{\"id\":42,\"calories\":12000}]}}", 42)]
    [InlineData("{\"code\":0,\"data\":{\"timesRecordList\":[{\"id\":\"42\",\"calories\":\"12000\"}]}}", 42)]
    public void AWorkoutNumberReadsFromNumberOrText(string json, int id)
    {
        var w = Assert.Single(ApiJson.Read<TimesRecord>(json, "t")!.data!.timesRecordList);
        Assert.Equal(id, w.id);
        Assert.Equal(12000, w.calories);
    }

    /// <summary>
    /// Both a missing list and an explicit null give an empty list, so callers can loop without a
    /// null check.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"data\":{}}")]
    [InlineData("{\"code\":0,\"data\":{\"timesRecordList\":null,\"dailyRecord\":{\"value\":3}}}")]
    public void AMissingArrayReadsAsEmpty(string json) =>
        Assert.Empty(ApiJson.Read<TimesRecord>(json, "t")!.data!.timesRecordList);

    [Fact]
    public void EveryListOfTheCatalogueReadsAsEmptyWhenMissing()
    {
        Assert.Empty(ApiJson.Read<MonthRecord>("{\"code\":0,\"data\":{}}", "t")!.data!.recordList);
        Assert.Empty(ApiJson.Read<NavData>("{\"code\":0,\"data\":{\"navList\":null}}", "t")!.data!.navList);
        Assert.Empty(ApiJson.Read<LabelData>("{\"code\":0,\"data\":{}}", "t")!.data!.labelList);
    }

    /// <summary>
    /// The extra object exists even when the answer leaves it out or sends null, both on a workout
    /// and on the daily record, so extra.score can be read without a check.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":1}")]
    [InlineData("{\"id\":1,\"extra\":null}")]
    public void AWorkoutWithoutExtraHasAScoreOf0(string workout)
    {
        var json = "{\"code\":0,\"data\":{\"timesRecordList\":[" + workout + "],\"dailyRecord\":{}}}";
        var data = ApiJson.Read<TimesRecord>(json, "t")!.data!;
        Assert.Equal(0, data.timesRecordList[0].extra.score);
        Assert.Equal(0, data.dailyRecord!.extra.score);
    }

    /// <summary>
    /// "Code" differs from "code" in case, so its 5 is ignored and code stays 0; "Nickname" is
    /// dropped in the same way. The quoted uid "7" still reads as the number 7.
    /// </summary>
    [Fact]
    public void AbsentMembersKeepTheirDefaultsAndNamesAreMatchedExactly()
    {
        var read = ApiJson.Read<LoginData>("{\"Code\":5,\"data\":{\"user\":{\"uid\":\"7\",\"Nickname\":\"x\"}}}", "t")!;
        Assert.Equal(0, read.code);
        Assert.Null(read.message);
        Assert.False(read.data!.isNewUser);
        Assert.Null(read.data.token);
        Assert.Equal(7, read.data.user!.uid);
        Assert.Null(read.data.user.nickname);
        Assert.Equal(0, read.data.user.weight);
    }

    [Fact]
    public void AFullAnswerReadsEveryMember()
    {
        const string json = """
            {"code":0,"message":"ok","timestamp":1700000000000,"data":{"count":1,
             "timesRecordList":[{"id":3,"style":"1,60","calories":1500,"duration":60,"value":88,"createdTime":1614902400000,"extra":{"score":9}}],
             "dailyRecord":{"calories":1500,"duration":60,"value":88,"date":"2021-3-05","extra":{"score":9}}}}
            """;
        var read = ApiJson.Read<TimesRecord>(json, "t")!;
        // This value and createdTime below are beyond the range of an int, so the members must be
        // 64-bit.
        Assert.Equal(1700000000000, read.timestamp);
        var w = read.data!.timesRecordList[0];
        Assert.Equal(("1,60", 1500, 60, 88, 1614902400000L, 9), (w.style, w.calories, w.duration, w.value, w.createdTime, w.extra.score));
        Assert.True(ApiJson.TryReadDate(read.data.dailyRecord!.date, out var day));
        Assert.Equal(new DateTime(2021, 3, 5), day.Date);
    }

    /// <summary>
    /// The cases fail for different reasons: no JSON at all, a bare null, an array at the top, text
    /// where a number belongs, an object where a list belongs, and an answer that breaks off. The
    /// bare null is valid JSON but still has to be reported.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"code\":\"zero\"}")]
    [InlineData("{\"code\":0,\"data\":{\"navList\":{\"name\":\"a\"}}}")]
    [InlineData("{\"code\":0,\"data\":{\"navList\":[{\"name\":\"a\"}]")]
    public void AnUnreadableAnswerIsNoneWithOneLogLine(string json)
    {
        using var log = Log.Capture();
        Assert.Null(ApiJson.Read<NavData>(json, "活动"));
        // The second argument of Read is the label that opens the log line, and the failure must
        // be logged under it exactly once.
        Assert.Single(log.Lines, l => l.Message.StartsWith("活动", StringComparison.Ordinal));
    }

    /// <summary>
    /// A month of one digit is accepted because ApiFormat.Day writes dates that way. A time of day
    /// may follow, and the comparison leaves it out.
    /// </summary>
    [Theory]
    [InlineData("2021-03-05", 2021, 3, 5)]
    [InlineData("2021-3-05", 2021, 3, 5)]
    [InlineData("2021-03-05 08:30:00", 2021, 3, 5)]
    [InlineData("1990-12-31", 1990, 12, 31)]
    public void DatesAreReadWithTheInvariantCulture(string text, int y, int m, int d)
    {
        Assert.True(ApiJson.TryReadDate(text, out var date));
        Assert.Equal(new DateTime(y, m, d), date.Date);
    }

    /// <summary>
    /// Missing or unreadable text gives false rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a date")]
    public void NoDateIsNoDate(string? text) => Assert.False(ApiJson.TryReadDate(text, out _));

    /// <summary>
    /// Kilograms are multiplied by 1000 and rounded, halves upwards: 0.0005 kg is 0.5 g and gives
    /// "1", where rounding to even would give 0. No separators appear, although German would group
    /// 1234568 with dots.
    /// </summary>
    [Theory]
    [InlineData(65.5, "65500")]
    [InlineData(70, "70000")]
    [InlineData(0.0005, "1")]
    [InlineData(1234.5678, "1234568")]
    public void WeightsAreSentAsWholeGrams(double kilograms, string text) => Assert.Equal(text, ApiFormat.Grams(kilograms));

    /// <summary>
    /// The two forms treat the month differently: Month pads it to "03", while Day leaves it as "3"
    /// and pads only the day.
    /// </summary>
    [Fact]
    public void MonthAndDayFieldsHaveTheirOwnForms()
    {
        Assert.Equal("2021-03", ApiFormat.Month(new DateTime(2021, 3, 5)));
        Assert.Equal("2021-3-05", ApiFormat.Day(new DateTime(2021, 3, 5)));
        Assert.Equal("2021-12-25", ApiFormat.Day(new DateTime(2021, 12, 25)));
    }
}
