/*
 * Checks two pure steps of the desktop's account handling, with no server involved. ReadGrant
 * turns a provider's JSON reply into the fields for the sign-in, or null with a message when the
 * reply is unusable. UploadUrl joins a storage endpoint and an object key into an address, or
 * returns null when either is unacceptable.
 */
using Zumvo.Desktop.Host;

namespace Zumvo.Desktop.Tests.Host;

/// <summary>The desktop's reading of the identity stand-in's grant and the address of a head upload.</summary>
public sealed class AccountHostTests
{
    /// <summary>
    /// A null grant means the reply was refused: a required field is missing, empty or not a
    /// string, the code is not 0, or the body is not a JSON object.
    /// </summary>
    [Theory]
    [InlineData("""{"code":0,"data":{"openId":"o","unionId":"u","accessToken":"g"}}""", SharePlatform.WeChat, "unionID=u,userID=o,token=g")]
    [InlineData("""{"code":0,"data":{"openId":"o","accessToken":"g"}}""", SharePlatform.QQ, "userID=o,token=g")]
    [InlineData("""{"code":0,"data":{"openId":"o","accessToken":"g"}}""", SharePlatform.WeChat, null)] // WeChat without its union id
    [InlineData("""{"code":0,"data":{"openId":"","unionId":"u","accessToken":"g"}}""", SharePlatform.WeChat, null)]
    [InlineData("""{"code":0,"data":{"openId":7,"accessToken":"g"}}""", SharePlatform.QQ, null)]
    [InlineData("""{"code":1001,"message":"账号名须为1到32个文字、数字或 _ . -"}""", SharePlatform.QQ, null)]
    [InlineData("<html>", SharePlatform.QQ, null)]
    [InlineData("[]", SharePlatform.QQ, null)]
    public void AGrantNeedsEveryFieldItsProviderGives(string body, SharePlatform platform, string? grant)
    {
        var read = DesktopSocialAuth.ReadGrant(body, platform, out var message);
        // Sorting puts unionID first, then userID, then the token, so the comparison does not
        // depend on the order in which ReadGrant returns its fields.
        Assert.Equal(grant, read is null ? null : string.Join(",", read.OrderByDescending(f => f.Key == "unionID").ThenByDescending(f => f.Key == "userID").Select(f => f.Key + "=" + f.Value)));
        if (body.Contains("1001")) Assert.Equal("账号名须为1到32个文字、数字或 _ . -", message);
    }

    /// <summary>
    /// A trailing slash on the endpoint is not doubled, and characters in the key are escaped while
    /// its slashes stay.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/oss", "avatars/7/ab.jpg", "http://127.0.0.1:5000/oss/avatars/7/ab.jpg")]
    [InlineData("https://h/oss/", "avatars/7/ab.jpg", "https://h/oss/avatars/7/ab.jpg")]
    [InlineData("http://h/oss", "avatars/7/a b?.jpg", "http://h/oss/avatars/7/a%20b%3F.jpg")]
    [InlineData("http://h/oss", "avatars/../../etc", null)]
    [InlineData("http://h/oss", "/avatars/7/a.jpg", null)]
    [InlineData("http://h/oss", "", null)]
    [InlineData("file:///etc", "a.jpg", null)]
    [InlineData("http://h/oss?x=1", "a.jpg", null)]
    [InlineData("not a url", "a.jpg", null)]
    public void AnUploadGoesOnlyToAnHttpEndpointUnderAPlainKey(string endpoint, string key, string? url) =>
        Assert.Equal(url, DesktopHost.UploadUrl(endpoint, key));
}
