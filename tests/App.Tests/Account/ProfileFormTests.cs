/*
 * Pins down the conversions between the text fields of the profile editor and the values that are
 * stored and sent. Parsing and formatting of weight, age and birth date are tested one by one
 * through static methods of ProfileForm. Differs and UpdateFields are then tested on whole forms,
 * whose arguments run nickname, signature, gender, birth date, height, weight. The two have to
 * agree: a field that UpdateFields leaves out when empty must not count as a change in Differs
 * either.
 */
namespace Zumvo.Tests.Account;

/// <summary>The editor form's rules: weight in grams, birth dates, ages and what counts as a change.</summary>
public sealed class ProfileFormTests
{
    /// <summary>
    /// Null means the text is refused. Outer spaces are ignored, but a comma, a sign or an exponent
    /// is not accepted; reading "65,5" with thousands separators allowed would give 655 kg. For
    /// "0.0005" the exact value is 0.5 g, which rounding to even would turn into 0.
    /// </summary>
    [Theory]
    [InlineData("65.1", 65100)] // × 1000 in floating point would give 65099
    [InlineData("65.5", 65500)]
    [InlineData("65", 65000)]
    [InlineData("0.0005", 1)]    // rounded, half away from zero
    [InlineData(" 70.25 ", 70250)]
    [InlineData("65,5", null)]
    [InlineData("-1", null)]
    [InlineData("1e3", null)]
    [InlineData("abc", null)]
    [InlineData("99999999", null)] // more grams than a number can hold
    public void WeightIsReadAsDecimalKilogramsAndRoundedToGrams(string field, int? grams) =>
        Assert.Equal(grams, ProfileForm.WeightGrams(field));

    /// <summary>
    /// Trailing zeros are dropped and up to three decimals kept, so the text reads back as the same
    /// number of grams and an untouched weight is not taken for a change.
    /// </summary>
    [Theory]
    [InlineData(65500, "65.5")]
    [InlineData(65000, "65")]
    [InlineData(65125, "65.125")]
    public void StoredGramsShowAsKilograms(int grams, string text) => Assert.Equal(text, ProfileForm.WeightText(grams));

    /// <summary>
    /// The difference in years is 21 in the first three rows, less one until the birthday is
    /// reached. In the third, day 31 is past 10 but May is before June, so the month has to be
    /// compared before the day.
    /// </summary>
    [Theory]
    [InlineData("2000-06-10", "2021-06-09", 20)]
    [InlineData("2000-06-10", "2021-06-10", 21)]
    [InlineData("2000-06-10", "2021-05-31", 20)]
    [InlineData("2020-01-01", "2019-12-31", 0)] // a date after today never gives a negative age
    public void AgeCountsWholeYears(string birth, string today, int age) =>
        Assert.Equal(age, ProfileForm.GetAgeByBirthdate(DateOnly.Parse(birth), DateOnly.Parse(today)));

    /// <summary>
    /// Padding is optional, but all three parts must be there and form a day that exists, hence the
    /// leap-year pair. "1990-+3-5" would pass if the parts were read by a number parser that allows
    /// signs.
    /// </summary>
    [Theory]
    [InlineData("1990-3-5", true)]
    [InlineData("1990-03-05", true)]
    [InlineData("2020-2-29", true)]
    [InlineData("2021-2-29", false)]
    [InlineData("1990-13-1", false)]
    [InlineData("1990-0-1", false)]
    [InlineData("0-1-1", false)]
    [InlineData("1990-3", false)]
    [InlineData("1990-+3-5", false)]
    [InlineData("", false)]
    public void OnlyRealCalendarDaysAreBirthDates(string text, bool ok) => Assert.Equal(ok, ProfileForm.TryParseBirth(text, out _));

    /// <summary>
    /// An emptied signature counts as a change while an emptied height does not, because the update
    /// sends the signature even when it is empty and skips an empty height.
    /// </summary>
    public static TheoryData<User, ProfileForm, bool, bool> Changes => new()
    {
        // stored user, form, new head picked, changed
        { new User { nickname = "a", gender = 0 }, new("a", "", "男", "", "", ""), false, false }, // gender 0 reads as 男
        { new User { nickname = "a", gender = 2 }, new("a", "", "男", "", "", ""), false, true },
        { new User { nickname = "a" }, new("a", "", "男", "", "", ""), true, true },
        { new User { nickname = "" }, new("b", "", "男", "", "", ""), false, true },
        { new User { nickname = "a", signature = "s" }, new("a", "", "男", "", "", ""), false, true },
        { new User { nickname = "a", height = 170 }, new("a", "", "男", "", "170", ""), false, false },
        { new User { nickname = "a", height = 170 }, new("a", "", "男", "", "171", ""), false, true },
        { new User { nickname = "a", height = 170 }, new("a", "", "男", "", "", ""), false, false }, // an empty field sends nothing
        { new User { nickname = "a", weight = 65500 }, new("a", "", "男", "", "", "65.5"), false, false },
        { new User { nickname = "a", weight = 65500 }, new("a", "", "男", "", "", "65.6"), false, true },
        { new User { nickname = "a", birthDate = "1990-3-5" }, new("a", "", "男", "1990-3-5", "", ""), false, false },
        { new User { nickname = "a" }, new("a", "", "男", "1990-3-5", "", ""), false, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeIsWhatASaveWouldSend(User stored, ProfileForm form, bool newHead, bool changed) =>
        Assert.Equal(changed, form.Differs(stored, newHead));

    [Fact]
    public void TheUpdateSendsTheSetFieldsInOrder()
    {
        // 女 goes out as 2 and 65.1 kg as 65100 g, while the birth date keeps its unpadded form.
        // The list comparison fixes the order of the fields as well as their values.
        var fields = new ProfileForm("小王", "", "女", "1990-3-5", "170", "65.1").UpdateFields("avatars/1/k.jpg", out var problem);
        Assert.Null(problem);
        Assert.Equal(
            ["nickname=小王", "avatar=avatars/1/k.jpg", "signature=", "gender=2", "birthDate=1990-3-5", "height=170", "weight=65100"],
            fields!.Select(f => f.Key + "=" + f.Value));
        // Nickname, avatar and signature are sent even when empty; gender, birth date, height and
        // weight are left out when their field is empty.
        var bare = new ProfileForm("小王", "签名", "", "", "", "").UpdateFields("", out _)!;
        Assert.Equal(["nickname", "avatar", "signature"], bare.Select(f => f.Key));
    }

    [Theory]
    [InlineData("1990-2-30", "", "出生日期无效")]
    [InlineData("", "六十", "体重无效")]
    public void AFieldThatCannotBeSentIsNamed(string birth, string weight, string problem)
    {
        // One bad field stops the whole update: the list is null and the out value carries the
        // reason.
        Assert.Null(new ProfileForm("a", "", "男", birth, "", weight).UpdateFields("", out var why));
        Assert.Equal(problem, why);
    }
}
