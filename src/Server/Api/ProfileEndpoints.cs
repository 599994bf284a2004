/*
 * Answers the caller's profile and applies partial updates to it. UpdateAsync loads the stored
 * user, works out each new value in a local that starts from the stored one, and returns at the
 * first invalid field. The single write comes after all checks, so a refused update changes
 * nothing. Both routes finish in AnswerAsync, which adds the exercise totals.
 */
using System.Globalization;
using Microsoft.AspNetCore.Routing;
using Zumvo.Server.Hosting;
using Zumvo.Server.Storage;

namespace Zumvo.Server.Api;

/// <summary>
/// The caller's profile with the totals of all exercise, and its update: every field is checked, fields not sent
/// stay as they are, and the avatar is either unchanged or an object uploaded under a key issued to this user.
/// </summary>
internal static class ProfileEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        app.MapSigned(server, "/api/profile/get", needsToken: true, r => GetAsync(server, r));
        app.MapSigned(server, "/api/profile/update", needsToken: true, r => UpdateAsync(server, r));
    }

    private static async Task<ApiAnswer> GetAsync(ServerContext server, ApiRequest request)
    {
        var user = await server.Store.GetUserAsync(request.Uid, request.Aborted);
        // The token check has passed by now, yet the user may not be found; the client is then
        // told to sign in again.
        return user is null ? ApiAnswer.Refuse(ApiCode.SignInInvalid, "登录已失效，请重新登录") : await AnswerAsync(server, request, user);
    }

    private static async Task<ApiAnswer> UpdateAsync(ServerContext server, ApiRequest request)
    {
        var current = await server.Store.GetUserAsync(request.Uid, request.Aborted);
        if (current is null) return ApiAnswer.Refuse(ApiCode.SignInInvalid, "登录已失效，请重新登录");
        var form = request.Form;

        var nickname = form.Get("nickname");
        // The one field an update must carry, even when the name is unchanged.
        if (nickname is null) return ApiAnswer.Invalid("缺少字段 nickname");
        if (!ProfileRules.IsNickname(nickname)) return Refuse($"昵称须为1到{ProfileRules.NicknameMax}个字，只用文字、数字、空格和 _ - . ·");

        var avatarKey = current.AvatarKey;
        // A client may send back the avatar address it was given, which is not an upload key, so
        // the unchanged case is settled before any upload lookup.
        if (form.Get("avatar") is { } avatar && !IsCurrentAvatar(server, current, avatar))
        {
            var upload = ObjectStorage.IsKey(avatar) ? await server.Store.GetUploadAsync(avatar, request.Aborted) : null;
            // The upload must be on record, belong to this user and have its upload time set; an
            // issued key alone is not enough.
            if (upload is null || upload.Uid != current.Uid || upload.UploadedMs is null) return Refuse("头像无效，请重新上传");
            avatarKey = avatar;
        }

        // An empty signature passes the check and clears the stored one; only an absent field
        // keeps it.
        var signature = form.Get("signature") ?? current.Signature;
        if (ProfileRules.SignatureProblem(signature) is { } signatureProblem) return Refuse(signatureProblem);

        var gender = current.Gender;
        if (form.Get("gender") is { } genderText)
        {
            if (genderText is not ("1" or "2")) return Refuse("性别无效");
            // The check above leaves just "1" or "2", so subtracting '0' gives 1 or 2.
            gender = genderText[0] - '0';
        }

        var birthDate = current.BirthDate;
        // An empty birthDate counts as not sent, whereas an empty gender, height or weight is
        // refused.
        if (form.Get("birthDate") is { Length: > 0 } birthText)
        {
            // Today is the day in the server's zone at the request's time, and the birth date must
            // lie before it.
            var today = server.Calendar.DayOf(request.NowMs);
            if (!FieldReader.TryParseDay(birthText, out var birth) || !ProfileRules.IsBirthDate(birth, today)) return Refuse("出生日期无效");
            birthDate = ApiViews.DayText(birth);
        }

        var height = current.Height;
        // Without the field, && stops before TryRange, so height keeps its stored value. On
        // failure TryRange has overwritten it, but the method returns at once.
        if (form.Get("height") is { } heightText && !TryRange(heightText, ProfileRules.HeightMin, ProfileRules.HeightMax, out height))
            return Refuse($"身高须在{ProfileRules.HeightMin}到{ProfileRules.HeightMax}厘米之间");

        var weight = current.Weight;
        // Weight is sent and stored in grams; only the message divides by 1000, showing 20 to 300
        // kilograms.
        if (form.Get("weight") is { } weightText && !TryRange(weightText, ProfileRules.WeightMin, ProfileRules.WeightMax, out weight))
            return Refuse($"体重须在{ProfileRules.WeightMin / 1000}到{ProfileRules.WeightMax / 1000}公斤之间");

        // Members not listed here, such as Uid, are carried over from the stored user.
        var updated = current with
        {
            Nickname = nickname,
            AvatarKey = avatarKey,
            Signature = signature,
            Gender = gender,
            BirthDate = birthDate,
            Height = height,
            Weight = weight,
        };
        await server.Store.UpdateUserAsync(updated, request.NowMs, request.Aborted);
        return await AnswerAsync(server, request, updated);
    }

    /// <summary><c>UserInfoData</c>: the totals of all the user's exercise and the user.</summary>
    private static async Task<ApiAnswer> AnswerAsync(ServerContext server, ApiRequest request, StoredUser user)
    {
        // Passing null in place of a game identifier asks for the totals across games.
        var totals = await server.Store.TotalsAsync(user.Uid, null, request.Aborted);
        return ApiAnswer.Ok(new
        {
            totalDuration = ApiViews.Clamp(totals.Duration),
            totalCalories = ApiViews.Clamp(totals.Calories),
            user = ApiViews.UserOf(user, server.ObjectUrl),
        });
    }

    /// <summary>Whether the avatar sent is the one the profile has: its address as answered, its key, or empty for none.</summary>
    private static bool IsCurrentAvatar(ServerContext server, StoredUser user, string avatar) =>
        user.AvatarKey is { } key ? avatar == key || avatar == server.ObjectUrl(key) : avatar.Length == 0;

    private static bool TryRange(string text, int min, int max, out int value)
    {
        // Set first because an empty or overlong text skips TryParse. NumberStyles.None refuses
        // signs and spaces, and ten digits beyond int, such as "9999999999", fail to parse.
        value = 0;
        return text.Length is > 0 and <= 10 && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }

    private static ApiAnswer Refuse(string message) => ApiAnswer.Refuse(ApiCode.InvalidProfile, message);
}
