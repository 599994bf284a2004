/*
 * Turns two constant tables of headings and paragraphs into complete HTML pages. Both public
 * methods hand their table, title and lead to the one Render, which builds a hero block and a card
 * per section and then calls HtmlPage.Render for the frame. Nothing depends on the request or the
 * player.
 */
using System.Text;

namespace Zumvo.Server.Pages;

/// <summary>The user agreement and the privacy policy: fixed text, the same for everyone.</summary>
internal static class LegalPages
{
    /// <summary>
    /// Each title appears twice on its page, as the visible heading and as the document title.
    /// </summary>
    public const string AgreementTitle = "用户协议";
    public const string PrivacyTitle = "隐私政策";

    /// <summary>
    /// Sections and paragraphs appear in the order written here. The strings are plain text: Render
    /// encodes them, so a tag typed here would show up literally.
    /// </summary>
    private static readonly (string Heading, string[] Paragraphs)[] Agreement =
    [
        ("欢迎使用 Zumvo", [
            "Zumvo 是一款体感健身游戏：摄像头拍下你的动作，游戏据此计数并给出反馈。开始使用即表示你已阅读并同意本协议和《隐私政策》。",
        ]),
        ("运动安全", [
            "请在空旷、地面防滑的地方运动，与屏幕和家具保持安全距离。",
            "身体不适、有伤病或孕期时，请先咨询医生；运动中感到头晕、胸闷或疼痛，请立即停止。",
            "游戏中的卡路里等数字是根据动作估算的，仅供参考，不能代替专业的医疗或健身建议。",
        ]),
        ("账号与成绩", [
            "你可以用游戏提供的方式登录。请妥善保管自己的账号，不要把登录状态交给他人使用。",
            "昵称、头像和签名请使用文明的内容；排行榜展示昵称和运动次数，我们可能隐藏或更正明显不真实的成绩。",
        ]),
        ("内容与分享", [
            "游戏中的画面、声音和文字归 Zumvo 所有。分享成绩时，请只分享你愿意公开的内容。",
        ]),
        ("协议变更", [
            "本协议更新时，我们会在游戏中提示。你可以随时停止使用，并按《隐私政策》删除你的数据。",
        ]),
    ];

    /// <summary>
    /// These paragraphs state how the program treats data, such as camera frames and the data
    /// folder, so a change to that behaviour needs a matching change here.
    /// </summary>
    private static readonly (string Heading, string[] Paragraphs)[] Privacy =
    [
        ("摄像头", [
            "摄像头画面只在你的电脑上逐帧分析，用来识别身体关键点、计数跳绳和深蹲、判断站位。",
            "画面不会上传到任何服务器，也不会保存到硬盘。",
            "是否使用摄像头由你决定，可以在“设置 → 权限管理”中随时更改。",
        ]),
        ("保存在你电脑上的内容", [
            "游戏的数据文件夹（默认在 ~/.local/share/Zumvo，或启动时用 --data-dir 指定的文件夹）中保存：设置和偏好、是否同意本政策、加密保存的登录凭证、运行日志、窗口大小，以及游戏资源和识别模型。",
            "没有另外配置服务器时，游戏服务器也运行在你的电脑上，它的数据库同样在这个文件夹的 server 子文件夹里。",
        ]),
        ("保存在游戏服务器上的内容", [
            "账号：昵称、头像、性别、签名、生日、身高和体重（只保存你填写的项目）。",
            "运动记录：游戏、开始时间、次数、时长、卡路里和得分；排行榜根据这些记录计算，只显示昵称和次数。",
            "登录凭证只保存其摘要，无法还原成原文。",
            "使用统计：打开了哪些页面、点了哪些按钮等事件，用来改进游戏，不包含摄像头画面。",
        ]),
        ("如何删除", [
            "单条运动记录：在训练日志中打开当天的记录并删除。",
            "全部数据：退出游戏后删除整个数据文件夹，设置、登录状态、运动记录和本机服务器的数据库会一起删除。",
            "使用他人运营的服务器时，可以请运营者删除你的账号及其数据。",
        ]),
        ("分享", [
            "只有在你点击分享时，游戏才会生成包含成绩的链接或图片；链接中不包含你的登录凭证。",
        ]),
    ];

    public static string AgreementHtml() => Render(AgreementTitle, "使用 Zumvo 前请仔细阅读", Agreement);

    public static string PrivacyHtml() => Render(PrivacyTitle, "我们收集什么、存在哪里、如何删除", Privacy);

    /// <summary>
    /// Rebuilds the page on each call, without caching the result.
    /// </summary>
    private static string Render(string title, string lead, (string Heading, string[] Paragraphs)[] sections)
    {
        var b = new StringBuilder();
        b.Append("<section class=\"hero\"><h1>").Append(HtmlPage.E(title)).Append("</h1><p>").Append(HtmlPage.E(lead)).Append("</p></section>");
        foreach (var (heading, paragraphs) in sections)
        {
            b.Append("<section class=\"card\"><h2>").Append(HtmlPage.E(heading)).Append("</h2>");
            foreach (var p in paragraphs) b.Append("<p>").Append(HtmlPage.E(p)).Append("</p>");
            b.Append("</section>");
        }
        b.Append("<p class=\"note\">Zumvo 团队</p>");
        // The title is passed unencoded because HtmlPage.Render encodes it; encoding it here too
        // would show entities such as &amp; as text. The body is already encoded piece by piece
        // above.
        return HtmlPage.Render(title, b.ToString());
    }
}
