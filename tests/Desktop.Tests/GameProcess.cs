using System.Diagnostics;
using System.Text;

namespace Zumvo.Desktop.Tests;

/// <summary>Runs the built game as a child process under the test run's display.</summary>
internal static class GameProcess
{
    /// <summary>Input-script steps of a first start after the agreement: the sign-in page's consent, WeChat, the
    /// authorisation page's 同意授权 for the prefilled local account, then the new account's profile editor left
    /// unchanged, which closes it and the sign-in page. The lobby is shown after them.</summary>
    public const string FirstSignIn = """
        0 when UILogin
        1 click 94 1196      # 我已阅读并同意
        1.5 click 360 840    # 微信登录
        0 when UIAuthorize
        1 click 492 874      # 同意授权: the local account
        0 when UIUserEditor
        1.5 click 68 104     # back: nothing changed, the editor and the sign-in page close
        """;

    /// <summary>A fresh start into a rope round of a hundred jumps: the agreement, the sign-in, the rope card's
    /// 定量模式 lowered from 500 to 100, 开始运动 and the camera allowed; it ends when the result page shows.</summary>
    public const string IntoARopeRoundOfAHundred = $$"""
        0 when UIAgree
        1 click 491 862      # 同意
        {{FirstSignIn}}
        0 when UIMain
        1 click 356 422      # the rope card
        0 when UIGuide
        1.5 click 478 760    # 定量模式: 500 jumps
        2.1 click 169 899    # minus: 400
        2.5 click 169 899    # 300
        2.9 click 169 899    # 200
        3.3 click 169 899    # 100
        4 click 360 1120     # 开始运动
        0 when UICameraConsent
        1 click 492 855      # 允许
        0 when UITarget
        """;

    /// <summary>Runs the game with <paramref name="args"/>; fails the test when it has not exited after <paramref name="limit"/>.</summary>
    public static (int ExitCode, string Output) Run(TimeSpan limit, params string[] args) => Run(limit, null, null, null, args);

    /// <summary>As <see cref="Run(TimeSpan, string[])"/>, with <paramref name="environment"/> set for the game.</summary>
    public static (int ExitCode, string Output) Run(TimeSpan limit, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Run(limit, environment, null, null, args);

    /// <summary>As <see cref="Run(TimeSpan, string[])"/>; the first time a line of output contains <paramref name="cue"/>,
    /// <paramref name="onCue"/> is given the game's process id (on a reader thread).</summary>
    public static (int ExitCode, string Output) Run(TimeSpan limit, string cue, Action<int> onCue, params string[] args) =>
        Run(limit, null, cue, onCue, args);

    private static (int ExitCode, string Output) Run(TimeSpan limit, IReadOnlyDictionary<string, string>? environment, string? cue, Action<int>? onCue, string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Zumvo.Desktop.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;

        var output = new StringBuilder();
        var cued = 0;
        using var process = new Process { StartInfo = start };
        void OnLine(string? line)
        {
            if (line is null) return;
            lock (output) output.AppendLine(line);
            if (cue is not null && line.Contains(cue, StringComparison.Ordinal) && Interlocked.Exchange(ref cued, 1) == 0)
            {
                onCue?.Invoke(process.Id);
            }
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the game did not exit within {limit.TotalSeconds} s; output:\n{Text()}");
        }
        process.WaitForExit(); // the output readers are done
        return (process.ExitCode, Text());

        string Text()
        {
            lock (output) return output.ToString();
        }
    }

    /// <summary>Sends the signal of that name ("TERM", "INT", "HUP") to process <paramref name="pid"/>. Safe on a reader
    /// thread: a failure shows as a game that does not exit.</summary>
    public static void Signal(int pid, string name)
    {
        var start = new ProcessStartInfo("kill") { UseShellExecute = false };
        foreach (var a in new[] { "-s", name, pid.ToString(System.Globalization.CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        using var kill = Process.Start(start);
        kill?.WaitForExit();
    }
}
